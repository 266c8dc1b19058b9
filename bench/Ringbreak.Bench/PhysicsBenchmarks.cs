using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringbreak.Engine;
using Ringbreak.Engine.Physics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Bench;

/// <summary>
/// The game's worst physics load: 200 balls in flight at 100 units per second through five turning rings of
/// twelve pieces in front of a target sphere.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float FrameSeconds = 1f / 60f;
    private const int Balls = 200;
    private readonly List<Transform> _rings = new();
    private readonly List<Transform> _balls = new();
    private Runtime _world = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new Runtime(new RuntimeOptions { Seed = 1 });
        // Pieces as the scene builds them: slices of a disc, as meshes whose vertices give the hull.
        var wedge = Mesh.Wedge(0f, 2.2f, -14f, 14f, 0.2f, 4).Vertices;
        for (var layer = 0; layer < 5; layer++)
        {
            var ring = _world.CreateObject("ring").Transform;
            ring.LocalPosition = new Vector3(0, 0, layer * 0.6f);
            ring.LocalScale = new Vector3(1 + 0.05f * layer);
            _rings.Add(ring);
            for (var i = 0; i < 12; i++)
            {
                var pivot = _world.CreateObject("pivot", ring);
                pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 12);
                var piece = _world.CreateObject("piece", pivot.Transform);
                piece.Tag = "WhiteWall";
                piece.AddComponent<MeshCollider>(c => c.SetPoints(wedge));
            }
        }
        _world.CreateObject("target").AddComponent<SphereCollider>(c => c.Radius = 0.6f);
        for (var i = 0; i < Balls; i++)
        {
            var ball = _world.CreateObject("ball");
            ball.AddComponent<SphereCollider>(c => { c.Radius = 0.25f; c.IsMoving = true; });
            _balls.Add(ball.Transform);
        }
        for (var i = 0; i < 30; i++) StepFrame();
    }

    [Benchmark(Description = "Step one frame: 200 balls swept through 60 turning pieces")]
    public void StepFrame()
    {
        _frame++;
        for (var i = 0; i < _rings.Count; i++)
            _rings[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _frame * FrameSeconds * (i % 2 == 0 ? -1f : 1f));
        for (var i = 0; i < _balls.Count; i++)
        {
            // Each ball flies 25 units along z through the rings at 100 units per second, then starts again,
            // on its own lane (a sunflower spread over the rings' disc) and at its own moment.
            var travel = (_frame + i * 7) % 15 * 100f * FrameSeconds;
            var lane = 2.2f * MathF.Sqrt((i + 0.5f) / Balls);
            var angle = i * 2.39996f;
            var relaunch = travel == 0f;
            // A relaunch is a new ball, not a flight back through the rings.
            if (relaunch) _balls[i].Object.SetActive(false);
            _balls[i].Position = new Vector3(MathF.Cos(angle) * lane, MathF.Sin(angle) * lane, -20f + travel);
            if (relaunch) _balls[i].Object.SetActive(true);
        }
        _world.Step(FrameSeconds);
    }

    [Benchmark(Description = "One ray cast along +z through the rings")]
    public bool Raycast() => _world.Physics.Raycast(new Vector3(1.2f, 0.3f, -5f), Vector3.UnitZ, out _);
}
