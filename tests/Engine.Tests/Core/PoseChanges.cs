using System.Numerics;

namespace Ringbreak.Engine.Tests.Core;

/// <summary>Random changes of a few transforms, for the tests of what is cached of their poses.</summary>
internal static class PoseChanges
{
    public const int Kinds = 4;

    /// <summary>
    /// Makes change <paramref name="kind"/> (0 a move, 1 a turn, 2 a scale, 3 a new parent or none) to one of
    /// <paramref name="all"/> drawn at random, and gives it; null when the parent drawn would make no change or a loop.
    /// </summary>
    public static Transform? Make(Transform[] all, Random random, int kind)
    {
        var t = all[random.Next(all.Length)];
        var v = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
        switch (kind)
        {
            case 0: t.LocalPosition = v; break;
            case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(v.X, v.Y, v.Z); break;
            case 2: t.LocalScale = Vector3.One + v * 0.2f; break;
            default:
                var parent = random.Next(all.Length + 1) is var p && p < all.Length ? all[p] : null;
                if (parent == t || parent == t.Parent || (parent is not null && IsUnder(parent, t))) return null;
                t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                break;
        }
        return t;
    }

    public static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
