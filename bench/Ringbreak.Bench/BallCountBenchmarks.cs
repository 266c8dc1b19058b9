using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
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
        BallStream.Fire(world, Balls);
        _level.RunFor(2f);
    }

    [Benchmark(Description = "Largest level, a stream of balls in flight (update, tweens, contacts), one frame")]
    public void LevelFrame() => _level.World.Step(FrameSeconds);
}
