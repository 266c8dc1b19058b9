using System.Numerics;

namespace Ringbreak.Engine.Rendering;

/// <summary>Builders of the shapes the game is made of. Flat faces get their own vertices so that edges stay sharp.</summary>
public sealed partial class Mesh
{
    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new ShapeBuilder();
        var h = size / 2f;
        Span<Vector3> axes = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        for (var axis = 0; axis < 3; axis++)
        {
            var u = axes[(axis + 1) % 3];
            var v = axes[(axis + 2) % 3];
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[axis] * sign;
                var centre = n * h;
                var du = u * h;
                var dv = v * h;
                var p0 = b.Vertex(centre - du - dv, n, new Vector2(0, 0));
                var p1 = b.Vertex(centre + du - dv, n, new Vector2(1, 0));
                var p2 = b.Vertex(centre + du + dv, n, new Vector2(1, 1));
                var p3 = b.Vertex(centre - du + dv, n, new Vector2(0, 1));
                b.Quad(p0, p1, p2, p3, n);
            }
        }
        return b.Build("Box");
    }

    public static Mesh Box(float size) => Box(new Vector3(size));

    /// <summary>A UV sphere centred on the origin: <paramref name="segments"/> slices around y and half as many stacks.</summary>
    public static Mesh Sphere(float radius, int segments = 24)
    {
        var slices = Math.Max(3, segments);
        var stacks = Math.Max(2, segments / 2);
        var b = new ShapeBuilder();
        for (var stack = 0; stack <= stacks; stack++)
        {
            var polar = MathF.PI * stack / stacks;
            for (var slice = 0; slice <= slices; slice++)
            {
                var azimuth = 2f * MathF.PI * slice / slices;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                b.Vertex(n * radius, n, new Vector2(slice / (float)slices, 1f - stack / (float)stacks));
            }
        }
        var row = slices + 1;
        for (var stack = 0; stack < stacks; stack++)
            for (var slice = 0; slice < slices; slice++)
            {
                var a = stack * row + slice;
                b.Quad(a, a + 1, a + row + 1, a + row, b.AverageNormal(a, a + 1, a + row + 1, a + row));
            }
        return b.Build("Sphere");
    }

    /// <summary>
    /// A cone along −z: its base of <paramref name="radius"/> at the origin (capped, facing +z) and its tip at
    /// z = −<paramref name="length"/>. Scaled along z, it is a streak that trails whatever sits at its base.
    /// </summary>
    public static Mesh Cone(float radius = 1f, float length = 1f, int segments = 12)
    {
        var slices = Math.Max(3, segments);
        var b = new ShapeBuilder();
        var tip = new Vector3(0, 0, -length);
        var centre = b.Vertex(Vector3.Zero, Vector3.UnitZ, new Vector2(0.5f, 1f));
        for (var i = 0; i < slices; i++)
        {
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
            var r0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var r1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            // The side leans back by the cone's slope.
            var slope = radius / length;
            var n0 = Vector3.Normalize(r0 + new Vector3(0, 0, -slope));
            var n1 = Vector3.Normalize(r1 + new Vector3(0, 0, -slope));
            var p0 = b.Vertex(r0 * radius, n0, new Vector2(i / (float)slices, 1f));
            var p1 = b.Vertex(r1 * radius, n1, new Vector2((i + 1) / (float)slices, 1f));
            var pt = b.Vertex(tip, Vector3.Normalize(n0 + n1), new Vector2((i + 0.5f) / slices, 0f));
            b.Triangle(p0, p1, pt, Vector3.Normalize(n0 + n1));
            var c0 = b.Vertex(r0 * radius, Vector3.UnitZ, new Vector2(0.5f, 1f));
            var c1 = b.Vertex(r1 * radius, Vector3.UnitZ, new Vector2(0.5f, 1f));
            b.Triangle(centre, c0, c1, Vector3.UnitZ);
        }
        return b.Build("Cone");
    }

    /// <summary>A rectangle in the x–y plane centred on the origin, facing −z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(Vector2 size)
    {
        var b = new ShapeBuilder();
        var n = -Vector3.UnitZ;
        var h = size / 2f;
        var p0 = b.Vertex(new Vector3(-h.X, -h.Y, 0), n, new Vector2(0, 0));
        var p1 = b.Vertex(new Vector3(h.X, -h.Y, 0), n, new Vector2(1, 0));
        var p2 = b.Vertex(new Vector3(h.X, h.Y, 0), n, new Vector2(1, 1));
        var p3 = b.Vertex(new Vector3(-h.X, h.Y, 0), n, new Vector2(0, 1));
        b.Quad(p0, p1, p2, p3, n);
        return b.Build("Quad");
    }

    public static Mesh Quad(float width = 1f, float height = 1f) => Quad(new Vector2(width, height));

    /// <summary>
    /// An annular sector around the z axis, extruded along z from −<paramref name="thickness"/>/2 to +<paramref name="thickness"/>/2:
    /// one piece of a ring. Angles are in degrees from +x towards +y; the arc is cut into <paramref name="arcSteps"/> straight steps.
    /// Texture u runs along the arc; v runs outwards on the flat faces and along z on the curved ones.
    /// <paramref name="backWiden"/> degrees more on each side at the back face slant the end caps, so that neighbouring
    /// pieces with a gap between their front faces meet behind it: the gap shows their caps, not what lies beyond.
    /// </summary>
    public static Mesh Wedge(float innerRadius, float outerRadius, float startDeg, float endDeg, float thickness, int arcSteps = 8,
        float backWiden = 0f)
    {
        if (outerRadius <= innerRadius) throw new ArgumentException("The outer radius must exceed the inner radius.", nameof(outerRadius));
        var steps = Math.Max(1, arcSteps);
        var b = new ShapeBuilder();
        var front = -thickness / 2f;
        var back = thickness / 2f;
        var sweep = MathF.Sign(endDeg - startDeg);
        float Angle(int i, float z)
        {
            var widen = z > 0f ? backWiden * sweep : 0f;
            var start = startDeg - widen;
            var end = endDeg + widen;
            return (start + (end - start) * i / steps) * MathUtil.Deg2Rad;
        }
        static Vector3 Radial(float a) => new(MathF.Cos(a), MathF.Sin(a), 0);
        static Vector3 At(float a, float r, float z) => new(MathF.Cos(a) * r, MathF.Sin(a) * r, z);

        // Flat faces: the front one towards −z, the back one towards +z.
        foreach (var (z, n) in new[] { (front, -Vector3.UnitZ), (back, Vector3.UnitZ) })
        {
            var first = b.Count;
            for (var i = 0; i <= steps; i++)
            {
                var a = Angle(i, z);
                var u = i / (float)steps;
                b.Vertex(At(a, innerRadius, z), n, new Vector2(u, 0));
                b.Vertex(At(a, outerRadius, z), n, new Vector2(u, 1));
            }
            for (var i = 0; i < steps; i++)
            {
                var k = first + i * 2;
                b.Quad(k, k + 1, k + 3, k + 2, n);
            }
        }

        // Curved faces: outer outwards, inner (when there is a hole) inwards.
        CurvedSide(outerRadius, 1f);
        if (innerRadius > 0f) CurvedSide(innerRadius, -1f);

        // End caps face away from the sector along the arc's tangent.
        Cap(0, -sweep);
        Cap(steps, sweep);
        return b.Build("Wedge");

        void CurvedSide(float radius, float outwards)
        {
            var first = b.Count;
            for (var i = 0; i <= steps; i++)
            {
                var u = i / (float)steps;
                b.Vertex(At(Angle(i, front), radius, front), Radial(Angle(i, front)) * outwards, new Vector2(u, 0));
                b.Vertex(At(Angle(i, back), radius, back), Radial(Angle(i, back)) * outwards, new Vector2(u, 1));
            }
            for (var i = 0; i < steps; i++)
            {
                var k = first + i * 2;
                b.Quad(k, k + 1, k + 3, k + 2, Radial((Angle(i, front) + Angle(i + 1, front)) / 2f) * outwards);
            }
        }

        void Cap(int i, float along)
        {
            var a = Angle(i, front);
            var p0 = At(a, innerRadius, front);
            var p1 = At(a, outerRadius, front);
            var p2 = At(Angle(i, back), outerRadius, back);
            var p3 = At(Angle(i, back), innerRadius, back);
            // The cap's plane holds the z axis side and the slant; its normal points away from the sector.
            var n = Vector3.Cross(p1 - p0, p2 - p1);
            if (n.LengthSquared() < 1e-12f) n = new Vector3(-MathF.Sin(a), MathF.Cos(a), 0);
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * along) < 0) n = -n;
            var v0 = b.Vertex(p0, n, new Vector2(0, 0));
            var v1 = b.Vertex(p1, n, new Vector2(1, 0));
            var v2 = b.Vertex(p2, n, new Vector2(1, 1));
            var v3 = b.Vertex(p3, n, new Vector2(0, 1));
            b.Quad(v0, v1, v2, v3, n);
        }
    }

    /// <summary>Collects vertices and triangles, winding every triangle so that its front faces the way it is told.</summary>
    private sealed class ShapeBuilder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uv.Add(uv);
            return _positions.Count - 1;
        }

        public Vector3 AverageNormal(int a, int b, int c, int d) =>
            Vector3.Normalize(_normals[a] + _normals[b] + _normals[c] + _normals[d]);

        /// <summary>Two triangles over four vertices given in order around their rim.</summary>
        public void Quad(int a, int b, int c, int d, Vector3 facing)
        {
            Triangle(a, b, c, facing);
            Triangle(a, c, d, facing);
        }

        public void Triangle(int a, int b, int c, Vector3 facing)
        {
            var ab = _positions[b] - _positions[a];
            var ac = _positions[c] - _positions[a];
            var cross = Vector3.Cross(ab, ac);
            // A sliver with (almost) no area, such as a quad's half at a sphere's pole or a wedge's centre, is left out.
            if (cross.LengthSquared() <= 1e-10f * ab.LengthSquared() * ac.LengthSquared()) return;
            _indices.Add(a);
            if (Vector3.Dot(cross, facing) >= 0) { _indices.Add(b); _indices.Add(c); }
            else { _indices.Add(c); _indices.Add(b); }
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uv.ToArray(),
            Indices = _indices.ToArray(),
        };
    }
}
