using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>
/// Every text and button of the main menu keeps a contrast of at least 3:1 (WCAG's relative luminance) against what
/// lies behind it, on every background and at every level. What lies behind a point is worked out as the host draws
/// it: the backdrop picture, then the ring stack where it covers the point, then each picture drawn before the item
/// (a button's face under its caption, a shade). The ring stack always shows white and black pieces, so nothing can
/// stand on it; the backdrop is read in small averaged cells, so a lone star does not count as what lies behind a word.
/// </summary>
public class MenuContrastTests
{
    private const float MinContrast = 3f;
    /// <summary>Sample spacing, in reference units (the screen is laid out at the reference size).</summary>
    private const float Step = 8f;
    /// <summary>The backdrop is averaged over cells this wide, in reference units: four texels of the 270-wide pictures.</summary>
    private const float Cell = 16f;
    private static readonly Vector2 Screen = new(1080, 1920);
    private static readonly Color[] RingColours = [new(0.93f, 0.93f, 0.97f), new(0.04f, 0.04f, 0.06f)];

    public static TheoryData<int> BackgroundItems()
    {
        var items = new TheoryData<int>();
        for (var i = 0; i < Skins.Backgrounds.Length; i++) items.Add(i);
        return items;
    }

    /// <summary>One level for each different ring stack of the table (levels past its end replay its last ones).</summary>
    public static TheoryData<int> Stacks()
    {
        var seen = new HashSet<string>();
        var levels = new TheoryData<int>();
        for (var level = 1; level <= LevelTable.Levels.Length; level++)
        {
            var stack = string.Join(",", LevelTable.Levels[level - 1].levelLayers.Select(l => l.divisions));
            if (seen.Add(stack)) levels.Add(level);
        }
        return levels;
    }

