using System.Numerics;

namespace Ringbreak.Desktop;

/// <summary>The game's view inside the window, in window pixels: the largest 9:16 rectangle, centred, with the backdrop (dimmed) around it.</summary>
internal readonly record struct Viewport(int X, int Y, int Width, int Height)
{
    public const int AspectWidth = 9;
    public const int AspectHeight = 16;

    public Vector2 Size => new(Width, Height);
    public Vector2 Origin => new(X, Y);

    public static Viewport Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Viewport(0, 0, 1, 1);
        // Integer cross-multiplication keeps the choice exact at the 9:16 size itself.
        if ((long)windowWidth * AspectHeight > (long)windowHeight * AspectWidth)
        {
            var width = Math.Max(1, (int)MathF.Round(windowHeight * AspectWidth / (float)AspectHeight));
            return new Viewport((windowWidth - width) / 2, 0, width, windowHeight);
        }
        var height = Math.Max(1, (int)MathF.Round(windowWidth * AspectHeight / (float)AspectWidth));
        return new Viewport(0, (windowHeight - height) / 2, windowWidth, height);
    }

    public bool Contains(Vector2 windowPoint) =>
        windowPoint.X >= X && windowPoint.X < X + Width && windowPoint.Y >= Y && windowPoint.Y < Y + Height;

    /// <summary>A window point in the game view's own pixels (origin at its top left).</summary>
    public Vector2 ToView(Vector2 windowPoint) => windowPoint - Origin;
}
