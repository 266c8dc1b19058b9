using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Scene;

/// <summary>The power-up buttons' icons, white shapes on clear painted in a 96-unit square.</summary>
public static class PowerUpIcons
{
    private const int Size = 96;
    private static readonly Vector2 Centre = new(48, 48);

    /// <summary>A clock face: the rings turn slower.</summary>
    public static Sprite Slow() => Paint("slow", p =>
    {
        var d = Vector2.Distance(p, Centre);
        return MathF.Abs(d - 34) < 5 || Segment(p, Centre, new Vector2(48, 24), 4.5f) || Segment(p, Centre, new Vector2(66, 58), 4.5f);
    });

    /// <summary>An arrow through a wall: the ball passes one white wall.</summary>
    public static Sprite Penetrate() => Paint("penetrate", p =>
        (MathF.Abs(p.X - 50) < 7 && MathF.Abs(p.Y - 48) < 36 && MathF.Abs(p.Y - 48) > 8)
        || Segment(p, new Vector2(10, 48), new Vector2(74, 48), 5f)
        || InTriangle(p, new Vector2(90, 48), new Vector2(68, 32), new Vector2(68, 64)));

    /// <summary>Arrows closing in on a dot: the ball shrinks.</summary>
    public static Sprite Small() => Paint("small", p =>
    {
        if (Vector2.Distance(p, Centre) < 10) return true;
        var q = new Vector2(MathF.Abs(p.X - 48), MathF.Abs(p.Y - 48));
        return Segment(q, new Vector2(40, 40), new Vector2(22, 22), 4.5f)
            || InTriangle(q, new Vector2(17, 17), new Vector2(33, 19), new Vector2(19, 33));
    });

    /// <summary>A lightning bolt: balls fly faster.</summary>
    public static Sprite Speed() => Paint("speed", p =>
        InTriangle(p, new Vector2(58, 6), new Vector2(22, 56), new Vector2(52, 52))
        || InTriangle(p, new Vector2(44, 44), new Vector2(74, 40), new Vector2(38, 90)));

    /// <summary>A ring with one segment lit: the black segment turns white.</summary>
    public static Sprite Remove() => Paint("remove", p =>
    {
        var v = p - Centre;
        var d = v.Length();
        var angle = MathF.Atan2(v.X, -v.Y);
        var lit = angle > -MathF.PI / 4 && angle < MathF.PI / 4;
        return lit ? d > 20 && d < 42 : MathF.Abs(d - 31) < 3;
    });

    private static bool Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) < halfWidth;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    /// <summary>White where <paramref name="inside"/> holds, with 4×4 samples a pixel for smooth edges.</summary>
    private static Sprite Paint(string name, Func<Vector2, bool> inside)
    {
        var texture = Texture2D.FromPixels(Size, Size, (x, y) =>
        {
            var hits = 0;
            for (var sy = 0; sy < 4; sy++)
                for (var sx = 0; sx < 4; sx++)
                    if (inside(new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) hits++;
            return Color.White.WithAlpha(hits / 16f);
        });
        return new Sprite(name, texture);
    }
}
