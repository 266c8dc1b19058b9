using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Engine;
using Ringbreak.Engine.UI;

namespace Ringbreak.Desktop;

/// <summary>
/// Paints the UI's draw list one layer at a time, in its order, offset into the letterboxed view: coloured and
/// textured rectangles, rounded rectangles and ellipses, partly filled ones, and text with its caret and selection.
/// Radial fills start at the top and run clockwise. An image that the next one covers wholly (a button's slot under
/// its full cooldown disc) is left out: on the software renderer every pixel drawn costs, seen or not.
/// </summary>
internal sealed partial class UiRenderer
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Corner radius of rounded rectangles, in reference units.</summary>
    private const float CornerRadius = 36f;
    private const float FullTurn = 2f * MathF.PI;
    /// <summary>The caret's width as a fraction of the font size.</summary>
    private const float CaretWidthPerSize = 0.06f;
    /// <summary>An underline's thickness as a fraction of the font size.</summary>
    private const float UnderlinePerSize = 0.07f;
    private static readonly Ringbreak.Engine.Color SelectionColor = new(0.25f, 0.55f, 1f, 0.45f);

    private readonly Runtime _world;
    private readonly GpuCache _cache;
    private readonly FontSet _fonts;
    private readonly Vector2[] _outline = new Vector2[136];
    private readonly int[] _ring = new int[136];
    // What the view-sized copy of a whole-view picture holds, so it is drawn again only when one of them changes.
    private uint _copyTarget;
    private GpuTexture? _copySource;
    private int _copyVersion;
    private Raylib_cs.Color _copyTint;
    /// <summary>The background layer's whole-view picture of this frame (the backdrop), which also fills the window's sides.</summary>
    private GpuTexture? _backdrop;
    private Raylib_cs.Color _backdropTint;
    private DrawLayer _layer;
    /// <summary>How bright the backdrop is beside the view: dimmer than in it, so the game's own view stands out.</summary>
    private const float SidesBrightness = 0.55f;

    public UiRenderer(Runtime world, GpuCache cache, FontSet fonts)
    {
        _world = world;
        _cache = cache;
        _fonts = fonts;
    }

    /// <summary>Paints one layer's items: the background layer goes before the 3D scene, the others after it.</summary>
    public void Draw(Viewport viewport, DrawLayer layer)
    {
        var ui = _world.Ui;
        var items = ui.Layer(layer);
        _layer = layer;
        if (layer == DrawLayer.Background) _backdrop = null;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0.002f || (i + 1 < items.Length && HiddenBy(item, items[i + 1]))) continue;
            var rect = new Rectangle(item.Rect.X + viewport.X, item.Rect.Y + viewport.Y, item.Rect.Width, item.Rect.Height);
            switch (item.Kind)
            {
                case UiDrawKind.Label: DrawLabel(item, rect); break;
                case UiDrawKind.Model: DrawModel(item, rect); break;
                case UiDrawKind.Outline: DrawOutline(item, rect, ui.Scale); break;
                default: DrawImage(item, rect, viewport, ui.Scale); break;
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="over"/>, drawn next, replaces every pixel of <paramref name="under"/>: both untextured
    /// and whole, of one shape at one place (so the same triangles), the upper one opaque.
    /// </summary>
    private static bool HiddenBy(in UiDrawItem under, in UiDrawItem over) =>
        under.Kind == UiDrawKind.Image && over.Kind == UiDrawKind.Image && under.Sprite is null && over.Sprite is null
        && Whole(under) && Whole(over) && under.Shape == over.Shape && under.Rect == over.Rect && over.Color.ToRaylib().A == 255;

    private static bool Whole(in UiDrawItem item) => item.FillMethod == FillMethod.None || item.FillAmount >= 1f;

    /// <summary>A line of text; while it is edited, its selection highlighted behind it and the caret after it.</summary>
    private void DrawLabel(in UiDrawItem item, Rectangle rect)
    {
        var text = item.Text ?? "";
        var selected = item.SelectionStart != item.SelectionEnd;
        if ((text.Length == 0 && item.CaretIndex < 0 && !selected) || item.FontSize < 1f) return;
        var font = item.Bold ? _fonts.Bold : _fonts.Regular;
        var (origin, size) = _fonts.Place(font, text, item.FontSize, item.Alignment, rect);
        if (item.CaretIndex < 0 && !selected && text.Contains('\n'))
        {
            DrawLines(font, text, item, rect, origin.Y, size.Y);
            return;
        }
        var height = size.Y;
        if (selected)
        {
            var start = origin.X + PrefixWidth(font, text, Math.Min(item.SelectionStart, item.SelectionEnd), item.FontSize);
            var end = origin.X + PrefixWidth(font, text, Math.Max(item.SelectionStart, item.SelectionEnd), item.FontSize);
            var highlight = SelectionColor.WithAlpha(SelectionColor.A * item.Color.A).ToRaylib();
            Raylib.DrawRectangleRec(new Rectangle(start, origin.Y, end - start, height), highlight);
        }
        var color = item.Color.ToRaylib();
        if (text.Length > 0) _fonts.Draw(font, text, origin, item.FontSize, color);
        if (item.Underline && text.Length > 0)
        {
            var thickness = MathF.Max(1f, MathF.Round(item.FontSize * UnderlinePerSize));
            Raylib.DrawRectangleRec(new Rectangle(origin.X, MathF.Round(origin.Y + height + thickness), size.X, thickness), color);
        }
        if (item.CaretIndex < 0) return;
        var caretX = origin.X + PrefixWidth(font, text, item.CaretIndex, item.FontSize);
        var caretWidth = MathF.Max(1f, MathF.Round(item.FontSize * CaretWidthPerSize));
        Raylib.DrawRectangleRec(new Rectangle(MathF.Round(caretX), origin.Y, caretWidth, height), color);
    }

    /// <summary>A model view: the texture the scene renderer drew its subject into this frame (render textures are upside down).</summary>
    private void DrawModel(in UiDrawItem item, Rectangle rect)
    {
        if (item.Model is not { } view || !_cache.TryGetRenderTarget(view, out var target)) return;
        var t = target.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), rect, Vector2.Zero, 0f, item.Color.ToRaylib());
    }

    /// <summary>
    /// A text of several lines (a message with a second one below it): the block centred down the box as a whole,
    /// each line aligned across it on its own.
    /// </summary>
    private void DrawLines(Font font, string text, in UiDrawItem item, Rectangle rect, float top, float blockHeight)
    {
        var lines = text.AsSpan().Count('\n') + 1;
        // The font's own line advance: the block is one glyph height plus one advance per further line.
        var advance = (blockHeight - item.FontSize) / (lines - 1);
        var color = item.Color.ToRaylib();
        var rest = text.AsSpan();
        for (var y = top; ; y += advance)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            var width = _fonts.Measure(font, line, item.FontSize).X;
            var x = item.Alignment switch
            {
                TextAlignment.Left => rect.X,
                TextAlignment.Right => rect.X + rect.Width - width,
                _ => rect.X + (rect.Width - width) / 2f,
            };
            _fonts.Draw(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), item.FontSize, color);
            if (end < 0) return;
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>How wide the text before character <paramref name="index"/> is drawn; measured from a span, so nothing is allocated.</summary>
    private float PrefixWidth(Font font, string text, int index, float size) =>
        index <= 0 ? 0f : _fonts.Measure(font, text.AsSpan(0, Math.Min(index, text.Length)), size).X;

    private void DrawImage(in UiDrawItem item, Rectangle rect, Viewport viewport, float uiScale)
    {
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        var tint = item.Color.ToRaylib();
        var texture = item.Sprite is { } sprite ? _cache.GetTexture(sprite.Texture) : null;
        var amount = item.FillMethod == FillMethod.None ? 1f : item.FillAmount;
        if (amount <= 0f) return;
        if (amount >= 1f)
        {
            if (texture is null || !TryCopyWholeView(rect, viewport, texture, tint)) DrawShape(rect, item.Shape, texture, tint, uiScale);
            if (texture is not null && _layer == DrawLayer.Background && Spans(rect, viewport)) (_backdrop, _backdropTint) = (texture, tint);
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

    /// <summary>
    /// An opaque picture over the whole view (the backdrop) costs the software renderer a filtered, blended pass
    /// over every pixel, every frame. It is drawn once, the same way, into a texture of the view's size and copied
    /// into each frame, which gives the same pixels for a fraction of the work; drawn again when the picture, its
    /// tint or the view's size changes. False, with nothing drawn, for any other picture.
    /// </summary>
    private bool TryCopyWholeView(Rectangle rect, Viewport viewport, GpuTexture texture, Raylib_cs.Color tint)
    {
        if (tint.A != 255 || !Covers(rect, viewport) || !texture.Opaque) return false;
        var target = _cache.GetRenderTarget(this, viewport.Width, viewport.Height);
        if (target.Id != _copyTarget || texture != _copySource || texture.Version != _copyVersion || !tint.Equals(_copyTint))
        {
            var t = texture.Texture;
            Raylib.BeginTextureMode(target);
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, viewport.Width, viewport.Height),
                Vector2.Zero, 0f, tint);
            Raylib.EndTextureMode();
            (_copyTarget, _copySource, _copyVersion, _copyTint) = (target.Id, texture, texture.Version, tint);
        }
        // Both in OpenGL's rows, counted from the bottom: the copy lands where the picture would have been drawn.
        var bottom = Raylib.GetRenderHeight() - viewport.Y - viewport.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, viewport.Width, viewport.Height, viewport.X, bottom, viewport.X + viewport.Width, bottom + viewport.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        return true;
    }

    /// <summary>
    /// Fills the parts of the window beside (or above and below) the view with this frame's backdrop, as though it
    /// were stretched over the whole window with its proportions kept, centred on the view and dimmed; false, with
    /// nothing drawn, when the background layer drew no backdrop (the sides then stay for the host to fill).
    /// </summary>
    public bool DrawSides(Viewport view)
    {
        if (_backdrop is not { } backdrop) return false;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var t = backdrop.Texture;
        // The scale at which the picture covers the window; its centre stays on the view's centre.
        var scale = MathF.Max(width / (float)t.Width, height / (float)t.Height);
        var origin = new Vector2(view.X + view.Width / 2f, view.Y + view.Height / 2f) - new Vector2(t.Width, t.Height) * (scale / 2f);
        var tint = new Raylib_cs.Color((byte)(_backdropTint.R * SidesBrightness), (byte)(_backdropTint.G * SidesBrightness),
            (byte)(_backdropTint.B * SidesBrightness), (byte)255);
        if (view.X > 0)
        {
            DrawPart(t, new Rectangle(0, 0, view.X, height), origin, scale, tint);
            DrawPart(t, new Rectangle(view.X + view.Width, 0, width - view.X - view.Width, height), origin, scale, tint);
        }
        if (view.Y > 0)
        {
            DrawPart(t, new Rectangle(0, 0, width, view.Y), origin, scale, tint);
            DrawPart(t, new Rectangle(0, view.Y + view.Height, width, height - view.Y - view.Height), origin, scale, tint);
        }
        return true;
    }

    /// <summary>The part of the picture, placed at <paramref name="origin"/> and scaled, that falls in <paramref name="window"/>.</summary>
    private static void DrawPart(Texture2D t, Rectangle window, Vector2 origin, float scale, Raylib_cs.Color tint)
    {
        if (window.Width <= 0 || window.Height <= 0) return;
        var source = new Rectangle((window.X - origin.X) / scale, (window.Y - origin.Y) / scale, window.Width / scale, window.Height / scale);
        Raylib.DrawTexturePro(t, source, window, Vector2.Zero, 0f, tint);
    }

    /// <summary>Whether a picture lies over the whole view, to within a pixel of rounding.</summary>
    private static bool Spans(Rectangle rect, Viewport viewport) =>
        MathF.Abs(rect.X - viewport.X) < 1f && MathF.Abs(rect.Y - viewport.Y) < 1f
        && MathF.Abs(rect.Width - viewport.Width) < 1f && MathF.Abs(rect.Height - viewport.Height) < 1f;

    private static bool Covers(Rectangle rect, Viewport viewport) =>
        rect.X == viewport.X && rect.Y == viewport.Y && rect.Width == viewport.Width && rect.Height == viewport.Height;

    /// <summary>
    /// Raylib's framebuffer copy (glBlitFramebuffer with nearest filtering: corners, not sizes, despite the names),
    /// called directly: the binding declares it without its arguments.
    /// </summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private static void DrawOutline(in UiDrawItem item, Rectangle rect, float uiScale)
    {
        var tint = item.Color.ToRaylib();
        switch (item.Shape)
        {
            case ImageShape.RoundedRectangle:
                // Raylib runs this line outside its rectangle: the rectangle inside the line is given.
                var w = item.LineWidth;
                var inner = new Rectangle(rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w);
                var half = MathF.Min(inner.Width, inner.Height) / 2f;
                var radius = MathF.Min(CornerRadius * uiScale, half);
                Raylib.DrawRectangleRoundedLinesEx(inner, radius / half, 0, w, tint);
                break;
            case ImageShape.Circle:
                var outer = MathF.Min(rect.Width, rect.Height) / 2f;
                Raylib.DrawRing(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f), outer - item.LineWidth, outer, 0f, 360f, 48, tint);
                break;
            default:
                Raylib.DrawRectangleLinesEx(rect, item.LineWidth, tint);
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

    /// <summary>
    /// The part of the shape swept clockwise from the top through <paramref name="amount"/> of a turn, as a fan; a
    /// whole ellipse as its outline polygon.
    /// </summary>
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
            if (amount >= 1f)
            {
                // The last point closes the ring on the first.
                Polygon(steps, rect, texture, tint);
                return;
            }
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
        BeginTriangles(count, texture, tint);
        for (var i = 0; i + 1 < count; i++) Triangle(centre, _outline[i], _outline[i + 1], rect);
        EndTriangles();
    }

    /// <summary>
    /// The convex polygon of the first <paramref name="count"/> outline points, cut by clipping every other corner
    /// off the ring until one triangle is left. A fan would make as many triangles, but thin ones that all meet in
    /// the middle: the software renderer shades the blocks along each triangle's edges again, and a fan's edges
    /// add up to far more length. Every pixel inside is still covered exactly once, so the picture is the fan's.
    /// </summary>
    private void Polygon(int count, Rectangle rect, GpuTexture? texture, Raylib_cs.Color tint)
    {
        var ring = _ring.AsSpan(0, count);
        for (var i = 0; i < count; i++) ring[i] = i;
        BeginTriangles(count, texture, tint);
        while (ring.Length >= 3)
        {
            var kept = 0;
            var i = 0;
            // Each triangle drops the corner between two kept ones; with an even count the last wraps to the first.
            for (; i + 1 < ring.Length; i += 2)
            {
                var next = i + 2 < ring.Length ? ring[i + 2] : ring[0];
                Triangle(_outline[ring[i]], _outline[ring[i + 1]], _outline[next], rect);
                ring[kept++] = ring[i];
            }
            if (i < ring.Length) ring[kept++] = ring[i];
            ring = ring[..kept];
        }
        EndTriangles();
    }

    private static void BeginTriangles(int count, GpuTexture? texture, Raylib_cs.Color tint)
    {
        Rlgl.CheckRenderBatchLimit(3 * count);
        Rlgl.Begin(DrawMode.Triangles);
        // After Begin: a change of draw mode starts a fresh batch entry with the default texture.
        Rlgl.SetTexture(texture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
    }

    private static void EndTriangles()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A triangle whose corners run clockwise on screen; Raylib keeps triangles wound the other way.</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, Rectangle rect)
    {
        Vertex(a, rect);
        Vertex(c, rect);
        Vertex(b, rect);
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