    /// <summary>Against the whole backdrop, whatever the ring stack leaves free of it.</summary>
    [Theory]
    [MemberData(nameof(BackgroundItems))]
    public void EveryMenuTextAndButtonStandsOutFromTheBackground(int background)
    {
        var faults = Check(Menu(level: 1, background), stack: null);
        Assert.True(faults.Count == 0, $"background {background} ({Skins.Backgrounds[background].Name}):\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void NoMenuTextOrButtonStandsOnTheRingStack(int level)
    {
        var game = Menu(level, background: null);
        var faults = Check(game, Hull(game));
        Assert.True(faults.Count == 0, $"level {level}:\n" + string.Join("\n", faults));
    }

    private static GameFixture Menu(int level, int? background)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("LEVEL", level);
        if (background is { } b) prefs.SetInt("Backgrounds", b);
        var game = new GameFixture(prefs);
        game.World.Ui.ScreenSize = Screen;
        // The menu's pop-in is over.
        game.Host.RunFor(1.5f);
        game.World.Ui.Layout();
        return game;
    }

    private static List<string> Check(GameFixture game, List<Vector2>? stack)
    {
        var backdrop = game.Find("Backdrop/BackgroundImage").GetComponent<Image>()!.Sprite!.Texture;
        var front = game.World.Ui.Layer(DrawLayer.Front).ToArray();
        var buttons = new List<RectF>();
        foreach (var button in game.World.Sets.Of<Button>())
            if (button.Object.ActiveInHierarchy) buttons.Add(button.GetComponent<UiRect>()!.ScreenRect);
        var faults = new List<string>();
        for (var k = 0; k < front.Length; k++)
        {
            var item = front[k];
            if (item.Color.A < 0.999f) continue;
            RectF area;
            string what;
            if (item.Kind == UiDrawKind.Label && !string.IsNullOrWhiteSpace(item.Text))
            {
                // The words themselves: their width as drawn, the middle of the line's height.
                var width = ScreenFitTests.TextWidth(item);
                var left = item.Alignment switch
                {
                    TextAlignment.Left => item.Rect.X,
                    TextAlignment.Right => item.Rect.X + item.Rect.Width - width,
                    _ => item.Rect.X + (item.Rect.Width - width) / 2f,
                };
                area = new RectF(left, item.Rect.Y + item.Rect.Height * 0.25f, width, item.Rect.Height * 0.5f);
                what = $"\"{item.Text}\"";
            }
            else if (item.Kind == UiDrawKind.Image && item.Sprite is null && buttons.Contains(item.Rect))
            {
                // A button's face, inside its rounded corners.
                var inset = MathF.Min(item.Rect.Width, item.Rect.Height) * 0.15f;
                area = new RectF(item.Rect.X + inset, item.Rect.Y + inset, item.Rect.Width - 2 * inset, item.Rect.Height - 2 * inset);
                what = $"the button at {item.Rect.Center.X:0},{item.Rect.Center.Y:0}";
            }
            else continue;

            var worst = float.MaxValue;
            var worstBehind = Color.Clear;
            for (var y = area.Y + Step / 2; y < area.Y + area.Height; y += Step)
                for (var x = area.X + Step / 2; x < area.X + area.Width; x += Step)
                {
                    var p = new Vector2(x, y);
                    var onStack = stack is not null && Inside(stack, p);
                    foreach (var under in onStack ? RingColours : [Backdrop(backdrop, p)])
                    {
                        var behind = under;
                        for (var j = 0; j < k; j++)
                            if (front[j].Kind == UiDrawKind.Image && Covers(front[j], p)) behind = Over(behind, front[j], p);
                        var contrast = Contrast(item.Color, behind);
                        if (contrast < worst) (worst, worstBehind) = (contrast, behind);
                    }
                }
            if (worst < MinContrast)
                faults.Add($"{what} ({Hex(item.Color)}) has {worst:0.00}:1 against {Hex(worstBehind)}");
        }
        return faults;
    }

    /// <summary>The backdrop's average colour in the cell around a point (it is drawn over the whole screen).</summary>
    private static Color Backdrop(Texture2D texture, Vector2 p)
    {
        var pixels = texture.Pixels;
        var (sx, sy) = (texture.Width / Screen.X, texture.Height / Screen.Y);
        int x0 = (int)((p.X - Cell / 2) * sx), x1 = (int)((p.X + Cell / 2) * sx), y0 = (int)((p.Y - Cell / 2) * sy), y1 = (int)((p.Y + Cell / 2) * sy);
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(texture.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(texture.Width, x1); x++)
            {
                var i = (y * texture.Width + x) * 4;
                (r, g, b, n) = (r + pixels[i], g + pixels[i + 1], b + pixels[i + 2], n + 1);
            }
        return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
    }

    private static bool Covers(in UiDrawItem image, Vector2 p)
    {
        if (image.Color.A <= 0f || (image.FillMethod != FillMethod.None && image.FillAmount < 1f) || !image.Rect.Contains(p)) return false;
        if (image.Shape != ImageShape.Circle) return true;
        return Vector2.Distance(p, image.Rect.Center) <= image.Rect.Width / 2;
    }

    /// <summary>A picture drawn over a colour: its tint times its sprite's texel there, by their opacity.</summary>
    private static Color Over(Color under, in UiDrawItem image, Vector2 p)
    {
        var tint = image.Color;
        if (image.Sprite is { Texture: var texture })
        {
            var x = Math.Clamp((int)((p.X - image.Rect.X) / image.Rect.Width * texture.Width), 0, texture.Width - 1);
            var y = Math.Clamp((int)((p.Y - image.Rect.Y) / image.Rect.Height * texture.Height), 0, texture.Height - 1);
            var i = (y * texture.Width + x) * 4;
            var px = texture.Pixels;
            tint = new Color(tint.R * px[i] / 255f, tint.G * px[i + 1] / 255f, tint.B * px[i + 2] / 255f, tint.A * px[i + 3] / 255f);
        }
        return Color.Lerp(under, tint.WithAlpha(1f), tint.A);
    }

    /// <summary>The outline of the ring stack on the screen: the convex hull of every vertex of the level's rings and target.</summary>
    private static List<Vector2> Hull(GameFixture game)
    {
        var camera = game.World.MainCamera!;
        var points = new List<Vector2>();
        var stack = game.Find("LevelElements").Transform;
        foreach (var renderer in game.World.Sets.Of<MeshRenderer>())
        {
            if (!renderer.Object.ActiveInHierarchy || renderer.Object.GetComponent<MeshFilter>()?.Mesh is not { } mesh) continue;
            var under = renderer.Transform;
            while (under is not null && under != stack) under = under.Parent;
            if (under is null) continue;
            var toWorld = renderer.Transform.LocalToWorld;
            foreach (var v in mesh.Vertices)
            {
                var s = camera.WorldToScreenPoint(Vector3.Transform(v, toWorld), Screen);
                if (s.Z > 0f) points.Add(new Vector2(s.X, s.Y));
            }
        }
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        foreach (var pass in new[] { points, Enumerable.Reverse(points).ToList() })
        {
            var start = hull.Count;
            foreach (var p in pass)
            {
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 0f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    private static bool Inside(List<Vector2> hull, Vector2 p)
    {
        for (var i = 0; i < hull.Count; i++)
            if (Cross(hull[i], hull[(i + 1) % hull.Count], p) < 0f) return false;
        return true;
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    internal static float Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
}
