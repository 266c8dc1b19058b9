using System.Collections.Concurrent;

namespace Ringbreak.Engine;

/// <summary>Work that other threads hand to the main thread; drained once per frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly CallbackGuard _guard;

    internal MainThreadQueue(CallbackGuard guard) => _guard = guard;

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before this pass runs now; work posted by these actions waits a frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { _guard.Report(e, "Main-thread work", action.Target); }
        }
    }
}
