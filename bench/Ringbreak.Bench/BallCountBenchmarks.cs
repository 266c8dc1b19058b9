using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Tweening;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

namespace Ringbreak.Bench;

/// <summary>
/// How a frame of the largest level grows with the balls in flight, all in one stream on the line the player fires
/// along (so they overlap one another, as a quick player's volley does, but stay short of the rings), each moved as a
/// shot is: it should grow in line with them at most.
/// </summary>
[MemoryDiagnoser]
public class BallCountBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private HeadlessHost _level = null!;

    [Params(200, 1000)]
    public int Balls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _level = new HeadlessHost(new MemoryPreferences(), seed: 1, frameSeconds: FrameSeconds);
        var world = _level.World;
        GameScenes.Register(world);
        BenchScenes.LargestLevelWithBalls(world, 0);
        var template = world.Roots.First(r => r.Name == "Templates").Find("Ball")
            ?? throw new InvalidOperationException("The game scene has no ball template.");
        var spawner = world.Roots.First(r => r.Name == "BulletSpawn").GetComponent<BulletSpawn>()
            ?? throw new InvalidOperationException("The game scene has no ball spawner.");
        var aim = spawner.target!.Position;
        // Where a shot starts, just before the nearest ring (which stands at the elements' origin).
        var touchZ = world.Roots.First(r => r.Name == "LevelElements").Transform.Position.Z - 1f;
        for (var i = 0; i < Balls; i++)
        {
            var angle = i * 2.39996f;
            var lane = 0.3f * MathF.Sqrt((i + 0.5f) / Balls);
            var from = new Vector3(MathF.Cos(angle) * lane, MathF.Sin(angle) * lane, -8f + 4f * i / Balls);
            var ball = world.Clone(template, from, Quaternion.Identity);
            // As a shot flies (at the target, at the spawner's speed), turning back where a shot would start.
            var turn = Vector3.Lerp(from, aim, (touchZ - from.Z) / (aim.Z - from.Z));
            world.Tweens.Move(ball.Transform, turn, spawner.bulletSpeed).SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        _level.RunFor(2f);
    }

    [Benchmark(Description = "Largest level, a stream of balls in flight (update, tweens, contacts), one frame")]
    public void LevelFrame() => _level.World.Step(FrameSeconds);
}
