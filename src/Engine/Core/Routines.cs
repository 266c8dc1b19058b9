using System.Collections;

namespace Ringbreak.Engine;

/// <summary>Wait inside a routine for seconds of scaled game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// A running routine: an iterator resumed once per frame. Yield <c>null</c> for one frame (it resumes in the next
/// frame, whichever phase started it), a
/// <see cref="WaitSeconds"/>, a <see cref="Task"/>, another <see cref="Routine"/>, or an <see cref="IEnumerator"/>
/// (started as a nested routine of the same owner and waited for). A routine stopped before its end (its owner
/// destroyed or its object deactivated) has its iterator disposed, so its <c>finally</c> blocks run.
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
    /// <summary>The frame of its last step; a one-frame wait is over once the frame count has moved past it.</summary>
    internal int SteppedFrame;
    internal bool WaitsFrame;
    internal bool IsStepping;
}

/// <summary>Runs every routine of the scene; resumes each once per frame when its wait is over.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();
    private readonly FrameClock _clock;
    private readonly CallbackGuard _guard;

    internal RoutineRunner(FrameClock clock, CallbackGuard guard)
    {
        _clock = clock;
        _guard = guard;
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
        for (var i = 0; i < _running.Count; i++) if (_running[i].Owner == owner) Stop(_running[i]);
        for (var i = 0; i < _added.Count; i++) if (_added[i].Owner == owner) Stop(_added[i]);
    }

    private void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        routine.IsDone = true;
        // A routine that stops itself (its step destroyed its owner) is disposed once that step returns.
        if (!routine.IsStepping) Dispose(routine);
    }

    private void Dispose(Routine routine)
    {
        if (routine.Body is not IDisposable disposable) return;
        try { disposable.Dispose(); }
        catch (Exception e) { _guard.Report(e, "Routine clean-up", routine.Owner); }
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
        if (routine.WaitsFrame) return _clock.FrameCount > routine.SteppedFrame;
        return _clock.Time >= routine.ResumeAt - FrameClock.Epsilon;
    }

    private void Advance(Routine routine)
    {
        routine.WaitTask = null;
        routine.WaitRoutine = null;
        routine.ResumeAt = double.NegativeInfinity;
        routine.WaitsFrame = false;
        routine.SteppedFrame = _clock.FrameCount;
        bool more;
        routine.IsStepping = true;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            _guard.Report(e, "Routine step", routine.Owner);
            more = false;
        }
        finally { routine.IsStepping = false; }
        if (routine.IsDone)
        {
            if (more) Dispose(routine);
            return;
        }
        if (!more)
        {
            routine.IsDone = true;
            return;
        }
        switch (routine.Body.Current)
        {
            case null:
                routine.WaitsFrame = true;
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
                _guard.Report(new InvalidOperationException($"A routine cannot wait for {routine.Body.Current.GetType().Name}."), "Routine step", routine.Owner);
                Stop(routine);
                break;
        }
        // A step that destroyed or deactivated its own owner (even before the routine was listed) ends it here.
        if (!routine.IsDone && (routine.Owner.IsDestroyed || !routine.Owner.Object.ActiveInHierarchy)) Stop(routine);
    }
}
