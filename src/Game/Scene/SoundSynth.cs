using Ringbreak.Engine.Audio;

namespace Ringbreak.Game.Scene;

/// <summary>The game's sounds, synthesized once at start: short effects, a button tick and a minute-long music loop.</summary>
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

    /// <summary>
    /// A 64-second loop in four 16-second sections, so that nothing repeats within a minute: the same soft pad and
    /// bass over a different chord round in each section, with a gentle plucked line that changes from section to
    /// section. Every partial stays at or below 392 Hz, under the effects' band.
    /// </summary>
    public static AudioClip Music() => Render("music", MusicSeconds, (t, _) =>
    {
        var bar = (int)(t / BarSeconds);
        var section = bar / 8 % Progressions.Length;
        var root = Progressions[section][bar % 8 % 4] * (bar % 8 >= 4 && section % 2 == 1 ? 0.8909f : 1f);
        var inBar = t - bar * BarSeconds;
        var beat = inBar % 0.5f;
        var bass = MathF.Sin(2 * MathF.PI * root * t) * MathF.Exp(-beat * 6f) * 0.22f;
        var pad = (MathF.Sin(2 * MathF.PI * root * 2f * t) + MathF.Sin(2 * MathF.PI * root * 2.5198f * t)
            + MathF.Sin(2 * MathF.PI * root * 2.9966f * t)) * 0.045f;
        var swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * t / 2f);
        // The line: one note every quarter bar (sections 2 and 4 every eighth), picked from the chord's pentatonic
        // steps by the section's own pattern.
        var steps = section % 2 == 1 ? 8 : 4;
        var slot = (int)(inBar / (BarSeconds / steps));
        var local = inBar - slot * (BarSeconds / steps);
        var degree = Patterns[section][(bar * steps + slot) % Patterns[section].Length];
        var note = root * Pentatonic[degree];
        while (note > 392f) note *= 0.5f;
        while (note < 150f) note *= 2f;
        var pluck = MathF.Sin(2 * MathF.PI * note * t) * MathF.Exp(-local * 7f) * (section == 0 && bar < 2 ? 0f : 0.07f);
        return bass + pad * swell + pluck;
    });

    public const float MusicSeconds = 64f;
    private const float BarSeconds = 2f;

    // Roots in Hz of the four chords of each section's round.
    private static readonly float[][] Progressions =
    [
        [110f, 87.31f, 130.81f, 98f],
        [87.31f, 98f, 110f, 82.41f],
        [130.81f, 98f, 110f, 87.31f],
        [110f, 130.81f, 98f, 82.41f],
    ];

    private static readonly float[] Pentatonic = [1f, 1.1225f, 1.2599f, 1.4983f, 1.6818f, 2f];

    private static readonly int[][] Patterns =
    [
        [0, 2, 4, 2, 3, 1, 2, 0, 4, 3, 2, 5],
        [0, 1, 2, 4, 5, 4, 2, 1, 3, 2, 0, 2, 4, 3],
        [5, 4, 2, 3, 0, 2, 1, 4, 2, 0, 3, 5, 4],
        [2, 0, 3, 1, 4, 2, 5, 3, 1, 0, 2, 4, 3, 5, 1],
    ];

    /// <summary>A soft, short tick for every button press: a muffled knock well below the effects' level.</summary>
    public static AudioClip Click() => Render("click", 0.04f, (t, rnd) =>
    {
        var env = MathF.Exp(-t * 160f);
        return env * (0.22f * MathF.Sin(2 * MathF.PI * 1200f * t) + 0.08f * (rnd.NextSingle() * 2 - 1));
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
