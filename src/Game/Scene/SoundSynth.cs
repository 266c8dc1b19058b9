using Ringbreak.Engine.Audio;

namespace Ringbreak.Game.Scene;

/// <summary>The game's sounds, synthesized once at start: short effects and a music loop.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A bright glassy crack: a falling sine chirp over a short noise burst.</summary>
    public static AudioClip Hit() => Render("hit", 0.18f, (t, rnd) =>
    {
        var env = MathF.Exp(-t * 28f);
        var chirp = MathF.Sin(2 * MathF.PI * (1400f * t - 2200f * t * t));
        var noise = (rnd.NextSingle() * 2 - 1) * MathF.Exp(-t * 60f);
        return 0.55f * env * chirp + 0.35f * noise;
    });

    /// <summary>A low falling buzz with a crunch at the start.</summary>
    public static AudioClip Death() => Render("death", 0.7f, (t, rnd) =>
    {
        var env = MathF.Exp(-t * 4.5f);
        var freq = 220f * MathF.Exp(-t * 2.2f);
        var phase = 2 * MathF.PI * freq * t;
        var square = MathF.Sign(MathF.Sin(phase)) * 0.35f + MathF.Sin(phase * 0.5f) * 0.4f;
        var noise = (rnd.NextSingle() * 2 - 1) * MathF.Exp(-t * 12f) * 0.5f;
        return env * (square + noise) * 0.8f;
    });

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win() => Render("win", 0.9f, (t, _) =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var step = Math.Min((int)(t / 0.15f), notes.Length - 1);
        var local = t - step * 0.15f;
        var env = MathF.Exp(-local * (step == notes.Length - 1 ? 3f : 9f));
        var f = notes[step];
        return env * (0.5f * MathF.Sin(2 * MathF.PI * f * t) + 0.2f * MathF.Sin(4 * MathF.PI * f * t));
    });

    /// <summary>A soft click.</summary>
    public static AudioClip Button() => Render("btn", 0.08f, (t, _) =>
        MathF.Exp(-t * 70f) * MathF.Sin(2 * MathF.PI * 880f * t) * 0.6f);

    /// <summary>Two quick bell tones, like coins.</summary>
    public static AudioClip Cash() => Render("cash", 0.35f, (t, _) =>
    {
        var first = MathF.Exp(-t * 18f) * MathF.Sin(2 * MathF.PI * 1318.5f * t);
        var second = t < 0.07f ? 0f : MathF.Exp(-(t - 0.07f) * 12f) * MathF.Sin(2 * MathF.PI * 1975.5f * t);
        return 0.35f * first + 0.35f * second;
    });

    /// <summary>An eight-second loop: a soft pad over a gentle bass line.</summary>
    public static AudioClip Music() => Render("music", 8f, (t, _) =>
    {
        float[] roots = [110f, 87.31f, 130.81f, 98f];
        var bar = (int)(t / 2f) % roots.Length;
        var root = roots[bar];
        var beat = t % 0.5f;
        var bass = MathF.Sin(2 * MathF.PI * root * t) * MathF.Exp(-beat * 6f) * 0.22f;
        var pad = (MathF.Sin(2 * MathF.PI * root * 2f * t) + MathF.Sin(2 * MathF.PI * root * 2.5198f * t)
            + MathF.Sin(2 * MathF.PI * root * 2.9966f * t)) * 0.045f;
        var swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * t / 2f);
        return bass + pad * swell;
    });

    private static AudioClip Render(string name, float seconds, Func<float, Random, float> wave)
    {
        var count = (int)(seconds * SampleRate);
        var samples = new short[count];
        var rnd = new Random(name.Length * 7919);
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)SampleRate;
            // A few milliseconds of fade at both ends keep the clip free of clicks.
            var edge = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.004f);
            samples[i] = (short)(Math.Clamp(wave(t, rnd) * edge, -1f, 1f) * short.MaxValue);
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
