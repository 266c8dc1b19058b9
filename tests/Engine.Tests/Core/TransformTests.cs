using System.Numerics;

namespace Ringbreak.Engine.Tests.Core;

public class TransformTests
{
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Random changes and moves to other parents among a few transforms, with reads of any of them in between (or none
    /// for a while; of the pose alone as a renderer reads, of the version alone, or of both as a collider does): every
    /// read gives the pose the local values make now, and the version of a transform read before a change of it or an
    /// ancestor is never the one read after it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldPosesAndVersionsFollowEveryChange_HoweverTheTransformsWereRead(int seed)
    {
        var world = new Runtime();
        var all = new Transform[5];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = world.CreateObject($"t{i}", i == 0 ? null : all[i - 1]).Transform;
            all[i].LocalPosition = new Vector3(i, 0, 0);
        }
        var random = new Random(seed);
        var seenVersion = new int?[all.Length];
        var changedSinceSeen = new bool[all.Length];
        for (var step = 0; step < 1000; step++)
        {
            var at = random.Next(all.Length);
            var t = all[at];
            var v = new Vector3(random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2, random.NextSingle() * 4 - 2);
            switch (random.Next(7))
            {
                case 0: t.LocalPosition = v; break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(v.X, v.Y, v.Z); break;
                case 2: t.LocalScale = Vector3.One + v * 0.2f; break;
                case 3:
                    var parent = random.Next(all.Length + 1) is var p && p < all.Length ? all[p] : null;
                    if (parent == t || parent == t.Parent || (parent is not null && IsUnder(parent, t))) continue;
                    t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    break;
                default:
                    var readPose = step % 3 != 0;
                    var readVersion = step % 3 != 1;
                    if (readPose)
                    {
                        var expected = Matrix4x4.Identity;
                        for (var c = t; c is not null; c = c.Parent) expected *= Local(c);
                        var actual = t.LocalToWorld;
                        for (var row = 0; row < 4; row++)
                        for (var column = 0; column < 4; column++)
                            Assert.Equal(expected[row, column], actual[row, column], 1e-3f);
                    }
                    if (!readVersion) continue;
                    if (changedSinceSeen[at] && seenVersion[at] is { } seen) Assert.NotEqual(seen, t.Version);
                    seenVersion[at] = t.Version;
                    changedSinceSeen[at] = false;
                    continue;
            }
            for (var i = 0; i < all.Length; i++)
                if (all[i] == t || IsUnder(all[i], t)) changedSinceSeen[i] = true;
        }
    }
}
