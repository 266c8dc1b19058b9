using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The cosmetic skins, painted in code: the textures that balls and the target can wear and the backgrounds behind
/// the rings. Made once per process, since every scene load shows the same ones; the shop and the theme manager get
/// the same lists, item for item, as only indices are stored.
/// </summary>
/// <remarks>
/// A ball shows the whole of its skin; the target samples only the skin's middle row (v = 0.5), all the way round.
/// So each skin carries its target look in a band around that row, which a ball wears as an equator stripe. The
/// first skin is the scene's own look: a yellow ball and a coral target.
/// </remarks>
public static class Skins
{
    /// <summary>Sphere textures wrap once around (u) and run pole to pole (v): twice as wide as high.</summary>
    private const int SkinWidth = 256, SkinHeight = 128;
    private const int BackgroundWidth = 270, BackgroundHeight = 480;

    /// <summary>
    /// Rows either side of the middle that hold a skin's target look unmixed: the target's far or small parts read
    /// coarser mip levels, whose rows around the middle average this many rows of the full texture (8 at level 3).
    /// </summary>
    private const float BandHalf = 8f / SkinHeight;
    /// <summary>Rows over which the band blends into the ball's look, so the stripe's edge is not a hard step.</summary>
    private const float BandBlend = 3f / SkinHeight;

    private static readonly Lazy<Texture2D[]> LazyTextures = new(() =>
    [
        Skin(Banded(Shaded(PlayfieldBuilder.BallColor), _ => PlayfieldBuilder.TargetColor)),
        Skin(Banded(Candy, CandyBand)), Skin(Banded(Ocean, OceanBand)), Skin(Banded(Checker, CheckerBand)),
        Skin(Banded(Starry, StarryBand)), Skin(Banded(Lime, LimeBand)), Skin(Banded(Lava, LavaBand)), Skin(Banded(Rainbow, RainbowBand)),
    ]);

    /// <summary>
    /// The starfield, the scene's own backdrop, is an item of the background list too, so the player can go back to
    /// it. It comes last: stored selections are indexes, and the items before it keep the indexes they always had.
    /// </summary>
    public const int Starfield = 6;

    private static readonly Lazy<Sprite[]> LazyBackgrounds = new(() =>
    [
        Background("Sunset", Sunset), Background("DeepSea", DeepSea), Background("Aurora", Aurora),
        Background("Ember", Ember), Background("Galaxy", Galaxy), Background("Grid", Grid), Art.Backdrop(),
    ]);

    /// <summary>Ball and target skins, one list for both.</summary>
    public static Texture2D[] Textures => LazyTextures.Value;

    public static Sprite[] Backgrounds => LazyBackgrounds.Value;

    /// <summary>What the ball and the target wear until a skin is selected for them: the first of the list.</summary>
    public static Texture2D SceneSkin => Textures[0];

    private static readonly Dictionary<Texture2D, Color> Averages = new();

    /// <summary>The colour a texture reads as from afar (its average), worked out once per texture.</summary>
    public static Color AverageColour(Texture2D texture)
    {
        lock (Averages)
        {
            if (Averages.TryGetValue(texture, out var known)) return known;
            var pixels = texture.Pixels;
            double r = 0, g = 0, b = 0;
            for (var i = 0; i + 3 < pixels.Length; i += 4)
            {
                r += pixels[i];
                g += pixels[i + 1];
                b += pixels[i + 2];
            }
            var n = Math.Max(1, pixels.Length / 4) * 255.0;
            var average = new Color((float)(r / n), (float)(g / n), (float)(b / n));
            Averages[texture] = average;
            return average;
        }
    }

    private static Texture2D Skin(Func<Vector2, Color> paint) =>
        Texture2D.FromPixels(SkinWidth, SkinHeight, (x, y) => paint(new Vector2((x + 0.5f) / SkinWidth, 1f - (y + 0.5f) / SkinHeight)));

