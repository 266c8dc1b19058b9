namespace Ringbreak.Engine;

/// <summary>Methods to run on the main thread after a number of seconds of scaled time.</summary>
public sealed class DelayedCalls
{
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _added = new();
    private readonly FrameClock _clock;

    internal DelayedCalls(FrameClock clock) => _clock = clock;

    public int Count => _pending.Count + _added.Count;

    internal void Schedule(Component owner, float seconds, Action action) =>
        _added.Add(new Entry(owner, _clock.Time + seconds, action));

    internal void CancelAll(Component owner)
    {
        _pending.RemoveAll(e => e.Owner == owner);
        _added.RemoveAll(e => e.Owner == owner);
    }

    internal void Clear()
    {
        _pending.Clear();
        _added.Clear();
    }

    internal void Update()
    {
        if (_added.Count > 0)
        {
            _pending.AddRange(_added);
            _added.Clear();
        }
        for (var i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.Owner.IsDestroyed || _clock.Time < entry.DueAt - FrameClock.Epsilon) continue;
            _pending.RemoveAt(i--);
            entry.Action();
        }
    }

    private readonly record struct Entry(Component Owner, double DueAt, Action Action);
}
