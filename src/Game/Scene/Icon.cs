using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Scene;

/// <summary>
/// The game's icon, drawn in code like the rest of its art: three broken rings around the orange core on a tile of
/// the backdrop's night blue. The desktop host sets it on the window, and the release ships it as PNGs.
/// </summary>
public static class Icon
{
    /// <summary>The sizes a desktop looks for, in pixels; the release ships one PNG of each.</summary>
    public static readonly int[] Sizes = [48, 128, 256];

    private static readonly Color Top = Color.FromHex("#2B3170");
    private static readonly Color Bottom = Color.FromHex("#0C0E22");
    private static readonly Color Glow = Color.FromHex("#5A4FB0");
    private static readonly Color Rim = Color.FromHex("#C9CEEA");
    private static readonly Color Black = Color.FromHex("#07080F");
    private static readonly Color CoreLight = Color.FromHex("#FFB089");

    /// <summary>Segments per ring, and which of them is missing (the path already broken) and which is black.</summary>
    private static readonly (float Radius, float Width, int Segments, int Missing, int BlackOne, float Turn)[] Rings =
    [
        (0.74f, 0.13f, 10, 0, 5, 0.10f),
        (0.52f, 0.12f, 8, 0, 3, 0.35f),
        (0.31f, 0.10f, 6, -1, 4, 0.60f),
    ];

    /// <summary>The icon as a square texture of <paramref name="size"/> pixels, 4×4 supersampled.</summary>
    public static Texture2D Draw(int size)
    {
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                Vector3 rgb = default;
                float alpha = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        // The icon's own square: -1..1 each way, y down.
                        var p = new Vector2((x + (sx + 0.5f) / 4f) / size, (y + (sy + 0.5f) / 4f) / size) * 2f - Vector2.One;
                        if (Shade(p) is not { } c) continue;
                        rgb += new Vector3(c.R, c.G, c.B) * (c.A / 16f);
                        alpha += c.A / 16f;
                    }
                if (alpha <= 0) continue;
                rgb /= alpha;
                texture.SetPixel(x, y, new Color(rgb.X, rgb.Y, rgb.Z, alpha));
            }
        return texture;
    }

    /// <summary>The colour at a point of the icon's square, or null outside its rounded tile.</summary>
    private static Color? Shade(Vector2 p)
    {
        // A rounded square tile, corner radius a third of its half-width.
        const float corner = 0.34f;
        var q = Vector2.Max(Vector2.Abs(p) - new Vector2(1f - corner), Vector2.Zero);
        if (q.Length() > corner) return null;

        var r = p.Length();
        if (r < 0.15f) return Color.Lerp(CoreLight, Art.Accent, MathF.Min(1f, r / 0.12f));
        if (r < 0.18f) return Art.AccentDark;

        // Angle from the top, clockwise, in turns (0..1).
        var turn = (MathF.Atan2(p.X, -p.Y) / (2 * MathF.PI) + 1f) % 1f;
        foreach (var (radius, width, segments, missing, blackOne, offset) in Rings)
        {
            var across = MathF.Abs(r - radius);
            if (across > width / 2) continue;
            var t = (turn + 1f - offset / segments) % 1f * segments;
            var index = (int)t;
            // Gaps between segments, a fixed width whatever the ring's size.
            var along = MathF.Min(t - index, index + 1 - t) / segments * 2 * MathF.PI * radius;
            if (along < 0.022f || index == missing) break;
            if (index == blackOne) return across > width / 2 - 0.02f ? Art.Negative : Black;
            return across > width / 2 - 0.02f ? Rim : Color.White;
        }

        var c = Color.Lerp(Top, Bottom, (p.Y + 1f) / 2f);
        return Color.Lerp(c, Glow, 0.6f * MathF.Exp(-r * r / 0.35f));
    }
}
