/*
 * Fills a single frame with work of each kind, makes one chosen callback throw, and checks that
 * the error is logged with its owner while the remaining work completes. Faulty is the component
 * that throws, Witness records its own lifecycle calls, and the "done" list collects the callbacks
 * that are not lifecycle methods. A second test narrows this to several handlers on one button.
 */
using System.Collections;
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Core;

/// <summary>Whatever kind of callback throws, the frame completes and the rest of its work still happens.</summary>
public class GuardTests
{
    /// <summary>
    /// One value for each kind of callback that gets its own guarded call. A new kind needs an
    /// InlineData row and a place in the frame built below.
    /// </summary>
    public enum Kind { Start, Update, LateUpdate, TriggerContact, Click, Touch, DelayedCall, MainThreadWork, RoutineStep, TweenCallback }

    private static readonly InvalidOperationException Boom = new("boom");

    private sealed class Faulty : Component
    {
        public Kind Kind;
        protected override void OnStart() => ThrowIf(Kind.Start);
        protected override void OnUpdate() => ThrowIf(Kind.Update);
        protected override void OnLateUpdate() => ThrowIf(Kind.LateUpdate);
        protected override void OnTriggerEnter(Collider other) => ThrowIf(Kind.TriggerContact);
        /// <summary>
        /// Throws only in the callback that matches the chosen kind; for a kind such as Click,
        /// Faulty's own methods do nothing and the throw comes from a lambda.
        /// </summary>
        private void ThrowIf(Kind kind)
        {
            if (Kind == kind) throw Boom;
        }
    }

    /// <summary>Records the work of the frame that is not the faulty one's.</summary>
    private sealed class Witness : Component
    {
        public readonly List<string> Ran = new();
        protected override void OnStart() => Ran.Add("start");
        protected override void OnUpdate() => Ran.Add("update");
        protected override void OnLateUpdate() => Ran.Add("late update");
        protected override void OnTriggerEnter(Collider other) => Ran.Add("contact");
    }

    /// <summary>
    /// The yield puts the action after the first pause, so it runs when the routine is resumed and
    /// not when it is first entered.
    /// </summary>
    private static IEnumerator AfterAFrame(Action action)
    {
        yield return null;
        action();
    }

