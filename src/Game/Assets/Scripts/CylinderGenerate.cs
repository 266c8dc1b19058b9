using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game;

/// <summary>Gives its object a flat 24-sided plate in the local x–z plane, built when the object starts.</summary>
public sealed class CylinderGenerate : Component
{
    private const int VertexCount = 24;

    public float radius = 1f;

    protected override bool WantsUpdate => false;

    protected override void OnStart()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter is null) return;
        filter.Mesh = Build(radius);
    }

    public static Mesh Build(float radius)
    {
        var vertices = new Vector3[VertexCount];
        var uv = new Vector2[VertexCount];
        for (var i = 0; i < VertexCount; i++)
        {
            var a = i * 2f * MathF.PI / VertexCount;
            vertices[i] = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
            uv[i] = new Vector2(i / (float)VertexCount, 0.5f);
        }

        // A fan over the even vertices fills a 12-gon; two slivers take in the odd vertices at its ends.
        var indices = new List<int>(36);
        for (var k = 1; k <= 10; k++) indices.AddRange([0, 2 * k + 2, 2 * k]);
        indices.AddRange([0, 2, 1]);
        indices.AddRange([22, 0, 23]);
        var mesh = new Mesh { Vertices = vertices, Uv = uv, Indices = indices.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
