namespace Ringbreak.Engine.Tweening;

/// <summary>
/// A small reference to a running tween, with fluent setters. Once the tween has died (completed or
/// killed) the handle is stale: every call on it does nothing, even after its pooled tween is reused.
/// Settings that shape the start (delay, relative, speed-based) matter only before the tween starts,
/// which is at its first update; set them right after creating it.
/// </summary>
public readonly struct TweenHandle
{
    private readonly TweenEngine? _engine;
    private readonly int _slot;
    private readonly int _generation;

    internal TweenHandle(TweenEngine engine, int slot, int generation)
    {
        _engine = engine;
        _slot = slot;
        _generation = generation;
    }

    /// <summary>True while the tween runs (or waits out its delay).</summary>
    public bool IsActive => Resolve() is not null;

    /// <summary>The ease of the tween; <see cref="TweenEngine.DefaultEase"/> unless set.</summary>
    public TweenHandle SetEase(Ease ease)
    {
        if (Resolve() is { } t) t.Ease = ease;
        return this;
    }

    /// <summary>Plays the tween <paramref name="loops"/> times in all (−1: forever), each cycle ending as <paramref name="type"/> says.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Resolve() is { } t)
        {
            t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            t.LoopType = type;
        }
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> of the tween's time before it starts.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        Resolve()?.SetDelay(seconds);
        return this;
    }

    /// <summary>Reads the duration argument as a speed (units, or degrees, per second); the duration is the distance over it, taken at the start.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true)
    {
        if (Resolve() is { } t) t.SpeedBased = speedBased;
        return this;
    }

    /// <summary>Reads the end value as an offset from the value at the start (for rotations: a rotation applied after it).</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Resolve() is { } t) t.Relative = relative;
        return this;
    }

    /// <summary>Runs on real frame time times <see cref="TweenEngine.UnscaledTimeFactor"/> instead of scaled game time.</summary>
    public TweenHandle SetUpdate(bool unscaled)
    {
        if (Resolve() is { } t) t.Unscaled = unscaled;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> when the tween starts, at its first update after the delay.</summary>
    public TweenHandle OnStart<T>(T state, Action<T> callback) where T : class
    {
        Resolve()?.OnStart.Set(state, callback);
        return this;
    }

    public TweenHandle OnStart(Action callback)
    {
        Resolve()?.OnStart.Set(callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> after every update of the value.</summary>
    public TweenHandle OnUpdate<T>(T state, Action<T> callback) where T : class
    {
        Resolve()?.OnUpdate.Set(state, callback);
        return this;
    }

    public TweenHandle OnUpdate(Action callback)
    {
        Resolve()?.OnUpdate.Set(callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="state"/> when the tween reaches its end.</summary>
    public TweenHandle OnComplete<T>(T state, Action<T> callback) where T : class
    {
        Resolve()?.OnComplete.Set(state, callback);
        return this;
    }

    public TweenHandle OnComplete(Action callback)
    {
        Resolve()?.OnComplete.Set(callback);
        return this;
    }

    /// <summary>Stops the tween where it is, without callbacks.</summary>
    public void Kill()
    {
        if (Resolve() is { } t) _engine!.Kill(t);
    }

    /// <summary>Jumps to the end (see <see cref="TweenEngine.Complete"/>) and ends the tween.</summary>
    public void Complete(bool withCallbacks = true) => Resolve()?.Complete(withCallbacks);

    private Tween? Resolve() => _engine?.Resolve(_slot, _generation);
}
