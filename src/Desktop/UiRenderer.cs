using System.Numerics;
using Raylib_cs;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Desktop;

/// <summary>
/// Paints the UI's draw list over the scene, in its order, offset into the letterboxed view: coloured and
/// textured rectangles, rounded rectangles and ellipses, partly filled ones, and text.
/// Radial fills start at the top and run clockwise.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>Corner radius of rounded rectangles, in reference units.</summary>
    private const float CornerRadius = 36f;
    private const float FullTurn = 2f * MathF.PI;

    private readonly Runtime _world;
    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    private readonly Vector2[] _outline = new Vector2[136];

    public UiRenderer(Runtime world, GpuCache cache, FontSet fonts)
    {
        _world = world;
        _cache = cache;
        _fonts = fonts;
    }

    public void Draw(Viewport viewport)
    {
        var ui = _world.Ui;
        var items = ui.DrawList;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0.002f) continue;
            var rect = new Rectangle(item.Rect.X + viewport.X, item.Rect.Y + viewport.Y, item.Rect.Width, item.Rect.Height);
            if (item.Kind == UiDrawKind.Label) DrawLabel(item, rect);
            else DrawImage(item, rect, ui.Scale);
        }
    }

    private void DrawLabel(in UiDrawItem item, Rectangle rect)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize < 1f) return;
        var font = item.Bold ? _fonts.Bold : _fonts.Regular;
        var size = _fonts.Measure(font, item.Text, item.FontSize);
        var x = item.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - size.X,
            _ => rect.X + (rect.Width - size.X) / 2f,
        };
        var y = rect.Y + (rect.Height - size.Y) / 2f;
        // Whole pixels keep the glyphs' edges sharp.
        _fonts.Draw(font, item.Text, new Vector2(MathF.Round(x), MathF.Round(y)), item.FontSize, item.Color.ToRaylib());
    }

    private void DrawImage(in UiDrawItem item, Rectangle rect, float uiScale)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var tint = item.Color.ToRaylib();
        var texture = item.Sprite is { } sprite ? _cache.GetTexture(sprite.Texture) : null;
        var amount = item.FillMethod == FillMethod.None ? 1f : item.FillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            DrawShape(rect, item.Shape, texture, tint, uiScale);
            return;
        }
        switch (item.FillMethod)
        {
            case FillMethod.Radial360:
                DrawRadial(rect, item.Shape, texture, tint, amount);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                DrawLinearFill(rect, item.Shape, item.FillMethod == FillMethod.Horizontal, texture, tint, amount, uiScale);
                break;
        }
    }

    private void DrawShape(Rectangle rect, ImageShape shape, GpuTexture? texture, Raylib_cs.Color tint, float uiScale)
    {
        if (texture is not null)
        {
            var t = texture.Texture;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, tint);
            return;
        }
        switch (shape)
        {
            case ImageShape.RoundedRectangle:
                var half = MathF.Min(rect.Width, rect.Height) / 2f;
                var radius = MathF.Min(CornerRadius * uiScale, half);
                Raylib.DrawRectangleRounded(rect, radius / half, 0, tint);
                break;
            case ImageShape.Circle:
                DrawRadial(rect, ImageShape.Circle, null, tint, 1f);
                break;
            default:
                Raylib.DrawRectangleRec(rect, tint);
                break;
        }
    }

    /// <summary>A horizontal fill shows the left part, a vertical one the bottom part.</summary>
    private void DrawLinearFill(Rectangle rect, ImageShape shape, bool horizontal, GpuTexture? texture, Raylib_cs.Color tint,
        float amount, float uiScale)
    {
        var shown = horizontal
            ? rect with { Width = rect.Width * amount }
            : rect with { Y = rect.Y + rect.Height * (1f - amount), Height = rect.Height * amount };
        if (texture is not null)
        {
            var t = texture.Texture;
            var source = horizontal
                ? new Rectangle(0, 0, t.Width * amount, t.Height)
                : new Rectangle(0, t.Height * (1f - amount), t.Width, t.Height * amount);
            Raylib.DrawTexturePro(t, source, shown, Vector2.Zero, 0f, tint);
            return;
        }
        if (shape == ImageShape.Rectangle)
        {
            Raylib.DrawRectangleRec(shown, tint);
            return;
        }
        Raylib.BeginScissorMode((int)MathF.Floor(shown.X), (int)MathF.Floor(shown.Y),
            (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
        DrawShape(rect, shape, null, tint, uiScale);
        Raylib.EndScissorMode();
    }

    /// <summary>The part of the shape swept clockwise from the top through <paramref name="amount"/> of a turn, as a fan.</summary>
    private void DrawRadial(Rectangle rect, ImageShape shape, GpuTexture? texture, Raylib_cs.Color tint, float amount)
    {
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var half = new Vector2(rect.Width / 2f, rect.Height / 2f);
        var end = amount * FullTurn;
        var count = 0;
        if (shape == ImageShape.Circle)
        {
            // About one step per 4 pixels of rim keeps the edge round at any size.
            var rim = end * MathF.Max(half.X, half.Y);
            var steps = Math.Clamp((int)MathF.Ceiling(rim / 4f), 3, _outline.Length - 1);
            for (var k = 0; k <= steps; k++) _outline[count++] = OnEllipse(centre, half, end * k / steps);
        }
        else
        {
            // A rectangle's outline bends only at its corners, so the fan needs no other points.
            _outline[count++] = OnRectangle(centre, half, 0f);
            var corner = MathF.Atan2(half.X, half.Y);
            Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, FullTurn - corner];
            foreach (var angle in corners)
                if (angle < end) _outline[count++] = OnRectangle(centre, half, angle);
            _outline[count++] = OnRectangle(centre, half, end);
        }
        Fan(centre, count, rect, texture, tint);
    }

    private void Fan(Vector2 centre, int count, Rectangle rect, GpuTexture? texture, Raylib_cs.Color tint)
    {
        Rlgl.CheckRenderBatchLimit(3 * count);
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: a change of draw mode starts a fresh batch entry with the default texture.
        Rlgl.SetTexture(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (var i = 0; i + 1 < count; i++)
        {
            // The outline runs clockwise on screen; Raylib keeps triangles wound the other way.
            Vertex(centre, rect);
            Vertex(_outline[i + 1], rect);
            Vertex(_outline[i], rect);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rectangle rect)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The point of the ellipse at <paramref name="angle"/> radians clockwise from the top.</summary>
    private static Vector2 OnEllipse(Vector2 centre, Vector2 half, float angle) =>
        centre + new Vector2(MathF.Sin(angle) * half.X, -MathF.Cos(angle) * half.Y);

    /// <summary>Where the ray from the centre at <paramref name="angle"/> radians clockwise from the top leaves the rectangle.</summary>
    private static Vector2 OnRectangle(Vector2 centre, Vector2 half, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var tx = MathF.Abs(direction.X) > 1e-6f ? half.X / MathF.Abs(direction.X) : float.MaxValue;
        var ty = MathF.Abs(direction.Y) > 1e-6f ? half.Y / MathF.Abs(direction.Y) : float.MaxValue;
        return centre + direction * MathF.Min(tx, ty);
    }
}
