/*
 * Checks the order in which a runtime calls component hooks, and how scene loads, cloning,
 * reparenting and the rotation helpers behave. Each test builds its own Runtime, changes it
 * directly or through Step, and compares the results with exact expectations. The hook tests read
 * one static log that all probes write to, so they clear it before the part they measure. The
 * maths tests need no runtime and compare rotations by angle or by their effect on a vector.
 */
using System.Numerics;
using Ringbreak.Engine;

namespace Ringbreak.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so that entries from different objects fall into one sequence and their relative
        /// order can be asserted. It outlives a test, hence the Clear calls.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Set by the callback given to AddComponent. The expected "a:created" holds only because
        /// that callback runs before OnCreated.
        /// </summary>
        public string Id = "";
        protected override void OnCreated() => Calls.Add($"{Id}:created");
        protected override void OnEnabled() => Calls.Add($"{Id}:enabled");
        protected override void OnStart() => Calls.Add($"{Id}:start");
        protected override void OnUpdate() => Calls.Add($"{Id}:update");
        protected override void OnDisabled() => Calls.Add($"{Id}:disabled");
        protected override void OnDestroyed() => Calls.Add($"{Id}:destroyed");
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Spawned;
        protected override void OnUpdate()
        {
            // OnUpdate runs in every step; without this guard each step would add another "late"
            // object.
            if (Spawned is not null) return;
            Spawned = World.CreateObject("late");
            Spawned.AddComponent<Probe>(p => p.Id = "late");
        }
    }

    [Fact]
    public void SceneLoadCreatesAndEnablesEverythingBeforeAnyStart_AndAddedComponentsRunNextPass()
    {
        Probe.Calls.Clear();
        var world = new Runtime();
        world.Scenes.Register(0, w =>
        {
            w.CreateObject("a").AddComponent<Probe>(p => p.Id = "a");
            w.CreateObject("b").AddComponent<Probe>(p => p.Id = "b");
            w.CreateObject("spawner").AddComponent<Spawner>();
        });
        world.Scenes.LoadNow(0);
        // The spawner logs nothing, so two probes give four entries. No start is among them:
        // starting waits for the first step.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled" }, Probe.Calls);

        world.Step(0.016f);
        // Skip(4) drops the entries of the load. The late probe is created and enabled inside the
        // spawner's update, which comes last because the spawner was added last, but it neither
        // starts nor updates in this step.
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update", "late:created", "late:enabled" }, Probe.Calls.Skip(4));

        Probe.Calls.Clear();
        world.Step(0.016f);
        // The late start comes before every update of the step, even those of older objects.
        Assert.Equal(new[] { "late:start", "a:update", "b:update", "late:update" }, Probe.Calls);
    }

    [Fact]
    public void EnableAndDisableFireOnlyOnRealChanges_AndInactiveObjectsCreateLater()
    {
        Probe.Calls.Clear();
        var world = new Runtime();
        var parent = world.CreateObject("parent");
        // Deactivated before the child exists, so the probe is added under an inactive parent and
        // not even its created hook runs.
        parent.SetActive(false);
        var child = world.CreateObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>(p => p.Id = "c");
        Assert.Empty(Probe.Calls);

        parent.SetActive(true);
        // The repeated activation and the Enabled value that already holds must add no entries.
        parent.SetActive(true);
        probe.Enabled = true;
        Assert.Equal(new[] { "c:created", "c:enabled" }, Probe.Calls);

        // Only this first change turns the probe off in effect. The two after it find it already
        // off and log nothing.
        child.SetActive(false);
        parent.SetActive(false);
        probe.Enabled = false;
        Assert.Equal(new[] { "c:created", "c:enabled", "c:disabled" }, Probe.Calls);

        // Both objects are active again, yet the probe's own Enabled is still false, so the last
        // entry stays "c:disabled" until that is set too.
        child.SetActive(true);
        parent.SetActive(true);
        Assert.Equal("c:disabled", Probe.Calls[^1]);
        probe.Enabled = true;
        Assert.Equal("c:enabled", Probe.Calls[^1]);

        parent.Destroy();
        // Destroying the parent reaches the child's probe, which is disabled before it is
        // destroyed.
        Assert.Equal(new[] { "c:disabled", "c:destroyed" }, Probe.Calls.TakeLast(2));
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void ReloadKeepsObjectsKeptAcrossLoadsAndRebuildsTheRest()
    {
        var world = new Runtime();
        var builds = 0;
        world.Scenes.Register(0, w =>
        {
            builds++;
            w.CreateObject("scene object");
            // Made in the first build only. Otherwise the reload would add a second "kept" beside
            // the surviving one, and the final list would have three names.
            if (builds == 1) w.KeepAcrossLoads(w.CreateObject("kept"));
        });
        world.Scenes.LoadNow(0);
        var first = world.Roots.Single(r => r.Name == "scene object");

        // Load only requests the change: the old object lives until the next step, unlike with
        // LoadNow above.
        world.Scenes.Load(0);
        Assert.False(first.IsDestroyed);
        world.Step(0.016f);

        Assert.True(first.IsDestroyed);
        Assert.Equal(2, builds);
        Assert.Equal(new[] { "kept", "scene object" }, world.Roots.Select(r => r.Name).Order());
    }

    [Fact]
    public void CloneCopiesTheTreeAtAWorldPoseUnderAParent_AndCreatesItsComponentsInsideTheCall()
    {
        Probe.Calls.Clear();
        var world = new Runtime();
        var template = world.CreateObject("ball");
        template.Tag = "Ball";
        template.AddComponent<Probe>(p => p.Id = "t");
        var look = world.CreateObject("look", template.Transform);
        // Switched off on its own account, to show that the copy keeps each child's own active
        // flag.
        look.SetActive(false);
        // An inactive template gives an inactive copy, so Clone itself logs nothing and the copy's
        // hooks wait for SetActive(true).
        template.SetActive(false);
        var parent = world.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The offset and scale make world and local pose differ: world (1, 2, 3) under this parent
        // is local (-4.5, 1, 1.5). A clone that took the position as local would fail.
        parent.Transform.LocalScale = new Vector3(2);
        Probe.Calls.Clear();

        var copy = world.Clone(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        Assert.Empty(Probe.Calls);
        copy.SetActive(true);
        // No callback ran on the copy, so the "t" in these entries was copied from the template's
        // probe.
        Assert.Equal(new[] { "t:created", "t:enabled" }, Probe.Calls);

        Assert.Equal("Ball", copy.Tag);
        Assert.Equal(parent.Transform, copy.Transform.Parent);
        AssertClose(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.Transform.GetChild(0).Object.ActiveSelf);
        Assert.NotSame(template.GetComponent<Probe>(), copy.GetComponent<Probe>());
    }

    [Fact]
    public void ReparentingKeepsTheWorldPose()
    {
        var world = new Runtime();
        var a = world.CreateObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        var b = world.CreateObject("b");
        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.LocalRotation = MathUtil.Euler(0, 30, 0);

        b.Transform.SetParent(a.Transform);

        AssertClose(new Vector3(5, 0, 0), b.Transform.Position);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 30, 0), b.Transform.Rotation) < 0.01f);
        // The parent is a root, so its local step is a world step of one along X, unaffected by
        // its own 90° turn. The child must follow from 5 to 6.
        a.Transform.LocalPosition += Vector3.UnitX;
        AssertClose(new Vector3(6, 0, 0), b.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 300)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // Compares the rotations, not the angles, because different angles can mean the same turn:
        // 300° and -60° about one axis, for example.
        Assert.True(MathUtil.Angle(MathUtil.Euler(x, y, z), MathUtil.Euler(back)) < 0.01f);
    }

    [Theory]
    [InlineData(0, 0, 90, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 1, 0)]
    [InlineData(30, 45, 0, 0, 0, 1)]
    [InlineData(10, 200, 300, 0.3, -2, 5)]
    [InlineData(-75, 120, 33, -4, 0.5, -1)]
    public void RotateTurnsAVectorAsTheRotationMatrixDoes(float x, float y, float z, float vx, float vy, float vz)
    {
        var q = MathUtil.Euler(x, y, z);
        var v = new Vector3(vx, vy, vz);
        AssertClose(Vector3.TransformNormal(v, Matrix4x4.CreateFromQuaternion(q)), MathUtil.Rotate(v, q));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
