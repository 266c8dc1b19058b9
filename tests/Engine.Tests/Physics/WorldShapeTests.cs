using System.Numerics;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Tests.Core;

namespace Ringbreak.Engine.Tests.Physics;

public class WorldShapeTests
{
    /// <summary>
    /// Spheres (off-centre, so that a turn or a scale moves their point) and boxes on a chain of transforms that move,
    /// turn, scale and change parents at random, with their shapes read in between or left unread for a while: every
    /// read gives the shape the transform's world pose makes now. A sphere that only moved is carried along rather than
    /// built again; this is where a turn or scale of it or of an ancestor would be missed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryReadGivesTheShapeOfTheCurrentPose_HoweverThePoseChanged(int seed)
    {
        var world = new Runtime();
        var all = new Transform[5];
        var colliders = new Collider[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            var obj = world.CreateObject($"t{i}", i == 0 ? null : all[i - 1]);
            all[i] = obj.Transform;
            all[i].LocalPosition = new Vector3(i, 0, 0);
            colliders[i] = i % 2 == 0
                ? obj.AddComponent<SphereCollider>(c => { c.Center = new Vector3(0.3f, -0.2f, 0.5f); c.Radius = 0.4f; })
                : obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 1f, 2f));
        }
        var random = new Random(seed);
        for (var step = 0; step < 2000; step++)
        {
            // Moves are the most common change, as they are in play.
            var draw = random.Next(PoseChanges.Kinds + 4);
            if (draw < PoseChanges.Kinds + 2)
            {
                PoseChanges.Make(all, random, Math.Max(0, draw - 2));
                continue;
            }
            var at = random.Next(all.Length);
            AssertShapeOfPose(colliders[at], all[at].LocalToWorld);
        }
    }

    private static void AssertShapeOfPose(Collider collider, Matrix4x4 pose)
    {
        var (points, radius) = collider switch
        {
            SphereCollider s => (new[] { Vector3.Transform(s.Center, pose) }, s.Radius * MaxAxisScale(pose)),
            BoxCollider b => (Corners(b.Size).Select(c => Vector3.Transform(c, pose)).ToArray(), 0f),
            _ => throw new InvalidOperationException(),
        };
        var actual = collider.WorldPoints.ToArray();
        Assert.Equal(points.Length, actual.Length);
        for (var i = 0; i < points.Length; i++) AssertNear(points[i], actual[i]);
        Assert.Equal(radius, collider.WorldRadius, 1e-3f);
        var min = points.Aggregate(Vector3.Min) - new Vector3(radius);
        var max = points.Aggregate(Vector3.Max) + new Vector3(radius);
        AssertNear(min, collider.WorldBounds.Min);
        AssertNear(max, collider.WorldBounds.Max);
    }

    private static IEnumerable<Vector3> Corners(Vector3 size)
    {
        var h = size / 2;
        for (var i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
    }

    private static float MaxAxisScale(Matrix4x4 m) => MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-3f);
        Assert.Equal(expected.Y, actual.Y, 1e-3f);
        Assert.Equal(expected.Z, actual.Z, 1e-3f);
    }
}
