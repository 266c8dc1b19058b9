namespace Ringbreak.Engine.Tweening;

/// <summary>
/// The shape of a punch: out along the vector, back past the start, out again, and so on, <c>vibrato</c>
/// times, each swing weaker, until it rests exactly at the start.
/// </summary>
internal static class PunchWave
{
    /// <summary>
    /// The offset at time fraction <paramref name="t"/>, as a multiple of the punch vector. Forward swing k
    /// (0-based) of n reaches (n − k) / n; the back-swing after it reaches −elasticity × (n − k − ½) / n;
    /// the last forward swing returns straight to 0.
    /// </summary>
    public static float Offset(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        var n = Math.Max(1, vibrato);
        var segments = 2 * n;
        var scaled = t * segments;
        var segment = Math.Min((int)scaled, segments - 1);
        var s = scaled - segment;
        var from = Peak(segment, n, elasticity);
        var to = Peak(segment + 1, n, elasticity);
        // The first swing leaves the start at speed, as a knock would; every later one turns smoothly at its peaks.
        var shape = segment == 0 ? MathF.Sin(s * MathF.PI / 2f) : (1f - MathF.Cos(s * MathF.PI)) / 2f;
        return from + (to - from) * shape;
    }

    /// <summary>The turning point between segments: the rest at both ends, forward peaks at odd indices, back-swings at even ones.</summary>
    private static float Peak(int index, int n, float elasticity)
    {
        if (index == 0 || index == 2 * n) return 0f;
        var swing = (index - 1) / 2;
        return index % 2 == 1
            ? (float)(n - swing) / n
            : -Math.Clamp(elasticity, 0f, 1f) * (n - swing - 0.5f) / n;
    }
}