    /// <summary>
    /// Each row pairs a kind with the start of the expected log message, which names the callback,
    /// the component type and the object.
    /// </summary>
    [Theory]
    [InlineData(Kind.Start, "Start step of Faulty on 'culprit'")]
    [InlineData(Kind.Update, "Update of Faulty on 'culprit'")]
    [InlineData(Kind.LateUpdate, "Late update of Faulty on 'culprit'")]
    [InlineData(Kind.TriggerContact, "Trigger contact of Faulty on 'culprit'")]
    [InlineData(Kind.Click, "Click handler of Button on 'button'")]
    [InlineData(Kind.Touch, "Touch handler of TouchInput on 'touch'")]
    [InlineData(Kind.DelayedCall, "Delayed call of Faulty on 'culprit'")]
    [InlineData(Kind.MainThreadWork, "Main-thread work of")]
    [InlineData(Kind.RoutineStep, "Routine step of Faulty on 'culprit'")]
    [InlineData(Kind.TweenCallback, "Tween of Faulty on 'culprit'")]
    public void A_throwing_callback_is_logged_with_whose_it_was_and_the_rest_of_the_frame_still_runs(Kind kind, string logged)
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.CreateObject("camera").AddComponent<Camera>();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        var button = world.CreateObject("button", canvas.Transform);
        // The button spans the full width but only the quarter of the canvas next to y 0. The tap
        // at y 100 therefore hits it, while the one at y 800 misses it and reaches the touch
        // handlers.
        button.AddComponent<UiRect>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new Vector2(1, 0.25f); r.Size = Vector2.Zero; });
        button.AddComponent<Image>();
        var onClick = button.AddComponent<Button>().OnClick;
        var wall = world.CreateObject("wall");
        // A thin plate around z 0 that is wide enough for both spheres, which meet it at x -2 and
        // x 2.
        wall.Transform.LocalScale = new Vector3(10, 10, 0.2f);
        wall.AddComponent<BoxCollider>();
        var target = world.CreateObject("target").Transform;
        var done = new List<string>();

        // One frame holding work of every kind; exactly one piece of it throws.
        var faulty = world.CreateObject("culprit").AddComponent<Faulty>(f => f.Kind = kind);
        var witness = world.CreateObject("witness").AddComponent<Witness>();
        // Both start at z -5, clear of the wall, when their colliders are added; the later move to
        // z 0 is what makes the contact.
        faulty.Transform.Position = new Vector3(-2, 0, -5);
        witness.Transform.Position = new Vector3(2, 0, -5);
        faulty.Object.AddComponent<SphereCollider>(c => { c.IsMoving = true; c.Radius = 0.5f; });
        witness.Object.AddComponent<SphereCollider>(c => { c.IsMoving = true; c.Radius = 0.5f; });
        // Both fly into the wall during the frame.
        faulty.Transform.Position = new Vector3(-2, 0, 0);
        witness.Transform.Position = new Vector3(2, 0, 0);
        // The throwing callback is registered ahead of the recording one, here and for the other
        // kinds, so the recorded entry proves that work queued behind the fault still ran.
        if (kind == Kind.Click) onClick.AddListener(() => throw Boom);
        onClick.AddListener(() => done.Add("click"));
        world.Input.Tap(new Vector2(270, 100));
        world.CreateObject("touch").AddComponent<TouchInput>(t => t.Handler = _ =>
        {
            if (kind == Kind.Touch) throw Boom;
        });
        // A second listener for the same tap, to show that one failing touch handler does not keep
        // the touch from the next.
        world.CreateObject("touch 2").AddComponent<TouchInput>(t => t.Handler = _ => done.Add("touch"));
        world.Input.Tap(new Vector2(270, 800));
        // A delay of zero makes the call due in the only frame that is stepped; the tweens below
        // have a duration of zero for the same reason.
        if (kind == Kind.DelayedCall) faulty.CallLater(0f, () => throw Boom);
        witness.CallLater(0f, () => done.Add("delayed call"));
        if (kind == Kind.MainThreadWork) world.MainThread.Post(() => throw Boom);
        world.MainThread.Post(() => done.Add("posted"));
        if (kind == Kind.RoutineStep) faulty.StartRoutine(AfterAFrame(() => throw Boom));
        witness.StartRoutine(AfterAFrame(() => done.Add("routine")));
        // The getter and setter do nothing, since only the completion callback matters here.
        if (kind == Kind.TweenCallback) world.Tweens.Float(faulty, static _ => 0f, static (_, _) => { }, 1f, 0f).OnComplete(() => throw Boom);
        world.Tweens.Move(target, Vector3.One, 0f).OnComplete(() => done.Add("tween"));
        host.Step();

        // Exactly one error is expected, so a fault logged twice or a second fault caused by the
        // first also fails the test.
        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(logged, error.Message);
        Assert.Contains("boom", error.Message);
        Assert.Equal(1, world.Guard.FaultCount);
        // The list also fixes the order of the phases: start, update, contacts, late update.
        Assert.Equal(new[] { "start", "update", "contact", "late update" }, witness.Ran);
        // The order follows the stages of the frame and not the order of registration: the posted
        // work was queued after the taps, yet runs first.
        Assert.Equal(new[] { "posted", "click", "touch", "routine", "delayed call", "tween" }, done);
        // The tween that moves the target was started after the faulty one and must still reach
        // its end value.
        Assert.Equal(Vector3.One, target.Position);
    }

    [Fact]
    public void One_throwing_click_handler_keeps_none_of_the_others_from_running()
    {
        var world = new Runtime();
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        // The one object is canvas, image and button together and fills the screen, so the exact
        // place of the tap does not matter.
        canvas.AddComponent<Image>();
        var ran = new List<int>();
        var button = canvas.AddComponent<Button>();
        button.OnClick.AddListener(() => ran.Add(1));
        // Placed between two recording handlers, so the result 1, 3 shows that the fault skips
        // only itself.
        button.OnClick.AddListener(() => throw Boom);
        button.OnClick.AddListener(() => ran.Add(3));
        world.Input.Tap(new Vector2(100, 100));
        world.Step(0.016f);
        Assert.Equal(new[] { 1, 3 }, ran);
    }
}
