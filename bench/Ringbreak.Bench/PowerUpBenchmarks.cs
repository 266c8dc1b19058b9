using BenchmarkDotNet.Attributes;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

namespace Ringbreak.Bench;

/// <summary>A frame of the largest level with 200 balls in flight, with all five power-ups running and without.</summary>
[MemoryDiagnoser]
public class PowerUpBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private HeadlessHost _plain = null!;
    private HeadlessHost _powered = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = Level();
        _powered = Level();
        var bar = PowerUpManager.Instance!;
        ScoreManager.Instance.AddCoins(1000);
        // Long enough that none of them ends while the benchmark runs (the fills, fixed at 5 s, do).
        bar.powerUpTime = 1e6f;
        bar.UseSlow();
        bar.UseSpeed();
        bar.UseRemove();
        bar.UsePenetrate();
        bar.UseSmall();
        _powered.RunFor(2f);
    }

    private static HeadlessHost Level()
    {
        var host = new HeadlessHost(new MemoryPreferences(), seed: 1, frameSeconds: FrameSeconds);
        GameScenes.Register(host.World);
        BenchScenes.LargestLevelWithBalls(host.World, 200);
        host.RunFor(2f);
        return host;
    }

    [Benchmark(Baseline = true, Description = "Largest level, 200 balls, no power-up, one frame")]
    public void Plain() => _plain.World.Step(FrameSeconds);

    [Benchmark(Description = "Largest level, 200 balls, all five power-ups running, one frame")]
    public void AllPowerUps() => _powered.World.Step(FrameSeconds);
}
