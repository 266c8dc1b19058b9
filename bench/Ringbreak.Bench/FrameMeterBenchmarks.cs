using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.UI;
using Ringbreak.Game;

namespace Ringbreak.Bench;

/// <summary>
/// A frame with the ad controller's frame meter shown, at frame times that vary so the shown rate changes from frame
/// to frame (between about 50 and 70 fps), next to the same frames with the meter hidden. Both should allocate 0 B.
/// </summary>
[MemoryDiagnoser]
public class FrameMeterBenchmarks
{
    private readonly float[] _frames = new float[16];
    private HeadlessHost _shown = null!;
    private HeadlessHost _hidden = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < _frames.Length; i++) _frames[i] = 1f / (50f + 20f * i / (_frames.Length - 1));
        _shown = Meter(show: true);
        _hidden = Meter(show: false);
    }

    private HeadlessHost Meter(bool show)
    {
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("GoogleAdMobController");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>(r => r.Fill());
        var label = host.World.CreateObject("FpsMeter", canvas.Transform).AddComponent<Label>();
        canvas.AddComponent<GoogleAdMobController>(c => { c.fpsMeter = label; c.showFpsMeter = show; });
        host.SettleAds();
        // Every rate these frames can show has been shown once.
        for (var i = 0; i < 2000; i++) Step(host);
        return host;
    }

    private void Step(HeadlessHost host) => host.World.Step(_frames[_next++ & 15]);

    [Benchmark(Baseline = true, Description = "Frame meter hidden, one frame")]
    public void Hidden() => Step(_hidden);

    [Benchmark(Description = "Frame meter shown, rate changing, one frame")]
    public void Shown() => Step(_shown);
}
