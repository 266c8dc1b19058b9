namespace Ringbreak.Engine;

/// <summary>The one clock of the game, advanced by the host once per frame.</summary>
public sealed class FrameClock
{
    /// <summary>Slack for comparing accumulated frame times, which carry float rounding of each step.</summary>
    public const double Epsilon = 1e-5;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of the current frame, unaffected by the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime began.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the runtime began, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    internal void Advance(float unscaledSeconds)
    {
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledSeconds;
        FrameCount++;
    }
}