    private static Sprite Background(string name, Func<Vector2, int, int, Color> paint) =>
        new(name, Texture2D.FromPixels(BackgroundWidth, BackgroundHeight,
            (x, y) => paint(new Vector2((x + 0.5f) / BackgroundWidth, (y + 0.5f) / BackgroundHeight), x, y)));

    // Ball and target skins; uv: u once around the sphere, v from the bottom pole (0) to the top (1).

    /// <summary>
    /// A skin whose middle rows hold <paramref name="target"/> (a colour for each u, the same on every row of the
    /// band), blending into <paramref name="ball"/> beyond them.
    /// </summary>
    private static Func<Vector2, Color> Banded(Func<Vector2, Color> ball, Func<float, Color> target) => uv =>
    {
        var inBand = Smooth(BandHalf + BandBlend, BandHalf, MathF.Abs(uv.Y - 0.5f));
        return inBand >= 1f ? target(uv.X) : Color.Lerp(ball(uv), target(uv.X), inBand);
    };

    private static Func<Vector2, Color> Shaded(Color c) => uv => Color.Lerp(c, Scale(c, 0.8f), 1f - uv.Y);

    // Target looks: wedges around the target's centre, a whole number of them so that u = 0 meets u = 1. Each stays
    // clear of the rings' white and black, which stand in front of it.

    /// <summary>Deep pink and a lighter pink, both well off white.</summary>
    private static Color CandyBand(float u) => Frac(u * 8f) < 0.5f ? Hex(0xFF5FA2) : Hex(0xFF9CC8);

    private static Color OceanBand(float u) => Color.Lerp(Hex(0x0D47A1), Hex(0x29B6F6), Wave(u, 12f));

    /// <summary>The ball's own columns of squares, navy and cyan.</summary>
    private static Color CheckerBand(float u) => (int)(u * 12f) % 2 == 1 ? Hex(0x1E2A78) : Hex(0x5CF2E6);

    /// <summary>Violet with thin gold rays.</summary>
    private static Color StarryBand(float u) => Color.Lerp(Hex(0x5B2A9D), Hex(0xFFD84D), Smooth(0.13f, 0.08f, MathF.Abs(Frac(u * 10f) - 0.5f)));

    private static Color LimeBand(float u) => Frac(u * 10f) < 0.5f ? Hex(0x7ED957) : Hex(0x3E9E3A);

    /// <summary>Molten orange into deep red: the veins' colours, never the crust's near-black.</summary>
    private static Color LavaBand(float u) => Color.Lerp(Hex(0xB3200A), Hex(0xFF8C1A), Wave(u, 8f));

    /// <summary>The colour wheel the ball's middle already runs through.</summary>
    private static Color RainbowBand(float u) => Rainbow(new Vector2(u, 0.5f));

    private static Color Candy(Vector2 uv)
    {
        var stripe = Frac(uv.X * 8f + uv.Y * 4f) < 0.5f;
        return stripe ? Hex(0xFF5FA2) : Hex(0xFFF2F7);
    }

    private static Color Ocean(Vector2 uv)
    {
        var wave = MathF.Sin(uv.X * MathF.Tau * 6f) * 0.035f;
        var t = Frac((uv.Y + wave) * 6f);
        var deep = Color.Lerp(Hex(0x0B3C8C), Hex(0x29B6F6), uv.Y);
        return t < 0.18f ? Color.Lerp(deep, Color.White, 0.75f) : deep;
    }

    private static Color Checker(Vector2 uv)
    {
        var odd = ((int)(uv.X * 12f) + (int)(uv.Y * 6f)) % 2 == 1;
        return odd ? Hex(0x1E2A78) : Hex(0x5CF2E6);
    }

