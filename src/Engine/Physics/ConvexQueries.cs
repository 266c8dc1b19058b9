using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ringbreak.Engine.Physics;

/// <summary>
/// Distance, sweep and ray queries between convex shapes, each given as the hull of a few world points
/// (its core) plus a rounding radius. Distances come from GJK; first-contact times from conservative
/// advancement, which never steps past the first touch, so sorting contacts by it is safe.
/// </summary>
internal static class ConvexQueries
{
    /// <summary>Gap below which two shapes count as touching, in world units.</summary>
    public const float Slop = 1e-4f;

    private const int MaxGjkIterations = 64;
    private const int MaxAdvanceIterations = 32;
    private const float RayNormalBackOff = 1e-3f;

    [InlineArray(4)]
    private struct Simplex
    {
        private Vector3 _vertex;
    }

    /// <summary>
    /// Distance between the cores hull(a) + offsetA + [0, sweepA] (a swept along the segment to sweepA) and hull(b).
    /// <paramref name="normal"/> points from b towards a; it is meaningful only when the distance is above zero.
    /// </summary>
    public static float Distance(ReadOnlySpan<Vector3> a, Vector3 offsetA, Vector3 sweepA, ReadOnlySpan<Vector3> b, out Vector3 normal)
    {
        var simplex = new Simplex();
        var v = a[0] + offsetA - b[0];
        simplex[0] = v;
        var count = 1;
        var vv = v.LengthSquared();
        for (var iteration = 0; iteration < MaxGjkIterations && vv > 1e-12f; iteration++)
        {
            var w = SupportA(a, offsetA, sweepA, -v) - Support(b, v);
            // w is no further along -v than v itself: v is the closest point of the difference to the origin.
            if (vv - Vector3.Dot(v, w) <= 1e-6f * vv) break;
            if (Contains(simplex, count, w)) break;
            simplex[count++] = w;
            var next = ClosestOnSimplex(ref simplex, ref count);
            if (count == 4) { vv = 0f; break; }
            var nextSq = next.LengthSquared();
            // Rounding can stall the descent; the last strictly better point is the answer then.
            if (nextSq >= vv) break;
            v = next;
            vv = nextSq;
        }
        if (vv <= 1e-12f)
        {
            normal = Vector3.Zero;
            return 0f;
        }
        var distance = MathF.Sqrt(vv);
        normal = v / distance;
        return distance;
    }

    /// <summary>
    /// Whether hull(a) moving by <paramref name="motion"/> over the step (it ends at its given pose) comes within
    /// <paramref name="radius"/> of hull(b) at any moment of it.
    /// </summary>
    public static bool Touches(ReadOnlySpan<Vector3> a, Vector3 motion, ReadOnlySpan<Vector3> b, float radius)
    {
        if (a.Length == 1 && b.Length == 1) return PointsFirstTouch(a[0], motion, b[0], radius) >= 0f;
        return Distance(a, -motion, motion, b, out _) <= radius + Slop;
    }

    /// <summary>
    /// The fraction of the step at which a sweep that <see cref="Touches"/> first touches: never later than the true
    /// first touch, and short of it only by the advancement's tolerance.
    /// </summary>
    public static float FirstTouch(ReadOnlySpan<Vector3> a, Vector3 motion, ReadOnlySpan<Vector3> b, float radius)
    {
        if (a.Length == 1 && b.Length == 1) return MathF.Max(PointsFirstTouch(a[0], motion, b[0], radius), 0f);
        if (motion == Vector3.Zero) return 0f;
        var t = 0f;
        for (var i = 0; i < MaxAdvanceIterations; i++)
        {
            var gap = Distance(a, (t - 1f) * motion, Vector3.Zero, b, out var normal) - radius;
            if (gap <= Slop) break;
            var closing = -Vector3.Dot(motion, normal);
            if (closing <= 1e-9f) break;
            t += gap / closing;
            if (t >= 1f) return 1f;
        }
        return t;
    }

    /// <summary>
    /// Two spheres, the common case of a ball meeting a ball or the target, in closed form: the first fraction
    /// at which point a (moving by motion, ending at a) is within radius of point b, or -1 if it never is.
    /// </summary>
    private static float PointsFirstTouch(Vector3 a, Vector3 motion, Vector3 b, float radius)
    {
        var start = a - motion - b;
        var reach = radius + Slop;
        if (start.LengthSquared() <= reach * reach) return 0f;
        var mm = motion.LengthSquared();
        var along = Vector3.Dot(start, motion);
        if (mm <= 1e-12f || along >= 0f) return -1f;
        // From the line's nearest approach rather than the expanded quadratic, which loses everything far away.
        var apart = (start - motion * (along / mm)).LengthSquared();
        if (apart > reach * reach) return -1f;
        var t = (-along - MathF.Sqrt((reach * reach - apart) * mm)) / mm;
        return t <= 1f ? t : -1f;
    }

