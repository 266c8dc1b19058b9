using System.Numerics;

namespace Ringbreak.Engine.Physics;

/// <summary>
/// A sphere around <see cref="Center"/> (local space). Under non-uniform scale it stays a sphere whose radius
/// follows the largest axis scale, so it always covers the scaled shape.
/// </summary>
public sealed class SphereCollider : Collider
{
    public SphereCollider() : base(1) { }

    public Vector3 Center
    {
        get;
        set { field = value; ShapeChanged(); }
    }

    public float Radius
    {
        get;
        set { field = value; ShapeChanged(); }
    } = 0.5f;

    private protected override float BuildWorldShape(in Matrix4x4 localToWorld, Span<Vector3> points, out Vector3 anchor)
    {
        anchor = points[0] = Vector3.Transform(Center, localToWorld);
        // The root of the largest square: the same as the largest root, for one root instead of three.
        var scale = MathF.Sqrt(MathF.Max(AxisLengthSquared(localToWorld.M11, localToWorld.M12, localToWorld.M13),
            MathF.Max(AxisLengthSquared(localToWorld.M21, localToWorld.M22, localToWorld.M23),
                AxisLengthSquared(localToWorld.M31, localToWorld.M32, localToWorld.M33))));
        return MathF.Abs(Radius) * scale;
    }

    private static float AxisLengthSquared(float x, float y, float z) => x * x + y * y + z * z;
}
