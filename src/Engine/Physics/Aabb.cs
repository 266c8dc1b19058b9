using System.Numerics;

namespace Ringbreak.Engine.Physics;

/// <summary>An axis-aligned box in world space: the broad phase's bound of a shape.</summary>
internal readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static Aabb Of(ReadOnlySpan<Vector3> points, float radius)
    {
        if (points.IsEmpty) return new Aabb(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector3.Min(min, points[i]);
            max = Vector3.Max(max, points[i]);
        }
        var r = new Vector3(radius);
        return new Aabb(min - r, max + r);
    }

    /// <summary>The bound of this box moved along <paramref name="offset"/>, start and end included.</summary>
    /// <remarks>
    /// The processor's own minimum and maximum: they differ from the exact ones only where a coordinate is not a number,
    /// and such a box overlaps nothing either way.
    /// </remarks>
    public Aabb Swept(Vector3 offset) => new(Vector3.MinNative(Min, Min + offset), Vector3.MaxNative(Max, Max + offset));

    public bool Overlaps(in Aabb other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    /// <summary>
    /// The stretch [enter, exit] of the ray origin + s · direction (s ≥ 0) inside this box; false if the ray
    /// misses it within <paramref name="maxDistance"/>. Works for infinite distances and axis-parallel rays.
    /// </summary>
    public bool RayInterval(Vector3 origin, Vector3 direction, float maxDistance, out float enter, out float exit)
    {
        enter = 0f;
        exit = maxDistance;
        return Slab(origin.X, direction.X, Min.X, Max.X, ref enter, ref exit)
            && Slab(origin.Y, direction.Y, Min.Y, Max.Y, ref enter, ref exit)
            && Slab(origin.Z, direction.Z, Min.Z, Max.Z, ref enter, ref exit);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float enter, ref float exit)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        var inverse = 1f / direction;
        var a = (min - origin) * inverse;
        var b = (max - origin) * inverse;
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < exit) exit = b;
        return enter <= exit;
    }
}
