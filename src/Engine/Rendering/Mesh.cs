using System.Numerics;

namespace Ringbreak.Engine.Rendering;

/// <summary>
/// Triangle geometry built in code. Triangles are wound clockwise seen from their front, as in the engine's
/// left-handed world: for a triangle (a, b, c) the cross product (b − a) × (c − a) points out of its front.
/// Texture coordinates have their origin at the bottom left of the texture.
/// <see cref="Version"/> changes whenever the geometry does, so that the host uploads it again; after editing
/// the arrays in place, call <see cref="MarkChanged"/>.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int Version { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; MarkChanged(); }
    }

    /// <summary>One per vertex; a mesh without them is drawn with normals computed from its faces.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value; MarkChanged(); }
    }

    /// <summary>One per vertex; a mesh without them samples the texture's corner.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value; MarkChanged(); }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices
    {
        get => _indices;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException("Indices come in threes, one triple per triangle.", nameof(value));
            _indices = value;
            MarkChanged();
        }
    }

    public int TriangleCount => _indices.Length / 3;

    public void MarkChanged() => Version++;

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of the normals of the triangles that use it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        ComputeNormals(_vertices, _indices, normals);
        Normals = normals;
    }

    /// <summary>
    /// Writes smooth vertex normals of the given triangles into <paramref name="normals"/> (one per vertex).
    /// A vertex that no triangle uses gets +y, so that it still lights sensibly.
    /// </summary>
    public static void ComputeNormals(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Span<Vector3> normals)
    {
        normals.Clear();
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // Unnormalised: its length is twice the triangle's area, which weights large faces more.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (var i = 0; i < normals.Length; i++)
        {
            var n = normals[i];
            var length = n.Length();
            normals[i] = length > 1e-12f ? n / length : Vector3.UnitY;
        }
    }

    /// <summary>The smallest axis-aligned box around the vertices, in the mesh's own space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = _vertices[0];
        var max = _vertices[0];
        for (var i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        return (min, max);
    }

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {TriangleCount} triangles)";
}
