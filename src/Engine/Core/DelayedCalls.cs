namespace Ringbreak.Engine;

/// <summary>A scheduled delayed call; <see cref="Cancel"/> keeps it from running. The default handle cancels nothing.</summary>
public readonly struct DelayedCall
{
    private readonly DelayedCalls? _calls;
    private readonly long _id;

    internal DelayedCall(DelayedCalls calls, long id)
    {
        _calls = calls;
        _id = id;
    }

    /// <summary>True until it has run or been cancelled.</summary>
    public bool IsPending => _calls?.IsPending(_id) ?? false;

    public void Cancel() => _calls?.Cancel(_id);
}

/// <summary>Methods to run on the main thread after a number of seconds of scaled time.</summary>
public sealed class DelayedCalls
{
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _added = new();
    // The calls that fell due this frame, taken out before any runs, so a call may cancel or add others freely.
    private readonly List<Entry> _due = new();
    private readonly FrameClock _clock;
    private readonly CallbackGuard _guard;
    private long _nextId;

    internal DelayedCalls(FrameClock clock, CallbackGuard guard)
    {
        _clock = clock;
        _guard = guard;
    }

    public int Count => _pending.Count + _added.Count;

    internal DelayedCall Schedule(Component owner, float seconds, Action action)
    {
        var id = ++_nextId;
        _added.Add(new Entry(id, owner, _clock.Time + seconds, action));
        return new DelayedCall(this, id);
    }

    internal bool IsPending(long id) => IndexOf(_pending, id) >= 0 || IndexOf(_added, id) >= 0;

    internal void Cancel(long id)
    {
        var i = IndexOf(_pending, id);
        if (i >= 0) _pending.RemoveAt(i);
        i = IndexOf(_added, id);
        if (i >= 0) _added.RemoveAt(i);
        i = IndexOf(_due, id);
        if (i >= 0) _due.RemoveAt(i);
    }

    internal void CancelAll(Component owner)
    {
        RemoveOwnedBy(_pending, owner);
        RemoveOwnedBy(_added, owner);
        RemoveOwnedBy(_due, owner);
    }

    internal void Update()
    {
        if (_added.Count > 0)
        {
            _pending.AddRange(_added);
            _added.Clear();
        }
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var entry = _pending[i];
            if (entry.Owner.IsDestroyed) continue;
            if (_clock.Time < entry.DueAt - FrameClock.Epsilon) _pending[kept++] = entry;
            else _due.Add(entry);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
        while (_due.Count > 0)
        {
            var entry = _due[0];
            _due.RemoveAt(0);
            if (entry.Owner.IsDestroyed) continue;
            try { entry.Action(); }
            catch (Exception e) { _guard.Report(e, "Delayed call", entry.Owner); }
        }
    }

    // A loop rather than RemoveAll with a lambda: that would allocate a closure for every destroyed component.
    private static void RemoveOwnedBy(List<Entry> entries, Component owner)
    {
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Owner != owner) entries[kept++] = entries[i];
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private static int IndexOf(List<Entry> entries, long id)
    {
        for (var i = 0; i < entries.Count; i++)
            if (entries[i].Id == id) return i;
        return -1;
    }

    private readonly record struct Entry(long Id, Component Owner, double DueAt, Action Action);
}
