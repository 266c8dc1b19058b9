namespace Ringbreak.Engine.Tweening;

/// <summary>
/// How a tween's progress follows time. After <see cref="Linear"/> every curve comes as In, Out and InOut,
/// in that order; <see cref="Easing"/> relies on that layout.
/// </summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The ease curves: progress for a fraction of time, exactly 0 at the start and exactly 1 at the end.</summary>
public static class Easing
{
    private enum Curve { Sine, Quad, Cubic, Quart, Quint, Expo, Circ, Back, Elastic, Bounce }

    private const float BackOvershoot = 1.70158f;
    // The in-out curves of Back and Elastic use their own constants so each half keeps the familiar shape.
    private const float BackOvershootInOut = BackOvershoot * 1.525f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>Progress of <paramref name="ease"/> at time fraction <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The endpoints are fixed here so that a tween lands exactly on its values whatever the curve's rounding.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (ease == Ease.Linear) return t;
        var index = (int)ease - 1;
        var curve = (Curve)(index / 3);
        return (index % 3) switch
        {
            0 => In(curve, t, inOut: false),
            1 => 1f - In(curve, 1f - t, inOut: false),
            _ => t < 0.5f ? In(curve, 2f * t, inOut: true) / 2f : 1f - In(curve, 2f - 2f * t, inOut: true) / 2f,
        };
    }

    /// <summary>The "in" form of a curve; the out form mirrors it and the in-out form joins two halves.</summary>
    private static float In(Curve curve, float t, bool inOut)
    {
        switch (curve)
        {
            case Curve.Sine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Curve.Quad: return t * t;
            case Curve.Cubic: return t * t * t;
            case Curve.Quart: return t * t * t * t;
            case Curve.Quint: return t * t * t * t * t;
            case Curve.Expo: return t == 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Curve.Circ: return 1f - MathF.Sqrt(1f - t * t);
            case Curve.Back:
            {
                var s = inOut ? BackOvershootInOut : BackOvershoot;
                return t * t * ((s + 1f) * t - s);
            }
            case Curve.Elastic:
            {
                if (t == 0f) return 0f;
                if (t == 1f) return 1f;
                return inOut
                    ? -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 11.125f) * ElasticPeriodInOut)
                    : -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            }
            default: return 1f - OutBounce(1f - t);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
