using BenchmarkDotNet.Attributes;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

namespace Ringbreak.Bench;

/// <summary>How a frame of the largest level grows with the balls in flight: it should grow in line with them.</summary>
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
        GameScenes.Register(_level.World);
        BenchScenes.LargestLevelWithBalls(_level.World, Balls);
        _level.RunFor(2f);
    }

    [Benchmark(Description = "Largest level, balls in flight (update, tweens, contacts), one frame")]
    public void LevelFrame() => _level.World.Step(FrameSeconds);
}