    private static Color Starry(Vector2 uv)
    {
        var c = Color.Lerp(Hex(0x22104A), Hex(0x5B2A9D), uv.Y);
        var cell = new Vector2(uv.X * 10f, uv.Y * 5f);
        var id = new Vector2(MathF.Floor(cell.X), MathF.Floor(cell.Y));
        var centre = id + new Vector2(0.25f + 0.5f * Hash(id), 0.25f + 0.5f * Hash(id + new Vector2(7, 3)));
        var star = Star(cell - centre, 0.32f);
        return Color.Lerp(c, Hex(0xFFE66D), star);
    }

    private static Color Lime(Vector2 uv)
    {
        var cell = new Vector2(Frac(uv.X * 10f) - 0.5f, Frac(uv.Y * 5f) - 0.5f);
        var dot = Smooth(0.3f, 0.26f, cell.Length());
        return Color.Lerp(Hex(0x7ED957), Hex(0xF4FFE0), dot);
    }

    private static Color Lava(Vector2 uv)
    {
        var p = new Vector2(uv.X * 6f, uv.Y * 3f);
        var flow = MathF.Sin(p.X * MathF.Tau / 6f * 3f + MathF.Sin(p.Y * 4f) * 1.6f) * MathF.Cos(p.Y * 3.1f + MathF.Sin(p.X * 2f));
        var vein = Smooth(0.22f, 0f, MathF.Abs(flow));
        return Color.Lerp(Hex(0x3A0A05), Hex(0xFF8C1A), vein);
    }

    private static Color Rainbow(Vector2 uv) => Hue(uv.X + uv.Y * 0.25f, 0.75f, 1f);

    // Backgrounds; uv from the top left, y down, drawn over the whole 9:16 view.

    private static Color Sunset(Vector2 uv, int x, int y)
    {
        var c = Color.Lerp(Hex(0x3B1C5A), Hex(0xF26B3A), MathF.Pow(uv.Y, 1.4f));
        var sun = Vector2.Distance(uv * new Vector2(0.5625f, 1f), new Vector2(0.28f, 0.78f));
        c = Color.Lerp(c, Hex(0xFFD27A), Smooth(0.16f, 0.13f, sun));
        return Scale(Sparkle(c, x, y, 0.997f, 0.5f * (1f - uv.Y)), 0.85f);
    }

    private static Color DeepSea(Vector2 uv, int x, int y)
    {
        var c = Color.Lerp(Hex(0x0E6E7E), Hex(0x04142A), MathF.Pow(uv.Y, 0.8f));
        var rays = MathF.Max(0f, MathF.Sin((uv.X + uv.Y * 0.35f) * 18f)) * (1f - uv.Y) * 0.12f;
        c = Color.Lerp(c, Hex(0x9FF3FF), rays);
        return Sparkle(c, x, y, 0.996f, 0.35f);
    }

    private static Color Aurora(Vector2 uv, int x, int y)
    {
        var c = Color.Lerp(Hex(0x061224), Hex(0x10233D), uv.Y);
        var curtain = MathF.Exp(-MathF.Pow((uv.Y - 0.3f - 0.08f * MathF.Sin(uv.X * 7f)) / 0.09f, 2f));
        c = Color.Lerp(c, Hex(0x3DF2A0), curtain * 0.55f);
        var second = MathF.Exp(-MathF.Pow((uv.Y - 0.42f - 0.06f * MathF.Sin(uv.X * 5f + 2f)) / 0.06f, 2f));
        c = Color.Lerp(c, Hex(0xB46DFF), second * 0.4f);
        return Sparkle(c, x, y, 0.995f, 0.7f);
    }

    private static Color Ember(Vector2 uv, int x, int y)
    {
        var c = Color.Lerp(Hex(0x1A0606), Hex(0x5C1206), MathF.Pow(uv.Y, 1.6f));
        var glow = Vector2.Distance(uv * new Vector2(0.5625f, 1f), new Vector2(0.28f, 1.05f));
        c = Color.Lerp(c, Hex(0xFF6A1A), 0.6f * MathF.Exp(-glow * glow / 0.05f));
        var spark = Art.StarHash(x, y);
        return spark > 0.994f ? Color.Lerp(c, Hex(0xFFB347), (spark - 0.994f) / 0.006f) : c;
    }