    /// <summary>
    /// First point where the ray origin + s · direction (unit direction, s in [enter, exit]) meets hull(b) rounded by
    /// <paramref name="radius"/>. A shape that already holds the origin is not hit: rays report surfaces met from outside.
    /// </summary>
    public static bool Ray(Vector3 origin, Vector3 direction, float enter, float exit, ReadOnlySpan<Vector3> b, float radius,
        out float distance, out Vector3 normal)
    {
        if (b.Length == 1) return RayAtSphere(origin, direction, exit, b[0], radius, out distance, out normal);
        distance = 0f;
        normal = Vector3.Zero;
        ReadOnlySpan<Vector3> point = [origin];
        if (Distance(point, Vector3.Zero, Vector3.Zero, b, out _) <= radius + Slop) return false;
        if (Distance(point, enter * direction, (exit - enter) * direction, b, out _) > radius + Slop) return false;

        var s = enter;
        for (var i = 0; i < MaxAdvanceIterations; i++)
        {
            var gap = Distance(point, s * direction, Vector3.Zero, b, out var towardsRay) - radius;
            if (gap <= Slop) break;
            var closing = -Vector3.Dot(direction, towardsRay);
            if (closing <= 1e-9f) break;
            s += gap / closing;
            if (s >= exit) { s = exit; break; }
        }
        distance = s;
        // At the hit the core distance may be zero; just before it, the closest feature gives the surface normal.
        var before = MathF.Max(s - RayNormalBackOff, 0f);
        normal = Distance(point, before * direction, Vector3.Zero, b, out var outward) > 1e-5f ? outward : -direction;
        return true;
    }

    private static bool RayAtSphere(Vector3 origin, Vector3 direction, float maxDistance, Vector3 center, float radius,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var offset = origin - center;
        var reach = radius + Slop;
        if (offset.LengthSquared() <= reach * reach) return false;
        var along = Vector3.Dot(offset, direction);
        if (along >= 0f) return false;
        var apart = (offset - direction * along).LengthSquared();
        if (apart > radius * radius) return false;
        var s = -along - MathF.Sqrt(radius * radius - apart);
        if (s > maxDistance) return false;
        distance = s;
        normal = radius > 0f ? (offset + direction * s) / radius : -direction;
        return true;
    }

    private static Vector3 Support(ReadOnlySpan<Vector3> points, Vector3 direction)
    {
        var best = points[0];
        var bestDot = Vector3.Dot(best, direction);
        for (var i = 1; i < points.Length; i++)
        {
            var dot = Vector3.Dot(points[i], direction);
            if (dot > bestDot) { bestDot = dot; best = points[i]; }
        }
        return best;
    }

    private static Vector3 SupportA(ReadOnlySpan<Vector3> a, Vector3 offset, Vector3 sweep, Vector3 direction)
    {
        var p = Support(a, direction) + offset;
        return Vector3.Dot(sweep, direction) > 0f ? p + sweep : p;
    }

    private static bool Contains(in Simplex simplex, int count, Vector3 w)
    {
        for (var i = 0; i < count; i++)
            if (simplex[i] == w) return true;
        return false;
    }

    /// <summary>Closest point of the simplex to the origin; keeps only the vertices of the feature it lies on (4 when it holds the origin).</summary>
    private static Vector3 ClosestOnSimplex(ref Simplex simplex, ref int count)
    {
        int mask;
        Vector3 closest;
        switch (count)
        {
            case 2:
                closest = ClosestOnSegment(simplex[0], simplex[1], out mask);
                break;
            case 3:
                closest = ClosestOnTriangle(simplex[0], simplex[1], simplex[2], out mask);
                break;
            default:
                if (!ClosestOnTetrahedron(simplex, out closest, out mask)) return Vector3.Zero;
                break;
        }
        var kept = 0;
        for (var i = 0; i < count; i++)
            if ((mask & (1 << i)) != 0) simplex[kept++] = simplex[i];
        count = kept;
        return closest;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, out int mask)
    {
        var ab = b - a;
        var t = -Vector3.Dot(a, ab);
        var length = Vector3.Dot(ab, ab);
        if (t <= 0f || length <= 1e-20f) { mask = 0b01; return a; }
        if (t >= length) { mask = 0b10; return b; }
        mask = 0b11;
        return a + ab * (t / length);
    }

