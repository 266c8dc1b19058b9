namespace Ringbreak.Engine;

/// <summary>An event without arguments whose handlers are set in the scene (a click, a panel closing).</summary>
public sealed class GameEvent
{
    private readonly List<Action> _handlers = new();

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    /// <summary>Calls every handler in the order added; a handler added or removed meanwhile takes effect next time.</summary>
    public void Invoke()
    {
        var count = _handlers.Count;
        if (count == 0) return;
        if (count == 1) { _handlers[0](); return; }
        var snapshot = _handlers.ToArray();
        foreach (var handler in snapshot) handler();
    }
}