    private static Color Galaxy(Vector2 uv, int x, int y)
    {
        var c = Hex(0x07061A);
        var p = uv * new Vector2(0.5625f, 1f) - new Vector2(0.28f, 0.46f);
        var swirl = MathF.Sin(MathF.Atan2(p.Y, p.X) * 2f + p.Length() * 14f);
        var arm = MathF.Max(0f, swirl) * MathF.Exp(-p.LengthSquared() / 0.06f);
        c = Color.Lerp(c, Hex(0xD14CFF), arm * 0.5f);
        c = Color.Lerp(c, Hex(0x4CC9FF), MathF.Exp(-p.LengthSquared() / 0.004f) * 0.6f);
        return Sparkle(c, x, y, 0.993f, 0.9f);
    }

    private static Color Grid(Vector2 uv, int x, int y)
    {
        var c = Color.Lerp(Hex(0x12002B), Hex(0x2E0854), uv.Y);
        if (uv.Y < 0.62f) return Sparkle(c, x, y, 0.996f, 0.6f);
        // A floor of lines running to a horizon.
        var depth = (uv.Y - 0.6f) / 0.4f;
        var across = Frac(1f / MathF.Max(depth, 0.02f) * 0.8f);
        var along = Frac((uv.X - 0.5f) / MathF.Max(depth, 0.02f) * 4f);
        var line = MathF.Max(Smooth(0.08f, 0f, MathF.Min(across, 1f - across)), Smooth(0.06f, 0f, MathF.Min(along, 1f - along)));
        return Color.Lerp(c, Hex(0xFF3CAC), line * MathF.Min(1f, depth * 1.5f));
    }

    // Helpers.

    private static Color Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private static float Frac(float v) => v - MathF.Floor(v);

    /// <summary>0 to 1 and back, <paramref name="count"/> times as u goes once round.</summary>
    private static float Wave(float u, float count) => 0.5f - 0.5f * MathF.Cos(u * count * MathF.Tau);

    /// <summary>1 at <paramref name="inner"/> or below, 0 at <paramref name="outer"/> or beyond, smooth between.</summary>
    private static float Smooth(float outer, float inner, float v)
    {
        var t = Math.Clamp((v - outer) / (inner - outer), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A five-pointed star of the given radius around the origin: 1 inside, 0 outside.</summary>
    private static float Star(Vector2 p, float radius)
    {
        var angle = MathF.Atan2(p.X, p.Y);
        var spike = MathF.Abs(Frac(angle / MathF.Tau * 5f + 0.5f) - 0.5f) * 2f;
        var edge = radius * (0.45f + 0.55f * (1f - spike));
        return Smooth(edge, edge * 0.85f, p.Length());
    }

    private static Color Hue(float h, float s, float v)
    {
        var k = new Vector3(5f, 3f, 1f) + new Vector3(Frac(h) * 6f);
        static float Channel(float n, float s, float v) => v - v * s * Math.Clamp(MathF.Min(n % 6f, 4f - n % 6f), 0f, 1f);
        return new Color(Channel(k.X, s, v), Channel(k.Y, s, v), Channel(k.Z, s, v));
    }

    private static float Hash(Vector2 cell) => Art.StarHash((int)cell.X * 31 + 5, (int)cell.Y * 17 + 11);

    /// <summary>Faint stars where a pixel's fixed random value passes <paramref name="threshold"/>.</summary>
    private static Color Sparkle(Color c, int x, int y, float threshold, float strength)
    {
        var star = Art.StarHash(x, y);
        return star > threshold ? Color.Lerp(c, Color.White, (star - threshold) / (1f - threshold) * strength) : c;
    }

}
