using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.Tweening;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

namespace Ringbreak.Bench;

/// <summary>Frames of the real game scene on the headless host.</summary>
[MemoryDiagnoser]
public class GameBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private HeadlessHost _menu = null!;
    private HeadlessHost _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The menu scene with its own tweens plus 1,000 more, running endlessly.
        _menu = Load(new MemoryPreferences());
        for (var i = 0; i < 1000; i++)
        {
            var t = _menu.World.CreateObject("tweened").Transform;
            _menu.World.Tweens.Scale(t, new Vector3(0.2f), 0.5f + i % 5 * 0.1f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        }
        _menu.RunFor(2f);

        // The largest level of the table, with 200 balls in flight.
        _level = new HeadlessHost(new MemoryPreferences(), seed: 1, frameSeconds: FrameSeconds);
        GameScenes.Register(_level.World);
        BenchScenes.LargestLevelWithBalls(_level.World, 200);
        _level.RunFor(2f);
    }

    private static HeadlessHost Load(IPreferences prefs)
    {
        var host = new HeadlessHost(prefs, seed: 1, frameSeconds: FrameSeconds);
        GameScenes.Register(host.World);
        host.World.Scenes.LoadNow(GameScenes.GameScene);
        host.Step();
        return host;
    }

    [Benchmark(Description = "Menu scene + 1,000 running tweens, one frame")]
    public void MenuFrame() => _menu.World.Step(FrameSeconds);

    [Benchmark(Description = "Largest level, 200 balls in flight (update, tweens, contacts), one frame")]
    public void LevelFrame() => _level.World.Step(FrameSeconds);

    /// <summary>The rest of the engine's share of a desktop frame: the draw list the host paints, level text and power-up bar included.</summary>
    [Benchmark(Description = "Largest level in play, the UI's layout and draw list of one frame")]
    public void LevelLayout() => _level.World.Ui.Layout();
}
