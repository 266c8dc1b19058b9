/*
 * Supplies the collider base with the eight world-space corners of a box. Setting a property only
 * marks the shape changed; the base calls BuildWorldShape when the world shape is next needed.
 */
using System.Numerics;

namespace Ringbreak.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (local space); rotation and scale of the hierarchy apply.</summary>
public sealed class BoxCollider : Collider
{
    public BoxCollider() : base(8) { }

    public Vector3 Center
    {
        get;
        set { field = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get;
        set { field = value; ShapeChanged(); }
    } = Vector3.One;

    private protected override float BuildWorldShape(in Matrix4x4 localToWorld, Span<Vector3> points, out Vector3 anchor)
    {
        var half = Size * 0.5f;
        // Bits 0, 1 and 2 of i choose the sign on x, y and z: i = 5 gives (+half.X, -half.Y,
        // +half.Z).
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? -half.X : half.X,
                (i & 2) == 0 ? -half.Y : half.Y,
                (i & 4) == 0 ? -half.Z : half.Z);
            points[i] = Vector3.Transform(Center + corner, localToWorld);
        }
        anchor = Vector3.Transform(Center, localToWorld);
        return 0f;
    }
}
