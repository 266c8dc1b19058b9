using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

namespace Ringbreak.Bench;

/// <summary>
/// A frame of the largest level with 200 balls in flight (each of the latest ones trailing), with all five power-ups
/// running and without; and with every effect of the playfield besides: a piece flashing and the loss alarm
/// started every frame, on top of the power-ups' looks.
/// </summary>
[MemoryDiagnoser]
public class PowerUpBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private HeadlessHost _plain = null!;
    private HeadlessHost _powered = null!;
    private HeadlessHost _effects = null!;
    private Transform[] _pieces = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _plain = Level();
        _powered = Powered();
        _effects = Powered();
        _pieces = GameManager.Instance.animatedLayers.SelectMany(ring => Enumerable.Range(0, ring.ChildCount).Select(i => ring.GetChild(i).GetChild(0))).ToArray();
        for (var i = 0; i < 120; i++) EffectsFrame();
    }

    private static HeadlessHost Powered()
    {
        var host = Level();
        var bar = PowerUpManager.Instance!;
        ScoreManager.Instance.AddCoins(1000);
        // Long enough that none of them ends while the benchmark runs (the fills, fixed at 5 s, do).
        bar.powerUpTime = 1e6f;
        bar.UseSlow();
        bar.UseSpeed();
        bar.UseRemove();
        bar.UsePenetrate();
        bar.UseSmall();
        host.RunFor(2f);
        return host;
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

    [Benchmark(Description = "Largest level, 200 balls, all power-ups, a piece flash and the loss alarm started, one frame")]
    public void EffectsFrame()
    {
        var effects = PlayfieldEffects.Instance!;
        effects.PieceBroken(_pieces[_next++ % _pieces.Length], Color.White);
        effects.BlackHit(_pieces[_next % _pieces.Length]);
        _effects.World.Step(FrameSeconds);
    }
}
