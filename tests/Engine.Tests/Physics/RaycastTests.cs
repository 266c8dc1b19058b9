/*
 * Checks raycasts for the collider, point, distance and normal they report. The first tests use
 * small scenes from PhysicsScene whose answers follow by hand. The last one casts random rays at
 * randomly turned and scaled boxes and compares each result with ExactBoxHit, which solves the
 * same ray in the box's local space. Rays whose answer changes when the box grows or shrinks
 * slightly are left out there, and counts of hits and misses make sure that enough of both remain.
 */
using System.Numerics;
using Ringbreak.Engine.Physics;
using static Ringbreak.Engine.Tests.Physics.PhysicsScene;

namespace Ringbreak.Engine.Tests.Physics;

public class RaycastTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Theory]
    [InlineData(0f, float.PositiveInfinity, true)]
    [InlineData(0.3f, float.PositiveInfinity, true)]
    [InlineData(0f, 5f, true)]
    [InlineData(0f, 2.5f, false)]
    public void TheFirstHitAlongTheRayIsTheNearestSurface_NotTheColliderHoldingTheOrigin(float x, float maxDistance, bool hits)
    {
        var world = new Runtime();
        // Added before the nearer box, so a ray that simply took the first collider added would
        // fail.
        Box(world, "far", new Vector3(0, 0, 6), new Vector3(1, 1, 0.2f));
        var near = Box(world, "near", new Vector3(0, 0, 3), new Vector3(1, 1, 0.2f));
        // The ray starts at this ball's centre, so the ball must not count as a hit.
        Ball(world, new Vector3(x, 0, 0));

        // The direction has length 2 on purpose. Distances are still world units: the near face at
        // 2.9 is reported as 2.9, not 1.45, and a limit of 2.5 misses it.
        var found = world.Physics.Raycast(new Vector3(x, 0, 0), new Vector3(0, 0, 2), maxDistance, out var hit);

        Assert.Equal(hits, found);
        if (!hits) return;
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        AssertNear(new Vector3(x, 0, 2.9f), hit.Point, 2e-4f);
        Assert.Equal(2.9f, hit.Distance, 2e-4f);
        AssertNear(-Vector3.UnitZ, hit.Normal, 1e-3f);
    }

    /// <summary>
    /// The cases are a ray pointing away, one passing beside both shapes (x = 2 against half-widths
    /// of 0.5), and one with no direction at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(2f, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void ARayThatMeetsNothingReturnsFalse(float x, float y, float directionZ)
    {
        var world = new Runtime();
        Box(world, "piece", new Vector3(0, 0, 3), new Vector3(1, 1, 0.2f));
        Sphere(world, "target", new Vector3(0, 0, 8), 0.5f);

        Assert.False(world.Physics.Raycast(new Vector3(x, y, 0), new Vector3(0, 0, directionZ), out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void AnUnlimitedRayReachesAFarPiece()
    {
        var world = new Runtime();
        var sphere = Sphere(world, "far", new Vector3(0, 0, 5000), 2f);

        Assert.True(world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, float.PositiveInfinity, out var hit));

        Assert.Same(sphere.GetComponent<SphereCollider>(), hit.Collider);
        // The ray passes 1 above the centre of a sphere of radius 2, so it enters √(4 - 1) before
        // the centre, at about 4998.27.
        Assert.Equal(5000f - MathF.Sqrt(3f), hit.Distance, 0.01f);
        AssertNear(Vector3.Normalize(hit.Point - new Vector3(0, 0, 5000)), hit.Normal, 1e-3f);
    }

    /// <summary>
    /// Rays at boxes under random rotations and non-uniform scales of a parent and a child (a skewed box), and at
    /// the same boxes given as convex point sets with inner points, checked against slabs in the box's local space.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RaysAtRotatedScaledBoxesMatchTheExactHit(bool asConvexMesh)
    {
        // The fixed seed repeats the same rays on each run, so a failure can be reproduced.
        var random = new Random(7);
        float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);
        Vector3 NextVector(float min, float max) => new(Next(min, max), Next(min, max), Next(min, max));
        Quaternion NextRotation() => Quaternion.Normalize(new Quaternion(Next(-1, 1), Next(-1, 1), Next(-1, 1), Next(-1, 1)));
        var hits = 0;
        var misses = 0;

        for (var round = 0; round < 300; round++)
        {
            var world = new Runtime();
            var parent = world.CreateObject("ring");
            parent.Transform.LocalRotation = NextRotation();
            parent.Transform.LocalScale = NextVector(0.5f, 2f);
            var piece = world.CreateObject("piece", parent.Transform);
            piece.Transform.LocalPosition = NextVector(-2, 2);
            piece.Transform.LocalRotation = NextRotation();
            piece.Transform.LocalScale = NextVector(0.3f, 2f);
            var center = NextVector(-0.5f, 0.5f);
            var size = NextVector(0.1f, 2f);
            if (asConvexMesh) piece.AddComponent<MeshCollider>(c => c.SetPoints(BoxPoints(center, size, random)));
            else piece.AddComponent<BoxCollider>(c => { c.Center = center; c.Size = size; });

            var toWorld = piece.Transform.LocalToWorld;
            // Aims near the box's centre, off by up to 1.5 on each axis, so that some rays hit and
            // others miss.
            var aim = Vector3.Transform(center, toWorld) + NextVector(-1.5f, 1.5f);
            var origin = aim + Vector3.Normalize(NextVector(-1, 1)) * Next(4f, 10f);
            // Unit length matters: it makes the ray parameter that ExactBoxHit returns a world
            // distance.
            var direction = Vector3.Normalize(aim - origin);

            var expected = ExactBoxHit(origin, direction, toWorld, center, size, 0f);
            // Leave out rays that graze an edge, where a hair's width decides.
            if (expected.Hit != ExactBoxHit(origin, direction, toWorld, center, size, 2e-3f).Hit
                || expected.Hit != ExactBoxHit(origin, direction, toWorld, center, size, -2e-3f).Hit) continue;

            var found = world.Physics.Raycast(origin, direction, out var hit);

            Assert.Equal(expected.Hit, found);
            if (!found) { misses++; continue; }
            hits++;
            Assert.Equal(expected.Distance, hit.Distance, 2e-3f);
            AssertNear(origin + direction * expected.Distance, hit.Point, 2e-3f);
            // Near an edge the normal may lean towards the neighbouring face, yet it always faces the ray.
            Assert.True(Vector3.Dot(hit.Normal, direction) < 0f);
            if (expected.EdgeClearance > 0.01f) AssertNear(expected.Normal, hit.Normal, 1e-2f);
        }
        // Guards against a run in which nearly every ray was skipped or went the same way, which
        // would prove little.
        Assert.True(hits > 50 && misses > 50, $"{hits} hits, {misses} misses");
    }

    private static Vector3[] BoxPoints(Vector3 center, Vector3 size, Random random)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of the index choose the side on each axis: 5 is binary 101 and
            // gives (0.5, -0.5, 0.5). Together they make all eight corners.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            points.Add(center + corner * size);
            // Lies within the box, so it adds a point without changing the hull.
            var inner = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            points.Add(center + inner * size);
        }
        return points.ToArray();
    }

    /// <summary>
    /// EdgeClearance is the distance, in local units, from the entry point to the nearest edge of
    /// the face it lies on. A miss leaves all values zero.
    /// </summary>
    private readonly record struct ExactHit(bool Hit, float Distance, Vector3 Normal, float EdgeClearance);

    /// <summary>
    /// Slab test in the box's local space, where the box is axis-aligned; an affine map keeps the ray's parameter,
    /// so the local entry parameter is the world distance. <paramref name="grow"/> widens the box in local units.
    /// </summary>
    private static ExactHit ExactBoxHit(Vector3 origin, Vector3 direction, Matrix4x4 toWorld, Vector3 center, Vector3 size, float grow)
    {
        Matrix4x4.Invert(toWorld, out var toLocal);
        var o = Vector3.Transform(origin, toLocal);
        // Not normalised again: under a scale that would change the parameter, and it would no
        // longer equal the world distance.
        var d = Vector3.TransformNormal(direction, toLocal);
        var min = center - size / 2 - new Vector3(grow);
        var max = center + size / 2 + new Vector3(grow);
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        // The ray is inside the box while it is between both planes on every axis, so the latest
        // entry and the earliest exit count. With o at zero, d = (0, 0, 1), sides at ±0.5 and z
        // from 2.9 to 3.1, X and Y give minus to plus infinity and Z gives 2.9 to 3.1, so enter is
        // 2.9 on axis 2.
        for (var i = 0; i < 3; i++)
        {
            var a = (min[i] - o[i]) / d[i];
            var b = (max[i] - o[i]) / d[i];
            // A negative direction meets the max plane first, so the two are put in order.
            if (a > b) (a, b) = (b, a);
            if (a > enter) { enter = a; axis = i; }
            exit = MathF.Min(exit, b);
        }
        // The slabs share no stretch of the ray, or the entry is not ahead of the origin. The
        // second covers a box behind the ray and one holding its origin, which the raycast ignores
        // too.
        if (enter > exit || enter <= 0f) return new ExactHit(false, 0f, Vector3.Zero, 0f);
        var localNormal = Vector3.Zero;
        // A ray going up the axis enters through the min face, whose outward normal points down
        // it.
        localNormal[axis] = d[axis] > 0 ? -1f : 1f;
        // Normals need the inverse transpose. Transformed like a direction, they would no longer
        // be perpendicular to the face of a skewed box.
        var normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
        var local = o + d * enter;
        var clearance = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
            if (i != axis) clearance = MathF.Min(clearance, MathF.Min(local[i] - min[i], max[i] - local[i]));
        return new ExactHit(true, enter, normal, clearance);
    }
}
