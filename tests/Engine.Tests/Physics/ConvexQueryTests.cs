using System.Numerics;
using Ringbreak.Engine.Physics;

namespace Ringbreak.Engine.Tests.Physics;

/// <summary>The distance and sweep queries against exact answers for axis-aligned boxes given as point sets.</summary>
public class ConvexQueryTests
{
    private readonly Random _random = new(11);

    private float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    private Vector3 NextVector(float min, float max) => new(Next(min, max), Next(min, max), Next(min, max));

    /// <summary>The box's corners with inner points mixed in, so that the hull is not simply the input.</summary>
    private Vector3[] BoxPoints(Vector3 min, Vector3 max)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < 8; i++)
        {
            points.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            points.Add(Vector3.Lerp(min, max, Next(0, 1)));
        }
        return points.OrderBy(_ => _random.Next()).ToArray();
    }

    private static float BoxDistance(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    [Fact]
    public void PointToBoxDistanceIsExact_IncludingFlatBoxes()
    {
        for (var round = 0; round < 2000; round++)
        {
            var min = NextVector(-3, 1);
            var max = min + NextVector(0.01f, 3);
            // Every fourth box is flat: a ring piece drawn as a plane.
            if (round % 4 == 0) max.Z = min.Z;
            var points = BoxPoints(min, max);
            var p = NextVector(-6, 6);
            ReadOnlySpan<Vector3> point = [p];

            var distance = ConvexQueries.Distance(point, Vector3.Zero, Vector3.Zero, points, out var normal);

            var expected = BoxDistance(p, min, max);
            Assert.Equal(expected, distance, 1e-4f);
            if (expected > 1e-3f)
                Assert.True(Vector3.Distance(Vector3.Normalize(p - Vector3.Clamp(p, min, max)), normal) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SphereSweepsFindTheFirstTouch_AgainstBoxesAndSpheres(bool againstSphere)
    {
        const int samples = 4000;
        var checkedHits = 0;
        for (var round = 0; round < 400; round++)
        {
            var min = NextVector(-1, 0);
            var max = min + NextVector(0.05f, 1.5f);
            var center = (min + max) / 2;
            var otherRadius = Next(0.05f, 1f);
            // A sphere is its centre rounded by its radius; a box is its corners.
            var points = againstSphere ? [center] : BoxPoints(min, max);
            float Distance(Vector3 p) => againstSphere ? Vector3.Distance(p, center) - otherRadius : BoxDistance(p, min, max);
            // Paths from around the shape to around it, many of them through it.
            var end = center + NextVector(-2, 2);
            var motion = end - (center + NextVector(-2, 2));
            var radius = Next(0.05f, 0.5f);
            ReadOnlySpan<Vector3> sphere = [end];

            // The first sampled fraction at which the sphere touches, and the clearance of the whole path.
            var firstTouch = -1;
            var nearest = float.PositiveInfinity;
            for (var i = 0; i <= samples; i++)
            {
                var gap = Distance(end - motion + motion * i / samples) - radius;
                nearest = MathF.Min(nearest, gap);
                if (gap <= 0 && firstTouch < 0) firstTouch = i;
            }
            if (MathF.Abs(nearest) < 0.01f) continue;

            var sumOfRadii = radius + (againstSphere ? otherRadius : 0f);
            var touches = ConvexQueries.Touches(sphere, motion, points, sumOfRadii);

            Assert.Equal(firstTouch >= 0, touches);
            if (!touches) continue;
            checkedHits++;
            var fraction = ConvexQueries.FirstTouch(sphere, motion, points, sumOfRadii);
            var step = 1f / samples;
            Assert.InRange(fraction, MathF.Max(firstTouch - 1, 0) * step - 1e-3f, firstTouch * step + 1e-3f);
        }
        Assert.True(checkedHits > 100, $"{checkedHits} hits");
    }
}
