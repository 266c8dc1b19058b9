using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;
using Ringbreak.Game;

namespace Ringbreak.Bench;

/// <summary>
/// The balls of the ball benchmarks (the headless rows and the BenchmarkDotNet one): one stream on the line the player
/// fires along, the balls overlapping one another. Each flies as a shot does (straight at the target, at the spawner's
/// speed, linear) and turns back where a shot would start, so that it stays in flight, short of the rings, for as long
/// as the frames are measured. Only calls that earlier versions of the engine have too, since the headless rows run on
/// an earlier commit as well.
/// </summary>
internal static class BallStream
{
    public static void Fire(Runtime world, int balls)
    {
        var template = world.Roots.First(r => r.Name == "Templates").Find("Ball")
            ?? throw new InvalidOperationException("The game scene has no ball template.");
        var spawner = world.Roots.First(r => r.Name == "BulletSpawn").GetComponent<BulletSpawn>()
            ?? throw new InvalidOperationException("The game scene has no ball spawner.");
        var aim = spawner.target!.Position;
        // Where a shot starts, just before the nearest ring (which stands at the elements' origin).
        var touchZ = world.Roots.First(r => r.Name == "LevelElements").Transform.Position.Z - 1f;
        for (var i = 0; i < balls; i++)
        {
            var angle = i * 2.39996f;
            var lane = 0.3f * MathF.Sqrt((i + 0.5f) / balls);
            var from = new Vector3(MathF.Cos(angle) * lane, MathF.Sin(angle) * lane, -8f + 4f * i / balls);
            var ball = world.Clone(template, from, Quaternion.Identity);
            var turn = Vector3.Lerp(from, aim, (touchZ - from.Z) / (aim.Z - from.Z));
            world.Tweens.Move(ball.Transform, turn, spawner.bulletSpeed).SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
    }
}
