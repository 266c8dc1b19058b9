/*
 * Starts the same one-frame routine from each phase in turn and compares the frame counts at its
 * start and its resumption. The theory sets up whatever triggers the chosen phase, then steps the
 * world until the routine has resumed or four steps have passed. Starter holds both counts and
 * does the starting, either from its own hooks or through Begin handed over as a callback.
 */
using System.Collections;
using System.Numerics;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Core;

/// <summary>A routine that waits one frame resumes in the next frame, whichever phase of a frame started it.</summary>
public class OneFrameWaitTests
{
    public enum Phase { Start, Update, LateUpdate, Click, MainThreadWork, DelayedCall, TweenCallback, TriggerContact, Routine, BetweenFrames }

    private sealed class Starter : Component
    {
        public Phase Phase;
        /// <summary>
        /// -1 means not yet, for both counts; the guard in BeginIn and the stepping loop test for a
        /// negative value.
        /// </summary>
        public int StartedIn = -1;
        public int ResumedIn = -1;

        public void Begin()
        {
            StartedIn = World.Clock.FrameCount;
            StartRoutine(WaitOneFrame());
        }

        private IEnumerator WaitOneFrame()
        {
            yield return null;
            ResumedIn = World.Clock.FrameCount;
        }

        /// <summary>
        /// Waits a frame before calling Begin, so the inner routine is started while another
        /// routine is being resumed.
        /// </summary>
        public IEnumerator Outer()
        {
            yield return null;
            Begin();
        }

        protected override void OnStart() => BeginIn(Phase.Start);
        protected override void OnUpdate() => BeginIn(Phase.Update);
        protected override void OnLateUpdate() => BeginIn(Phase.LateUpdate);
        protected override void OnTriggerEnter(Collider other) => BeginIn(Phase.TriggerContact);

        private void BeginIn(Phase phase)
        {
            // Hooks such as OnUpdate run again in the next step. Without the second condition they
            // would start another routine and overwrite StartedIn before the comparison.
            if (Phase == phase && StartedIn < 0) Begin();
        }
    }

    [Theory]
    [InlineData(Phase.Start)]
    [InlineData(Phase.Update)]
    [InlineData(Phase.LateUpdate)]
    [InlineData(Phase.Click)]
    [InlineData(Phase.MainThreadWork)]
    [InlineData(Phase.DelayedCall)]
    [InlineData(Phase.TweenCallback)]
    [InlineData(Phase.TriggerContact)]
    [InlineData(Phase.Routine)]
    [InlineData(Phase.BetweenFrames)]
    public void Resumes_in_the_frame_after_the_one_that_started_it(Phase phase)
    {
        var world = new Runtime();
        // The phase is set in the callback, before any hook can compare against it.
        var starter = world.CreateObject("starter").AddComponent<Starter>(s => s.Phase = phase);
        switch (phase)
        {
            // The button sits on the starter's own object, and the tap is given before the first
            // step, so the click is handled within a frame.
            case Phase.Click:
                starter.Object.AddComponent<Canvas>();
                starter.Object.AddComponent<UiRect>(r => r.Fill());
                starter.Object.AddComponent<Image>();
                starter.Object.AddComponent<Button>().OnClick.AddListener(starter.Begin);
                world.Input.Tap(new Vector2(100, 100));
                break;
            case Phase.MainThreadWork: world.MainThread.Post(starter.Begin); break;
            // A delay of zero, like the tween's zero duration below, leaves no time to wait out.
            case Phase.DelayedCall: starter.CallLater(0f, starter.Begin); break;
            case Phase.TweenCallback: world.Tweens.Move(starter.Transform, Vector3.One, 0f).OnComplete(starter.Begin); break;
            case Phase.TriggerContact:
                world.CreateObject("wall").AddComponent<BoxCollider>();
                // The collider is added five units away and the object then moved to the origin,
                // where the wall was left, so the sphere has a path into it.
                starter.Transform.Position = new Vector3(0, 0, -5);
                starter.Object.AddComponent<SphereCollider>(c => c.IsMoving = true);
                starter.Transform.Position = Vector3.Zero;
                break;
            case Phase.Routine: starter.StartRoutine(starter.Outer()); break;
            case Phase.BetweenFrames: starter.Begin(); break;
        }

        // The Routine case needs the most: one step to resume Outer and another to resume the
        // inner routine. The limit ends the test if nothing resumes.
        for (var i = 0; i < 4 && starter.ResumedIn < 0; i++) world.Step(0.016f);

        // Were nothing started, the comparison below would fail as 0 against -1, which hides the
        // cause.
        Assert.True(starter.StartedIn >= 0, "the routine was never started");
        Assert.Equal(starter.StartedIn + 1, starter.ResumedIn);
    }
}
