using System.Collections;

namespace Ringbreak.Engine;

/// <summary>Wait inside a routine for seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A running routine: an iterator resumed once per frame. Yield <c>null</c> for one frame, a
/// <see cref="WaitSeconds"/>, a <see cref="Task"/>, another <see cref="Routine"/>, or an <see cref="IEnumerator"/>
/// (started as a nested routine of the same owner and waited for).
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator Body { get; }
    public bool IsDone { get; internal set; }

    internal double ResumeAt;
    internal Task? WaitTask;
    internal Routine? WaitRoutine;
}

/// <summary>Runs every routine of the scene; resumes each once per frame when its wait is over.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private readonly FrameClock _clock;
    private readonly Services.Log _log;

    internal RoutineRunner(FrameClock clock, Services.Log log)
    {
        _clock = clock;
        _log = log;
    }

    public int Count => _running.Count + _added.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object; it ends without running.
            routine.IsDone = true;
            return routine;
        }
        Advance(routine);
        if (!routine.IsDone) _added.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        for (var i = 0; i < _running.Count; i++) if (_running[i].Owner == owner) _running[i].IsDone = true;
        for (var i = 0; i < _added.Count; i++) if (_added[i].Owner == owner) _added[i].IsDone = true;
    }

    internal void StopAll()
    {
        for (var i = 0; i < _running.Count; i++) _running[i].IsDone = true;
        for (var i = 0; i < _added.Count; i++) _added[i].IsDone = true;
        _running.Clear();
        _added.Clear();
    }

    /// <summary>One frame's pass: routines started before it take part; those started during it first resume in the next one.</summary>
    internal void Update()
    {
        MergeAdded();
        for (var i = 0; i < _running.Count; i++)
        {
            var routine = _running[i];
            if (!routine.IsDone && IsReady(routine)) Advance(routine);
        }
        _running.RemoveAll(static r => r.IsDone);
    }

    private void MergeAdded()
    {
        if (_added.Count == 0) return;
        for (var i = 0; i < _added.Count; i++) if (!_added[i].IsDone) _running.Add(_added[i]);
        _added.Clear();
    }

    private bool IsReady(Routine routine)
    {
        if (routine.WaitTask is { } task) return task.IsCompleted;
        if (routine.WaitRoutine is { } other) return other.IsDone;
        return _clock.Time >= routine.ResumeAt - FrameClock.Epsilon;
    }

    private void Advance(Routine routine)
    {
        routine.WaitTask = null;
        routine.WaitRoutine = null;
        routine.ResumeAt = double.NegativeInfinity;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            _log.Error($"Routine of {routine.Owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more || routine.IsDone)
        {
            routine.IsDone = true;
            return;
        }
        switch (routine.Body.Current)
        {
            case null:
                break;
            case WaitSeconds wait:
                routine.ResumeAt = _clock.Time + wait.Seconds;
                break;
            case Task task:
                routine.WaitTask = task;
                break;
            case Routine other:
                routine.WaitRoutine = other;
                break;
            case IEnumerator nested:
                routine.WaitRoutine = Start(routine.Owner, nested);
                break;
            default:
                throw new InvalidOperationException($"A routine cannot wait for {routine.Body.Current.GetType().Name}.");
        }
    }
}
