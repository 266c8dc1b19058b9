/*
 * Exercises the tween engine through a Runtime, mostly by stepping whole frames with a fixed time
 * step and reading the target's properties after them. Each test builds its own Runtime, so no
 * tween state is shared between tests. Step sizes are chosen so that a delay, a half way point or
 * an end falls on a known frame, which lets a test state the expected value as a plain number.
 * Callbacks report through a Probe handed to the tween as state. Values on the way are mostly
 * compared with a tolerance, final and resting ones mostly exactly, since a tween must land on its
 * end value.
 */
using System.Numerics;
using Ringbreak.Engine.Tweening;
using Ringbreak.Engine.UI;

namespace Ringbreak.Engine.Tests.Tweening;

public class TweenEngineTests
{
    /// <summary>
    /// Passed to the callbacks as their state argument, so the lambdas can be static and capture
    /// nothing.
    /// </summary>
    private sealed class Probe
    {
        public int Starts;
        public int Completions;
        /// <summary>
        /// Starts at -1 so that a completion that never came cannot pass for a real frame number.
        /// </summary>
        public int CompletedAtFrame = -1;
    }

    private static void Run(Runtime world, int frames, float dt)
    {
        for (var i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>
    /// Measures the distance between the points, not each component. Use it for values on the way;
    /// a tween's end is compared with Assert.Equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void AnUnsetEaseIsOutQuad()
    {
        var world = new Runtime();
        var t = world.CreateObject("x").Transform;
        world.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f);

        Run(world, 5, 0.1f);

        // Half way through, OutQuad gives 1 - 0.5² = 0.75, so 7.5 of 10; a linear default would
        // give 5.
        Assert.Equal(7.5f, t.LocalPosition.X, 1e-4f);
    }

    [Fact]
    public void RelativeInOutQuadYoyoPulsesBetweenTheStartAndTheOffset_HalfASecondEachWay()
    {
        var world = new Runtime();
        var t = world.CreateObject("target").Transform;
        // Relative makes 0.2 an offset from the scale at the start, so the pulse runs between 1
        // and 1.2. A cycle is one way only: out in 0.5 s, back in the next 0.5 s.
        world.Tweens.Scale(t, new Vector3(0.2f), 0.5f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var samples = new List<float>();
        var low = float.MaxValue;
        var high = float.MinValue;
        for (var frame = 1; frame <= 60; frame++)
        {
            world.Step(0.05f);
            var s = t.LocalScale.X;
            low = MathF.Min(low, s);
            high = MathF.Max(high, s);
            // Five frames of 0.05 s make a quarter second, half a cycle. InOutQuad is 0.5 there,
            // hence 1 + 0.5 * 0.2 = 1.1, and the samples between the cycles' ends catch a wrong
            // direction.
            if (frame % 5 == 0) samples.Add(s);
        }

        // Every quarter second over three seconds: half way, peak, half way, rest, ...
        float[] expected = [1.1f, 1.2f, 1.1f, 1.0f, 1.1f, 1.2f, 1.1f, 1.0f, 1.1f, 1.2f, 1.1f, 1.0f];
        Assert.Equal(expected.Length, samples.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], samples[i], 1e-4f);
        // Taken over all 60 frames, not just the samples, so an overshoot at a turning point
        // between two samples would show.
        Assert.InRange(low, 1f - 1e-5f, 1f + 1e-5f);
        Assert.InRange(high, 1.2f - 1e-5f, 1.2f + 1e-5f);
    }

    [Theory]
    [InlineData(-360f)]
    [InlineData(360f)]
    [InlineData(90f)]
    public void IncrementalSpinKeepsTurningAtItsSpeedAcrossEveryTurn(float degreesPerTurn)
    {
        var world = new Runtime();
        var ring = world.CreateObject("ring").Transform;
        // Tilted first, so that turning about the local z axis differs from turning about the
        // world's.
        ring.LocalRotation = MathUtil.Euler(20, 0, 0);
        var start = ring.LocalRotation;
        // With SetSpeedBased the last argument is degrees per second, not a duration: 360° at 30
        // takes 12 s and 90° takes 3 s. The 30 s run below therefore crosses the end of a turn
        // twice for 360 and reaches it ten times for 90.
        world.Tweens.RotateBy(ring, Vector3.UnitZ, degreesPerTurn, 30f)
            .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // The sign comes from the turn and the size from the speed: 30° per second for 0.5 s is
        // 15°. Multiplying it on the right of a rotation applies it about the local axis.
        var step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.CopySign(15f, degreesPerTurn) * MathUtil.Deg2Rad);
        var previous = ring.LocalRotation;
        for (var frame = 0; frame < 60; frame++)
        {
            world.Step(0.5f);
            // Each half second turns exactly 15° more about local z, the step across a turn's end included.
            Assert.True(MathUtil.Angle(previous * step, ring.LocalRotation) < 0.1f, $"frame {frame}");
            previous = ring.LocalRotation;
        }

        // 60 frames of 0.5 s at 30° per second are 900°. Comparing against the start catches a
        // small error that adds up over the turns but stays within the tolerance of each single
        // step.
        var total = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.CopySign(30f * 30f, degreesPerTurn) * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(start * total, ring.LocalRotation) < 0.1f);
    }

    [Fact]
    public void SpeedBasedDurationIsTheDistanceAtTheStartOverTheSpeed()
    {
        var world = new Runtime();
        var t = world.CreateObject("ball").Transform;
        var flight = world.Tweens.Move(t, new Vector3(10, 0, 0), 10f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f);
        // Moved while the delay still runs. The distance is then 5, not 10, so at speed 10 the
        // flight takes 0.5 s: after the two frames of delay it is at 7.5 one frame later and at 10
        // after the next. Measured at creation it would take 1 s and still be on its way.
        t.Position = new Vector3(5, 0, 0);

        Run(world, 2, 0.25f);
        AssertNear(new Vector3(5, 0, 0), t.Position);
        world.Step(0.25f);
        AssertNear(new Vector3(7.5f, 0, 0), t.Position);
        Assert.True(flight.IsActive);
        world.Step(0.25f);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        Assert.False(flight.IsActive);
    }

    [Fact]
    public void RelativeGrowthEndsExactlyAndCompletesInTheFrameItsTimeIsUp()
    {
        var world = new Runtime();
        var t = world.CreateObject("target").Transform;
        t.LocalScale = new Vector3(1, 2, 3);
        var probe = new Probe();
        // The offset is added to each component, so the uneven scale (1, 2, 3) must end at (1.5,
        // 2.5, 3.5) rather than keep its proportions.
        world.Tweens.Scale(t, new Vector3(0.5f), 0.4f).SetRelative()
            .OnComplete(probe, static p => p.Completions++);

        Run(world, 3, 0.1f);
        Assert.Equal(0, probe.Completions);
        Assert.True(t.LocalScale.X is > 1f and < 1.5f);
        world.Step(0.1f);
        Assert.Equal(1, probe.Completions);
        Assert.Equal(new Vector3(1.5f, 2.5f, 3.5f), t.LocalScale);
        // Runs on past the end to show that completion fires once and that the finished tween has
        // left the engine.
        Run(world, 3, 0.1f);
        Assert.Equal(1, probe.Completions);
        Assert.Equal(0, world.Tweens.Count);
    }

    /// <summary>
    /// Makes a tween from inside a frame's update, and a second one from the first one's
    /// completion, which runs inside the tween step.
    /// </summary>
    private sealed class GrowOnUpdate : Component
    {
        public Probe Probe = new();
        private bool _started;

        protected override void OnUpdate()
        {
            // OnUpdate comes again in later frames; without this guard each would add another
            // scale tween.
            if (_started) return;
            _started = true;
            World.Tweens.Scale(Transform, new Vector3(2f), 0.4f)
                .OnComplete(this, static c =>
                {
                    c.Probe.Completions++;
                    c.Probe.CompletedAtFrame = c.World.Clock.FrameCount;
                    // Made during the tween step: it must not move before the next frame's step.
                    c.World.Tweens.MoveLocal(c.Transform, new Vector3(1, 0, 0), 0.2f).SetEase(Ease.Linear);
                });
        }
    }

    [Fact]
    public void ATweenMadeInAFrameCountsItsTimeFromThen_AndOneMadeInTheTweenStepWaitsForTheNext()
    {
        var world = new Runtime();
        var grower = world.CreateObject("x").AddComponent<GrowOnUpdate>();
        world.Step(0.1f);
        var madeAt = world.Clock.FrameCount;

        Run(world, 4, 0.1f);
        // The 0.4 s need four frames of 0.1 s after the one that made the tween. Had the making
        // frame's own step counted, completion would come at madeAt + 3.
        Assert.Equal(madeAt + 4, grower.Probe.CompletedAtFrame);
        // The move was made in the step that has just run, yet has not moved. From the next frame
        // on it takes two steps of 0.1 s for its 0.2 s: 0.5, then 1.
        Assert.Equal(Vector3.Zero, grower.Transform.LocalPosition);
        Assert.True(world.Tweens.IsTweening(grower.Transform));
        world.Step(0.1f);
        AssertNear(new Vector3(0.5f, 0, 0), grower.Transform.LocalPosition);
        world.Step(0.1f);
        Assert.Equal(new Vector3(1, 0, 0), grower.Transform.LocalPosition);
        Assert.False(world.Tweens.IsTweening(grower.Transform));
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(2, 1f)]
    [InlineData(5, 0.5f)]
    [InlineData(4, 0f)]
    public void PunchSwingsVibratoTimesEachWeakerAndRestsExactlyAtTheStart(int vibrato, float elasticity)
    {
        var world = new Runtime();
        var probe = new Probe();
        var punch = new Vector3(0.15f, 0.15f, 0.15f);
        var wave = world.CreateObject("wave").Transform;
        var cam = world.CreateObject("cam").Transform;
        // Uneven, non-zero coordinates, so the exact comparison at the end fails if the rest
        // position is rebuilt by adding and subtracting offsets with rounding.
        var rest = new Vector3(1.25f, -2f, 3.1f);
        cam.LocalPosition = rest;
        var shape = world.Tweens.PunchPosition(wave, punch, 0.7f, vibrato, elasticity);
        world.Tweens.PunchPosition(cam, punch, 0.7f, vibrato, elasticity).OnComplete(probe, static p => p.Completions++);

        var along = new List<float>();
        // 0.7 s is about 700 steps, some 70 for each of ten swings, fine enough to find the
        // turning points. The limit of 1000 only ends the loop if the tween never does.
        for (var i = 0; i < 1000 && shape.IsActive; i++)
        {
            world.Step(0.001f);
            // Projected on the punch and divided by its squared length, the offset becomes a
            // fraction: 1 is the full punch, 0 is rest, and negative is beyond rest on the other
            // side. The frame that finishes the tween is left out.
            if (shape.IsActive) along.Add(Vector3.Dot(wave.LocalPosition, punch) / punch.LengthSquared());
        }

        var peaks = new List<float>();
        var troughs = new List<float>();
        for (var i = 1; i < along.Count - 1; i++)
        {
            // Strict on the left and not on the right, so a top that spans two equal samples is
            // counted once.
            if (along[i] > along[i - 1] && along[i] >= along[i + 1]) peaks.Add(along[i]);
            if (along[i] < along[i - 1] && along[i] <= along[i + 1]) troughs.Add(along[i]);
        }
        Assert.Equal(vibrato, peaks.Count);
        Assert.InRange(peaks[0], 0.99f, 1f);
        for (var i = 1; i < peaks.Count; i++) Assert.True(peaks[i] < peaks[i - 1]);
        // Troughs lie between peaks, so there is one fewer. With elasticity they swing past rest,
        // each less far than the one before; with none they only come back to rest, within 1e-3.
        Assert.Equal(vibrato - 1, troughs.Count);
        if (elasticity > 0)
        {
            Assert.All(troughs, trough => Assert.True(trough < 0f));
            for (var i = 1; i < troughs.Count; i++) Assert.True(troughs[i] > troughs[i - 1]);
        }
        else Assert.All(troughs, trough => Assert.InRange(trough, 0f, 1e-3f));

        Assert.Equal(Vector3.Zero, wave.LocalPosition);
        Assert.Equal(rest, cam.LocalPosition);
        Assert.Equal(1, probe.Completions);
    }

    [Fact]
    public void CompletingARunningPunchJumpsToRest_SoASecondKnockStartsFromRest()
    {
        var world = new Runtime();
        var t = world.CreateObject("level").Transform;
        var rest = new Vector3(0, 1, 0);
        t.LocalPosition = rest;
        var probe = new Probe();

        world.Tweens.PunchPosition(t, new Vector3(0, 0, 0.05f), 0.2f, 10, 1f).OnComplete(probe, static p => p.Completions++);
        Run(world, 6, 1f / 60f);
        Assert.NotEqual(rest, t.LocalPosition);

        // The return value counts the tweens completed. The target still jumps to its end, which
        // for a punch is the rest position, but OnComplete stays silent.
        Assert.Equal(1, world.Tweens.Complete(t, withCallbacks: false));
        Assert.Equal(rest, t.LocalPosition);
        Assert.Equal(0, probe.Completions);
        // The second knock is along x only, so z being exactly 0 afterwards shows that nothing of
        // the first one, which was along z, was taken into the new rest position.
        world.Tweens.PunchPosition(t, new Vector3(0.05f, 0, 0), 0.2f, 10, 1f).OnComplete(probe, static p => p.Completions++);
        Run(world, 3, 1f / 60f);
        Assert.Equal(0f, t.LocalPosition.Z);
        Assert.NotEqual(0f, t.LocalPosition.X);

        Assert.Equal(1, world.Tweens.Complete(t));
        Assert.Equal(rest, t.LocalPosition);
        Assert.Equal(1, probe.Completions);
        Assert.False(world.Tweens.IsTweening(t));
    }

    /// <summary>
    /// With a move from 0 to 1, two Yoyo cycles go out and back and end at 0, three end at 1, and
    /// three Incremental cycles each begin where the last ended and reach 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void FiniteLoopsEndWhereTheirLastCycleEnds_AndCompleteJumpsThere(LoopType type, int loops, float end)
    {
        var world = new Runtime();
        var played = world.CreateObject("played").Transform;
        var jumped = world.CreateObject("jumped").Transform;
        world.Tweens.MoveLocal(played, Vector3.UnitX, 0.5f).SetLoops(loops, type);
        world.Tweens.MoveLocal(jumped, Vector3.UnitX, 0.5f).SetLoops(loops, type);
        world.Step(0.1f);
        world.Tweens.Complete(jumped);

        // Each cycle of 0.5 s is five frames. With the step already made that is one frame more
        // than needed, so rounding in the summed time cannot leave the last cycle unfinished.
        Run(world, 5 * loops, 0.1f);

        Assert.Equal(end, played.LocalPosition.X);
        Assert.Equal(end, jumped.LocalPosition.X);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void LocalRotationTakesTheShorterWayRound()
    {
        var world = new Runtime();
        var t = world.CreateObject("piece").Transform;
        t.LocalEulerAngles = new Vector3(0, 0, 10);
        // From 10° to 350° is 20° backwards or 340° forwards. Half way along the shorter path is
        // 0°, the identity; along the longer one it would be 180°.
        world.Tweens.RotateLocal(t, new Vector3(0, 0, 350), 1f).SetEase(Ease.Linear);

        Run(world, 5, 0.1f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, t.LocalRotation) < 0.1f);
        Run(world, 5, 0.1f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 0, 350), t.LocalRotation) < 0.1f);
    }

    [Fact]
    public void ValueTweensDriveTheirPropertiesToTheEnd()
    {
        var world = new Runtime();
        var panel = world.CreateObject("panel");
        var group = panel.AddComponent<CanvasGroup>();
        var image = panel.AddComponent<Image>();
        image.FillAmount = 0f;
        var probe = new Probe();
        world.Tweens.Fade(group, 0f, 0.5f).OnStart(probe, static p => p.Starts++);
        world.Tweens.Fill(image, 1f, 5f);
        world.Tweens.ColorTo(image, static i => i.Color, static (i, c) => i.Color = c, new Color(0.2f, 0.4f, 0.6f, 0.5f), 1f);

        world.Step(0.1f);
        Assert.Equal(1, probe.Starts);
        Assert.True(group.Alpha is > 0f and < 1f);
        // 5.6 s in all with the first step, past the longest of the three tweens, the 5 s fill.
        Run(world, 55, 0.1f);

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.Color);
        Assert.Equal(1, probe.Starts);
    }

    [Fact]
    public void KillStopsATweenWhereItIsWithoutCallbacks()
    {
        var world = new Runtime();
        var t = world.CreateObject("x").Transform;
        var probe = new Probe();
        world.Tweens.MoveLocal(t, new Vector3(10, 0, 0), 1f).OnComplete(probe, static p => p.Completions++);
        // Stopped part way, then run for 2 s, longer than the whole tween, so a tween that merely
        // paused or still completed would show.
        Run(world, 3, 0.1f);
        var stoppedAt = t.LocalPosition;

        Assert.Equal(1, world.Tweens.Kill(t));
        Run(world, 20, 0.1f);

        Assert.Equal(stoppedAt, t.LocalPosition);
        Assert.Equal(0, probe.Completions);
        Assert.False(world.Tweens.IsTweening(t));
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScaleAndFollowTheUnscaledTimeFactor()
    {
        var world = new Runtime();
        var scaled = world.CreateObject("scaled").Transform;
        var unscaled = world.CreateObject("unscaled").Transform;
        world.Tweens.MoveLocal(scaled, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        world.Tweens.MoveLocal(unscaled, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        world.Clock.TimeScale = 0f;

        Run(world, 5, 0.1f);
        Assert.Equal(0f, scaled.LocalPosition.X);
        Assert.Equal(5f, unscaled.LocalPosition.X, 1e-4f);

        // The factor applies from here on without touching progress already made: 0.5 s * 0.6 =
        // 0.3 s adds 3 to the 5 reached. The scaled tween gets 0.5 s * 2 = 1 s and finishes,
        // having stood still at time scale 0.
        world.Tweens.UnscaledTimeFactor = 0.6f;
        world.Clock.TimeScale = 2f;
        Run(world, 5, 0.1f);
        Assert.Equal(8f, unscaled.LocalPosition.X, 1e-4f);
        Assert.Equal(10f, scaled.LocalPosition.X);
    }

    [Fact]
    public void ASceneLoadKillsTweensOfUnloadedObjectsAndResetsTheUnscaledTimeFactor()
    {
        var world = new Runtime();
        world.Scenes.Register(0, static w => w.CreateObject("ring"));
        world.Scenes.LoadNow(0);
        var kept = world.CreateObject("kept");
        world.KeepAcrossLoads(kept);
        // The ring is the only root loaded before "kept" was made, so it is the first root. This
        // tween loops forever and can only go away by being killed.
        world.Tweens.RotateBy(world.Roots[0].Transform, Vector3.UnitZ, -360f, 30f).SetSpeedBased().SetLoops(-1, LoopType.Incremental);
        world.Tweens.Scale(kept.Transform, Vector3.One * 2f, 1f);
        world.Tweens.UnscaledTimeFactor = 0.6f;

        // Loading the same scene again unloads the first ring. The one tween left must be that of
        // the object kept across loads.
        world.Scenes.LoadNow(0);

        Assert.Equal(1f, world.Tweens.UnscaledTimeFactor);
        Assert.Equal(1, world.Tweens.Count);
        Assert.True(world.Tweens.IsTweening(kept.Transform));
    }

    [Fact]
    public void DelayedTweenStartsWithItsCallbackInTheFrameTheDelayEnds_FromTheValueThen()
    {
        var world = new Runtime();
        var t = world.CreateObject("item").Transform;
        var probe = new Probe();
        var tween = world.Tweens.Scale(t, Vector3.One, 0.2f).SetDelay(0.3f).SetEase(Ease.Linear)
            .OnStart(probe, static p => p.Starts++)
            .OnComplete(probe, static p => p.Completions++);
        Run(world, 2, 0.1f);
        // Changed during the delay. The tween must grow from this 0, giving 0.5 half way; had it
        // taken its start value when it was made, it would not begin from 0.
        t.LocalScale = Vector3.Zero;
        Assert.Equal(0, probe.Starts);

        // The third frame uses up the 0.3 s delay: OnStart fires, but no tween time has passed
        // yet, so the scale is still 0.
        world.Step(0.1f);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(Vector3.Zero, t.LocalScale);
        world.Step(0.1f);
        AssertNear(new Vector3(0.5f), t.LocalScale);
        world.Step(0.1f);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(1, probe.Starts);
        Assert.Equal(1, probe.Completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void AStaleHandleDoesNothingToTheTweenThatReusedItsSlot()
    {
        var world = new Runtime();
        var first = world.CreateObject("first").Transform;
        var second = world.CreateObject("second").Transform;
        var stale = world.Tweens.MoveLocal(first, Vector3.UnitX, 1f);
        // The kill and a step come before the next tween is made, so that its slot can be taken
        // again while the old handle is still held.
        stale.Kill();
        world.Step(0.1f);
        var probe = new Probe();
        var fresh = world.Tweens.MoveLocal(second, Vector3.UnitX, 0.5f).SetEase(Ease.Linear);

        // Each of these settings would show if it reached the new tween: a delay of 5 s would hold
        // it at 0, InExpo would put it near 0.016 instead of 0.4, and endless loops would keep it
        // active.
        stale.SetEase(Ease.InExpo).SetLoops(-1).SetDelay(5f).OnComplete(probe, static p => p.Completions++);
        stale.Kill();
        stale.Complete();
        Assert.False(stale.IsActive);
        Assert.True(fresh.IsActive);
        Assert.False(default(TweenHandle).IsActive);
        default(TweenHandle).SetEase(Ease.InBack).Kill();

        Run(world, 2, 0.1f);
        Assert.Equal(0.4f, second.LocalPosition.X, 1e-4f);
        Run(world, 3, 0.1f);
        Assert.False(fresh.IsActive);
        Assert.Equal(0, probe.Completions);
        Assert.Equal(Vector3.Zero, first.LocalPosition);
    }

    [Fact]
    public void TweensOfADestroyedObjectDieSilently()
    {
        var world = new Runtime();
        var log = new Services.LogCapture();
        // Captures the world's log, since dying silently also means that nothing is logged. The
        // two tweens cover a transform and another component as targets.
        world.Log.AddSink(log);
        var obj = world.CreateObject("ball");
        var group = obj.AddComponent<CanvasGroup>();
        var probe = new Probe();
        world.Tweens.Move(obj.Transform, Vector3.One, 1f).OnComplete(probe, static p => p.Completions++);
        world.Tweens.Fade(group, 0f, 1f).OnComplete(probe, static p => p.Completions++);
        world.Step(0.1f);

        obj.Destroy();
        Run(world, 20, 0.1f);

        Assert.Equal(0, world.Tweens.Count);
        Assert.Equal(0, probe.Completions);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Filled in part way through the test; while Victim is null the callback does nothing.
    /// </summary>
    private sealed class Destroyer
    {
        public SceneObject? Victim;
    }

    [Fact]
    public void ATweenMovesNoDestroyedTarget_NeitherOneDestroyedBeforeItWasMadeNorOneAnEarlierTweenDestroysInTheSameStep()
    {
        var world = new Runtime();
        var gone = world.CreateObject("gone").Transform;
        gone.Object.Destroy();
        Run(world, 2, 0.1f);
        world.Tweens.MoveLocal(gone, Vector3.One, 1f);

        var early = world.CreateObject("early").Transform;
        var late = world.CreateObject("late").Transform;
        var destroyer = new Destroyer();
        // The tween on "early" is made before the one on "late", and the test relies on its being
        // stepped first: its callback then destroys the other's target before that target is moved
        // in the same step.
        world.Tweens.MoveLocal(early, Vector3.One, 1f).OnUpdate(destroyer, static d => d.Victim?.Destroy());
        world.Tweens.MoveLocal(late, Vector3.One, 1f);
        Run(world, 2, 0.1f);
        var reached = late.LocalPosition;
        Assert.NotEqual(Vector3.Zero, reached);
        destroyer.Victim = late.Object;
        Run(world, 2, 0.1f);

        Assert.Equal(Vector3.Zero, gone.LocalPosition);
        Assert.Equal(reached, late.LocalPosition);
        // Only the tween on "early" is left, 0.4 s into its 1 s.
        Assert.Equal(1, world.Tweens.Count);
    }

    [Fact]
    public void RunningAThousandTweensAndStartingOneOnAWarmPoolAllocateNothing()
    {
        var world = new Runtime();
        var probe = new Probe();
        for (var i = 0; i < 1000; i++)
        {
            var t = world.CreateObject("t" + i).Transform;
            // A mix of relative, speed based, unscaled and callback tweens, endless so that the
            // pool stays at 1000 while measured. Starts counts updates here, not starts.
            _ = (i % 3) switch
            {
                0 => world.Tweens.Scale(t, new Vector3(0.2f), 0.5f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
                1 => world.Tweens.RotateBy(t, Vector3.UnitZ, -360f, 30f).SetSpeedBased().SetEase(Ease.Linear)
                    .SetLoops(-1, LoopType.Incremental).SetUpdate(unscaled: true),
                _ => world.Tweens.Move(t, new Vector3(i, 0, 0), 0.25f).SetLoops(-1, LoopType.Restart)
                    .OnUpdate(probe, static p => p.Starts++),
            };
        }
        var spare = world.CreateObject("spare").Transform;
        // One delegate for both starts: a lambda's cached delegate is itself made on first use.
        Action<Probe> complete = static p => p.Completions++;
        // Makes the pool and the callback storage ready for the punch used in the rounds. Killed,
        // not completed, so it adds nothing to Completions.
        world.Tweens.PunchScale(spare, Vector3.One, 0.1f).OnComplete(probe, complete).Kill();
        // Warm up with whole frames, then measure the tween step alone: other systems are not under test here.
        for (var i = 0; i < 10; i++) world.Step(1f / 60f);

        // Three rounds, judged by the last: the runtime may still be tiering up the code it runs in the first ones
        // (seen once on a loaded machine), while an allocation of the tweens' own shows in every round.
        var rounds = new long[3];
        for (var round = 0; round < rounds.Length; round++)
        {
            // Only this thread's allocations count. The array of rounds is made before the first
            // reading and the message text after the last, so neither is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) world.Tweens.Update(1f / 60f, 1f / 60f);
            world.Tweens.PunchScale(spare, Vector3.One, 0.1f).OnComplete(probe, complete);
            world.Tweens.Complete(spare);
            rounds[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(rounds[^1] == 0, $"bytes allocated per round: {string.Join(", ", rounds)}");
        Assert.Equal(1000, world.Tweens.Count);
        // One completion for each round, from completing the spare's punch, shows that the
        // measured code really ran its callback.
        Assert.Equal(rounds.Length, probe.Completions);
        Assert.True(probe.Starts > 0);
    }
}
