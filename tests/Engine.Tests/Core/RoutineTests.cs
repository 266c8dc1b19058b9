/*
 * Checks when routines, delayed calls and work posted to the main thread run, and what stops them.
 * Make gives each test a fresh world with one Host, whose log records how far the work came. Tests
 * start work on the host, advance time with fixed steps of 0.01 s and read the log or the handle's
 * state. Steps and Guarded yield whatever wait they are given, so the same bodies serve every kind
 * of wait.
 */
using System.Collections;
using Ringbreak.Engine;

namespace Ringbreak.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Log = new();
    }

    private static (Runtime World, Host Host) Make()
    {
        var world = new Runtime();
        var host = world.CreateObject("host").AddComponent<Host>();
        return (world, host);
    }

    /// <summary>
    /// "begin" shows that the body was entered and "after" that the wait ended. Null waits for one
    /// frame.
    /// </summary>
    private static IEnumerator Steps(Host h, object? wait)
    {
        h.Log.Add("begin");
        yield return wait;
        h.Log.Add("after");
    }

    [Fact]
    public void RunsToItsFirstWaitAtOnce_AndResumesAfterOneFrame()
    {
        var (world, host) = Make();
        host.StartRoutine(Steps(host, null));
        // No step has run yet: StartRoutine itself carries the body to its first yield.
        Assert.Equal(new[] { "begin" }, host.Log);
        world.Step(0.01f);
        Assert.Equal(new[] { "begin", "after" }, host.Log);
    }

    [Fact]
    public void WaitsSecondsOfScaledTime()
    {
        var (world, host) = Make();
        world.Clock.TimeScale = 0.5f;
        var routine = host.StartRoutine(Steps(host, new WaitSeconds(1f)));
        // At half speed a step of 0.01 s counts as 0.005 s, so 199 steps make 0.995 s and the
        // 200th completes the second.
        for (var i = 0; i < 199; i++) world.Step(0.01f);
        Assert.False(routine.IsDone);
        world.Step(0.01f);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void WaitsForATaskAndForAnotherRoutine()
    {
        var (world, host) = Make();
        var tcs = new TaskCompletionSource();
        var inner = host.StartRoutine(Steps(host, tcs.Task));
        var outer = host.StartRoutine(Steps(host, inner));
        world.Step(0.01f);
        world.Step(0.01f);
        Assert.False(inner.IsDone);
        Assert.False(outer.IsDone);
        // The next step ends the inner routine. The outer one is checked only a step later, so the
        // test leaves open whether both may end in the same step.
        tcs.SetResult();
        world.Step(0.01f);
        Assert.True(inner.IsDone);
        world.Step(0.01f);
        Assert.True(outer.IsDone);
    }

    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("destroy", true)]
    [InlineData("disable component", false)]
    public void StopsWhenItsObjectGoesAwayButNotWhenItsComponentIsDisabled(string how, bool stops)
    {
        var (world, host) = Make();
        var routine = host.StartRoutine(Steps(host, new WaitSeconds(0.05f)));
        switch (how)
        {
            case "deactivate": host.Object.SetActive(false); break;
            case "destroy": host.Object.Destroy(); break;
            default: host.Enabled = false; break;
        }
        // Ten steps make 0.1 s, twice the wait, so a missing "after" means the routine was stopped
        // and not merely late.
        for (var i = 0; i < 10; i++) world.Step(0.01f);
        Assert.Equal(stops, !host.Log.Contains("after"));
        // True in all cases, since a stopped routine counts as done too; only the log tells
        // stopping from finishing.
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void DelayedCallsRunAfterScaledSeconds_UnlessTheirComponentIsDestroyed()
    {
        var (world, host) = Make();
        var other = world.CreateObject("other").AddComponent<Host>();
        host.CallLater(0.1f, () => host.Log.Add("called"));
        other.CallLater(0.1f, () => host.Log.Add("never"));
        other.Object.Destroy();
        // Nine steps reach 0.09 s, just short of the delay; the tenth makes the call due.
        for (var i = 0; i < 9; i++) world.Step(0.01f);
        Assert.Empty(host.Log);
        world.Step(0.01f);
        Assert.Equal(new[] { "called" }, host.Log);
    }

    [Fact]
    public async Task MainThreadQueueRunsPostedWorkInTheNextFrame()
    {
        var (world, host) = Make();
        // Awaiting the task ensures that Post has returned, so the empty log shows that posting
        // does not run the work itself.
        await Task.Run(() => world.MainThread.Post(() => host.Log.Add("posted")));
        Assert.Empty(host.Log);
        world.Step(0.01f);
        Assert.Equal(new[] { "posted" }, host.Log);
    }

    private static IEnumerator Guarded(Host h, object? wait)
    {
        try
        {
            yield return wait;
            // Logged only if the wait ends normally. An iterator dropped at its yield never
            // reaches its finally block unless it is disposed.
            h.Log.Add("after");
        }
        finally { h.Log.Add("cleaned up"); }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("destroy from its own step")]
    public void A_routine_stopped_before_its_end_is_disposed_so_its_finally_blocks_run(string how)
    {
        var (world, host) = Make();
        // In the last case the wait is itself a routine that destroys the host, so the stop comes
        // from within the routine being run.
        host.StartRoutine(Guarded(host, how == "destroy from its own step" ? Stopper(host) : new WaitSeconds(1f)));
        world.Step(0.01f);
        if (how == "deactivate") host.Object.SetActive(false);
        else if (how == "destroy") host.Object.Destroy();
        for (var i = 0; i < 5; i++) world.Step(0.01f);
        // Six steps make 0.06 s of a 1 s wait, so the wait cannot have ended by itself. The single
        // entry also shows that the cleanup ran only once.
        Assert.Equal(new[] { "cleaned up" }, host.Log);
    }

    private static IEnumerator Stopper(Host h)
    {
        h.Object.Destroy();
        // Makes the method an iterator, so the Destroy above runs when the routine is advanced,
        // not when Stopper is called.
        yield break;
    }

    [Fact]
    public void A_cancelled_delayed_call_does_not_run_and_one_call_may_cancel_another_due_in_the_same_frame()
    {
        var (world, host) = Make();
        var cancelled = host.CallLater(0.05f, () => host.Log.Add("cancelled"));
        // Declared ahead because the first call's lambda captures the variable, not its value, and
        // so sees the handle assigned afterwards.
        DelayedCall second = default;
        host.CallLater(0.1f, () => { host.Log.Add("first"); second.Cancel(); });
        second = host.CallLater(0.1f, () => host.Log.Add("second"));
        Assert.True(cancelled.IsPending);
        cancelled.Cancel();
        Assert.False(cancelled.IsPending);
        // Runs to 0.2 s, well past both delays, so a call that was only late would still show up.
        for (var i = 0; i < 20; i++) world.Step(0.01f);
        Assert.Equal(new[] { "first" }, host.Log);
        Assert.False(second.IsPending);
    }
}
