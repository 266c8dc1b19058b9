/*
 * Setup fills one runtime with 1,000 endlessly looping tweens, so the load stays the same however
 * many frames are measured. It steps ten frames before measuring starts, and StepFrame then
 * advances that same runtime by a sixtieth of a second per call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Bench;

/// <summary>One frame of a runtime running 1,000 tweens of the kinds the game runs: pulses, ring spins and flights.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private Runtime _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new Runtime(new RuntimeOptions { Seed = 1 });
        for (var i = 0; i < 1000; i++)
        {
            var t = _world.CreateObject("tweened").Transform;
            // The remainder of i picks the kind: 334 scales, 333 spins and 333 moves. With
            // SetSpeedBased the last number is a speed, so a move of 20 units at 50 lasts 0.4 s
            // before it restarts.
            _ = (i % 3) switch
            {
                0 => _world.Tweens.Scale(t, new Vector3(0.2f), 0.5f).SetRelative().SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo),
                1 => _world.Tweens.RotateBy(t, Vector3.UnitZ, i % 2 == 0 ? -360f : 360f, 30f + i % 50)
                    .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(unscaled: true),
                _ => _world.Tweens.Move(t, new Vector3(0, 0, 20 + i % 7), 50f)
                    .SetSpeedBased().SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart),
            };
        }
        for (var i = 0; i < 10; i++) _world.Step(FrameSeconds);
    }

    [Benchmark(Description = "Step one frame with 1,000 running tweens")]
    public void StepFrame() => _world.Step(FrameSeconds);
}
