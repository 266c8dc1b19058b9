using System.Numerics;

namespace Ringbreak.Engine.Physics;

/// <summary>
/// The convex hull of a set of local points, for instance a mesh's vertices. A concave mesh is covered by its hull.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _points = [];

    public MeshCollider() : base(0) { }

    /// <summary>The local points whose hull is the shape.</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>
    /// Takes a copy of <paramref name="points"/> (local space) as the hull's points, for instance a mesh's
    /// <c>Vertices</c>. Repeated points (a mesh repeats a corner for each face's normal) are kept once.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        var seen = new HashSet<Vector3>();
        var unique = new List<Vector3>(points.Length);
        foreach (var point in points)
            if (seen.Add(point)) unique.Add(point);
        // A fresh array rather than an in-place copy: clones of a template share the array they were copied with.
        _points = unique.ToArray();
        LocalPointCount = _points.Length;
        ShapeChanged();
    }

    private protected override float BuildWorldShape(in Matrix4x4 localToWorld, Span<Vector3> points, out Vector3 anchor)
    {
        for (var i = 0; i < _points.Length; i++) points[i] = Vector3.Transform(_points[i], localToWorld);
        anchor = localToWorld.Translation;
        return 0f;
    }
}
