/*
 * Blends the gradients of a grid cell's four corners, picked through a seeded shuffle table, so
 * equal inputs give equal noise within a run.
 */
namespace Ringbreak.Engine.Cameras;

/// <summary>Smooth gradient noise in two dimensions, in -1..1.</summary>
public static class Perlin
{
    private static readonly byte[] Permutation = BuildPermutation();

    private static byte[] BuildPermutation()
    {
        // Twice 256 entries, so the largest index in Noise, 255 + 255 + 1 = 511, needs no
        // wrapping.
        var p = new byte[512];
        var random = new Random(1337);
        var values = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        random.Shuffle(values);
        for (var i = 0; i < 512; i++) p[i] = values[i & 255];
        return p;
    }

    public static float Noise(float x, float y)
    {
        // The mask also wraps negative cells (-1 becomes 255), so the pattern repeats every 256
        // units.
        var xi = (int)MathF.Floor(x) & 255;
        var yi = (int)MathF.Floor(y) & 255;
        var xf = x - MathF.Floor(x);
        var yf = y - MathF.Floor(y);
        var u = Fade(xf);
        var v = Fade(yf);
        var p = Permutation;
        var aa = p[p[xi] + yi];
        var ab = p[p[xi] + yi + 1];
        var ba = p[p[xi + 1] + yi];
        var bb = p[p[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        var x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        // At a cell's centre all four corners can give 1; the clamp cuts that 1.41 to 1.
        return Math.Clamp(Lerp(x1, x2, v) * 1.41f, -1f, 1f);
    }

    /// <summary>
    /// Slope is zero at 0 and 1, so neighbouring cells join without a kink.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Grad(int hash, float x, float y) => (hash & 3) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        _ => -x - y,
    };
}
