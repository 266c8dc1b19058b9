using System.Numerics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.UI;

/// <summary>The root of a tree of widgets, laid out in a 1080×1920 reference space scaled to the viewport.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    /// <summary>Canvases draw in ascending order; later ones are on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    protected override bool WantsUpdate => false;
}

/// <summary>
/// A widget's rectangle relative to its parent's, in reference units with the origin at the top left and y down.
/// Anchors are fractions of the parent rectangle; <see cref="Size"/> adds to the span between them.
/// The object's local scale scales the rectangle and its children about <see cref="Pivot"/>.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from its anchor point.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The rectangle in viewport pixels at the last layout, scale included.</summary>
    public RectF ScreenRect { get; internal set; }

    protected override bool WantsUpdate => false;

    /// <summary>Stretch over the whole parent rectangle.</summary>
    public UiRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
        return this;
    }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum ImageShape { Rectangle, RoundedRectangle, Circle }

/// <summary>A coloured rectangle, optionally textured with a sprite and partly filled.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    public FillMethod FillMethod { get; set; }
    /// <summary>How much of the image shows, 0..1, when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount { get; set; } = 1f;
    /// <summary>Whether the image takes the pointer; a widget that takes it keeps the touch from the game.</summary>
    public bool RaycastTarget { get; set; } = true;

    protected override bool WantsUpdate => false;
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A line of text.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    /// <summary>Glyph height in reference units.</summary>
    public float FontSize { get; set; } = 48;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; }

    protected override bool WantsUpdate => false;
}

/// <summary>A widget that raises <see cref="OnClick"/> when pressed and released over it.</summary>
public sealed class Button : Component
{
    public GameEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>True between a press on the button and the release.</summary>
    public bool IsPressed { get; internal set; }

    protected override bool WantsUpdate => false;

    protected override void OnCloned() => OnClick = new GameEvent();
}

/// <summary>Opacity of a widget and everything under it.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    /// <summary>Whether the group's widgets take the pointer at all.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    protected override bool WantsUpdate => false;
}
