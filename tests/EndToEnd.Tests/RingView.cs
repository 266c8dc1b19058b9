using System.Numerics;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The nearest ring as it shows on screen: a disc of white pieces and one black piece in front of the red
/// target, found by its colours rather than by where the camera is expected to put it.
/// </summary>
internal readonly record struct RingView(Vector2 Centre, float Radius)
{
    /// <summary>The lit white pieces are the brightest, most neutral things in the play area.</summary>
    public static bool IsWhite((byte R, byte G, byte B) p) => Math.Min(p.R, Math.Min(p.G, p.B)) >= 190;

    /// <summary>The black piece is darker than the navy background, whose blue channel is far above this.</summary>
    public static bool IsBlack((byte R, byte G, byte B) p) => Math.Max(p.R, Math.Max(p.G, p.B)) <= 24;

    /// <summary>The target and the plate under it: saturated red to orange.</summary>
    public static bool IsRed((byte R, byte G, byte B) p) => p.R >= 170 && p.G <= 170 && p.B <= 120 && p.R - p.B >= 90;

    /// <summary>
    /// The bounding circle of the white and black pixels between the level text and the power-up bar
    /// (reference y 300 to 1640), or null when too few show for a ring.
    /// </summary>
    public static RingView? Find(Screenshot shot, GameWindow game)
    {
        var top = game.ToWindow(new Vector2(0, 300));
        var bottom = game.ToWindow(new Vector2(GameWindow.ReferenceWidth, 1640));
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (var y = (int)top.Y; y < (int)bottom.Y; y++)
            for (var x = (int)top.X; x < (int)bottom.X; x++)
            {
                var p = shot[x, y];
                if (!IsWhite(p) && !IsBlack(p)) continue;
                count++;
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
        // A ring a tenth of the view wide covers far more than this.
        if (count < 400) return null;
        return new RingView(new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f), Math.Max(maxX - minX, maxY - minY) / 2f);
    }

    /// <summary>A point at <paramref name="share"/> of the radius, at an angle in degrees (0 is right, 90 is down, as y grows downwards).</summary>
    public Vector2 PointAt(float degrees, float share = 0.6f)
    {
        var radians = degrees * MathF.PI / 180f;
        return Centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * Radius * share;
    }

    /// <summary>The share of the disc (within 90% of the radius, clear of the rim's anti-aliasing) whose pixels pass <paramref name="test"/>.</summary>
    public float Share(Screenshot shot, Func<(byte R, byte G, byte B), bool> test)
    {
        var reach = Radius * 0.9f;
        int inside = 0, passing = 0;
        for (var y = (int)(Centre.Y - reach); y <= (int)(Centre.Y + reach); y++)
            for (var x = (int)(Centre.X - reach); x <= (int)(Centre.X + reach); x++)
            {
                if (!shot.Contains(x, y) || Vector2.Distance(new Vector2(x, y), Centre) > reach) continue;
                inside++;
                if (test(shot[x, y])) passing++;
            }
        return inside == 0 ? 0 : passing / (float)inside;
    }

    /// <summary>The angle in degrees of the middle of the black piece, read around the circle at 60% of the radius; null when no black shows.</summary>
    public float? BlackAngle(Screenshot shot)
    {
        var sum = Vector2.Zero;
        var hits = 0;
        for (var degrees = 0; degrees < 360; degrees++)
        {
            var point = PointAt(degrees);
            if (!shot.Contains((int)point.X, (int)point.Y) || !IsBlack(shot[(int)point.X, (int)point.Y])) continue;
            var radians = degrees * MathF.PI / 180f;
            sum += new Vector2(MathF.Cos(radians), MathF.Sin(radians));
            hits++;
        }
        // The black piece spans nearly a quarter of the circle at four segments; a few dark pixels are not it.
        if (hits < 10) return null;
        return MathF.Atan2(sum.Y, sum.X) * 180f / MathF.PI;
    }

    /// <summary>The signed turn in degrees from one angle to another, the short way round (positive turns towards 90°, clockwise on screen).</summary>
    public static float Turn(float from, float to)
    {
        var turn = (to - from) % 360f;
        return turn > 180f ? turn - 360f : turn <= -180f ? turn + 360f : turn;
    }
}
