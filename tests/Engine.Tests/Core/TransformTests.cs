using System.Numerics;

namespace Ringbreak.Engine.Tests.Core;

public class TransformTests
{
    private static Matrix4x4 Local(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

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
            var kind = random.Next(PoseChanges.Kinds + 3);
            if (kind < PoseChanges.Kinds)
            {
                if (PoseChanges.Make(all, random, kind) is not { } changed) continue;
                for (var i = 0; i < all.Length; i++)
                    if (all[i] == changed || PoseChanges.IsUnder(all[i], changed)) changedSinceSeen[i] = true;
                continue;
            }
            var at = random.Next(all.Length);
            var t = all[at];
            if (step % 3 != 0)
            {
                var expected = Matrix4x4.Identity;
                for (var c = t; c is not null; c = c.Parent) expected *= Local(c);
                var actual = t.LocalToWorld;
                for (var row = 0; row < 4; row++)
                for (var column = 0; column < 4; column++)
                    Assert.Equal(expected[row, column], actual[row, column], 1e-3f);
            }
            if (step % 3 == 1) continue;
            if (changedSinceSeen[at] && seenVersion[at] is { } seen) Assert.NotEqual(seen, t.Version);
            seenVersion[at] = t.Version;
            changedSinceSeen[at] = false;
        }
    }
}
