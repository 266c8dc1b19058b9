using System.Numerics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Func<Mesh>, float> ClosedShapes => new()
    {
        { "box", () => Mesh.Box(new Vector3(2, 3, 4)), 24f },
        // A polygonal sphere holds a little less than the round one.
        { "sphere", () => Mesh.Sphere(1.5f, 48), 4f / 3f * MathF.PI * 1.5f * 1.5f * 1.5f * 0.985f },
        // An annular sector of n straight steps of angle Δ has area n · ½ · sin Δ · (R² − r²).
        { "wedge with a hole", () => Mesh.Wedge(1f, 3f, 10f, 100f, 0.5f, 6), 0.5f * 6 * 0.5f * MathF.Sin(15f * MathUtil.Deg2Rad) * 8f },
        { "wedge to the centre", () => Mesh.Wedge(0f, 2f, -45f, 45f, 0.4f, 4), 0.4f * 4 * 0.5f * MathF.Sin(22.5f * MathUtil.Deg2Rad) * 4f },
        { "wedge swept backwards", () => Mesh.Wedge(1f, 3f, 100f, 10f, 0.5f, 6), 0.5f * 6 * 0.5f * MathF.Sin(15f * MathUtil.Deg2Rad) * 8f },
    };

    /// <summary>
    /// The signed volume Σ a·(b×c)/6 is the shape's volume only if every triangle's front faces outwards,
    /// and every triangle agrees with the normals of its own corners.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesAreWoundOutwardsAndEncloseTheirVolume(string shape, Func<Mesh> build, float volume)
    {
        var mesh = build();
        var v = mesh.Vertices;
        var i = mesh.Indices;
        var signed = 0f;
        for (var t = 0; t < i.Length; t += 3)
        {
            var (a, b, c) = (v[i[t]], v[i[t + 1]], v[i[t + 2]]);
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Cross(b - a, c - a);
            var corners = mesh.Normals[i[t]] + mesh.Normals[i[t + 1]] + mesh.Normals[i[t + 2]];
            Assert.True(Vector3.Dot(face, corners) > 0, $"{shape}: triangle {t / 3} faces against its normals");
        }
        Assert.Equal(volume, signed, volume * 0.01f);
        Assert.Equal(v.Length, mesh.Normals.Length);
        Assert.Equal(v.Length, mesh.Uv.Length);
    }

    [Fact]
    public void WedgeStaysInsideItsSectorAndSlab()
    {
        var mesh = Mesh.Wedge(1.2f, 2.5f, 30f, 75f, 0.6f, 5);
        foreach (var p in mesh.Vertices)
        {
            var radius = new Vector2(p.X, p.Y).Length();
            var angle = MathF.Atan2(p.Y, p.X) * MathUtil.Rad2Deg;
            Assert.InRange(radius, 1.2f - 1e-4f, 2.5f + 1e-4f);
            Assert.InRange(angle, 30f - 1e-3f, 75f + 1e-3f);
            Assert.True(MathF.Abs(MathF.Abs(p.Z) - 0.3f) < 1e-5f, $"z {p.Z} is not on a face of the slab");
        }
        var (min, max) = mesh.Bounds();
        Assert.Equal(-0.3f, min.Z, 1e-5f);
        Assert.Equal(0.3f, max.Z, 1e-5f);
    }

    [Fact]
    public void QuadFacesACameraThatLooksAlongZ()
    {
        var quad = Mesh.Quad(2f, 1f);
        var v = quad.Vertices;
        var i = quad.Indices;
        Assert.Equal(2, quad.TriangleCount);
        for (var t = 0; t < i.Length; t += 3)
            Assert.True(Vector3.Cross(v[i[t + 1]] - v[i[t]], v[i[t + 2]] - v[i[t]]).Z < 0);
    }

    [Fact]
    public void RecalculatedNormalsFollowTheWindingAndAreUnitLength()
    {
        var box = Mesh.Box(1f);
        var built = box.Normals;
        var version = box.Version;
        box.RecalculateNormals();
        Assert.True(box.Version > version, "a change of normals must reach the host");
        for (var k = 0; k < built.Length; k++)
        {
            // The box's faces own their vertices, so smooth normals are the face normals it was built with.
            Assert.Equal(built[k].X, box.Normals[k].X, 1e-5f);
            Assert.Equal(built[k].Y, box.Normals[k].Y, 1e-5f);
            Assert.Equal(built[k].Z, box.Normals[k].Z, 1e-5f);
        }

        // A mesh made from positions alone, as a component would make it; its one unused vertex still gets a unit normal.
        var fan = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new(5, 5, 5)], Indices = [0, 1, 2] };
        fan.RecalculateNormals();
        Assert.Equal(-1f, fan.Normals[0].Y, 1e-6f);
        Assert.All(fan.Normals, n => Assert.Equal(1f, n.Length(), 1e-5f));
    }
}
