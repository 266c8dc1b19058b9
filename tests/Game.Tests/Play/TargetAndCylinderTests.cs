/*
 * Samples the target's X scale after each of 90 frames to check its pulse, and checks a generated
 * cylinder mesh by its counts, sample vertices and index range.
 */
using System.Numerics;

namespace Ringbreak.Game.Tests.Play;

public class TargetAndCylinderTests
{
    [Fact]
    public void TheTargetPulsesBetweenItsScaleAndTwoTenthsMore()
    {
        var game = new GameFixture();
        var target = game.Find("LevelElements/Target").Transform;
        var seen = new List<float>();
        for (var i = 0; i < 90; i++)
        {
            game.Host.Step();
            seen.Add(target.LocalScale.X);
        }
        Assert.InRange(seen.Max(), 1.19f, 1.2001f);
        Assert.InRange(seen.Min(), 1f, 1.01f);
        Assert.Equal(1.2f, seen[29], 2);
    }

    [Fact]
    public void TheCylinderMesh_HasItsVerticesOnACircleInTheXzPlane()
    {
        var mesh = CylinderGenerate.Build(2f);
        Assert.Equal(24, mesh.Vertices.Length);
        Assert.Equal(36, mesh.Indices.Length);
        // Vertex 6 of 24 is a quarter turn, so radius 2 puts it at +Z and its U is 6 / 24 = 0.25;
        // vertex 12 is the half turn, at -X.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), mesh.Vertices[6]) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), mesh.Vertices[12]) < 1e-5f);
        Assert.Equal(new Vector2(0.25f, 0.5f), mesh.Uv[6]);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, 23));
    }
}
