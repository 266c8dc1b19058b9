namespace Ringbreak.Engine;

/// <summary>
/// An event without arguments whose handlers are set in the scene (a click, a panel closing). A template's clone
/// gets an event of its own with the same handlers; a handler that is a method of a template component calls
/// that component's copy.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Calls every handler in the order added; a handler added or removed meanwhile takes effect next time.</summary>
    public void Invoke()
    {
        var count = _handlers.Count;
        if (count == 0) return;
        if (count == 1) { _handlers[0](); return; }
        foreach (var handler in _handlers.ToArray()) handler();
    }

    /// <summary>Like <see cref="Invoke"/>, each handler inside the guard, so one that throws keeps none of the others from running.</summary>
    internal void Invoke(CallbackGuard guard, string callback, object owner)
    {
        var count = _handlers.Count;
        if (count == 0) return;
        if (count == 1) { Guarded(_handlers[0], guard, callback, owner); return; }
        foreach (var handler in _handlers.ToArray()) Guarded(handler, guard, callback, owner);
    }

    private static void Guarded(Action handler, CallbackGuard guard, string callback, object owner)
    {
        try { handler(); }
        catch (Exception e) { guard.Report(e, callback, owner); }
    }

    internal GameEvent CopyWith(CloneMap map)
    {
        var copy = new GameEvent();
        foreach (var handler in _handlers) copy._handlers.Add((Action)map.MapDelegate(handler));
        return copy;
    }
}

/// <summary>An event with one argument (the text of a finished edit); cloned like <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public int ListenerCount => _handlers.Count;

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    /// <summary>Calls every handler in the order added, each inside the guard.</summary>
    internal void Invoke(T value, CallbackGuard guard, string callback, object owner)
    {
        if (_handlers.Count == 0) return;
        foreach (var handler in _handlers.ToArray())
        {
            try { handler(value); }
            catch (Exception e) { guard.Report(e, callback, owner); }
        }
    }

    internal GameEvent<T> CopyWith(CloneMap map)
    {
        var copy = new GameEvent<T>();
        foreach (var handler in _handlers) copy._handlers.Add((Action<T>)map.MapDelegate(handler));
        return copy;
    }
}