    /// <summary>Closest point of triangle abc to the origin by its Voronoi regions; bits 1, 2, 4 of mask name a, b, c.</summary>
    private static Vector3 ClosestOnTriangle(Vector3 a, Vector3 b, Vector3 c, out int mask)
    {
        var ab = b - a;
        var ac = c - a;
        var d1 = -Vector3.Dot(ab, a);
        var d2 = -Vector3.Dot(ac, a);
        if (d1 <= 0f && d2 <= 0f) { mask = 0b001; return a; }

        var d3 = -Vector3.Dot(ab, b);
        var d4 = -Vector3.Dot(ac, b);
        if (d3 >= 0f && d4 <= d3) { mask = 0b010; return b; }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f && d1 - d3 > 0f) { mask = 0b011; return a + ab * (d1 / (d1 - d3)); }

        var d5 = -Vector3.Dot(ab, c);
        var d6 = -Vector3.Dot(ac, c);
        if (d6 >= 0f && d5 <= d6) { mask = 0b100; return c; }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f && d2 - d6 > 0f) { mask = 0b101; return a + ac * (d2 / (d2 - d6)); }

        var va = d3 * d6 - d5 * d4;
        var bc = (d4 - d3) + (d5 - d6);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f && bc > 0f) { mask = 0b110; return b + (c - b) * ((d4 - d3) / bc); }

        // va + vb + vc is the squared doubled area: near zero the triangle is a sliver, and its edges bound it.
        var area = va + vb + vc;
        if (area <= 1e-6f * ab.LengthSquared() * ac.LengthSquared() || area <= 0f) return ClosestOnTriangleEdges(a, b, c, out mask);
        mask = 0b111;
        return a + ab * (vb / area) + ac * (vc / area);
    }

    private static Vector3 ClosestOnTriangleEdges(Vector3 a, Vector3 b, Vector3 c, out int mask)
    {
        var best = ClosestOnSegment(a, b, out var m);
        mask = m;
        var candidate = ClosestOnSegment(a, c, out m);
        if (candidate.LengthSquared() < best.LengthSquared()) { best = candidate; mask = (m & 1) | ((m & 2) << 1); }
        candidate = ClosestOnSegment(b, c, out m);
        if (candidate.LengthSquared() < best.LengthSquared()) { best = candidate; mask = m << 1; }
        return best;
    }

    /// <summary>
    /// Closest point of the tetrahedron to the origin over the faces that the origin lies outside of;
    /// false when it lies inside. A flat tetrahedron has no inside, so all its faces are tried.
    /// </summary>
    private static bool ClosestOnTetrahedron(in Simplex s, out Vector3 closest, out int mask)
    {
        closest = Vector3.Zero;
        mask = 0b1111;
        var bestSq = float.PositiveInfinity;
        TryFace(s[0], s[1], s[2], s[3], 0, 1, 2, ref closest, ref mask, ref bestSq);
        TryFace(s[0], s[3], s[1], s[2], 0, 3, 1, ref closest, ref mask, ref bestSq);
        TryFace(s[0], s[2], s[3], s[1], 0, 2, 3, ref closest, ref mask, ref bestSq);
        TryFace(s[1], s[3], s[2], s[0], 1, 3, 2, ref closest, ref mask, ref bestSq);
        return !float.IsPositiveInfinity(bestSq);
    }

    private static void TryFace(Vector3 p, Vector3 q, Vector3 r, Vector3 opposite, int ip, int iq, int ir,
        ref Vector3 closest, ref int mask, ref float bestSq)
    {
        var n = Vector3.Cross(q - p, r - p);
        var originSide = -Vector3.Dot(p, n);
        var oppositeSide = Vector3.Dot(opposite - p, n);
        var flat = oppositeSide * oppositeSide <= 1e-10f * n.LengthSquared() * (opposite - p).LengthSquared();
        if (!flat && originSide * oppositeSide >= 0f) return;
        var point = ClosestOnTriangle(p, q, r, out var faceMask);
        var sq = point.LengthSquared();
        if (sq >= bestSq) return;
        bestSq = sq;
        closest = point;
        mask = ((faceMask & 1) << ip) | (((faceMask >> 1) & 1) << iq) | (((faceMask >> 2) & 1) << ir);
    }
}
