using System.Numerics;

namespace Ringbreak.Engine.Cameras;

/// <summary>Perlin-noise shake of a virtual camera; the shake drives <see cref="AmplitudeGain"/>.</summary>
public sealed class NoiseChannel
{
    public float AmplitudeGain { get; set; }
    public float FrequencyGain { get; set; } = 1f;
    /// <summary>Position offset in world units per unit of gain.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.02f, 0.02f, 0.01f);
    /// <summary>Rotation offset in degrees per unit of gain.</summary>
    public Vector3 RotationAmplitude { get; set; } = new(0.3f, 0.3f, 0.4f);
    /// <summary>Noise cycles per second at a frequency gain of 1.</summary>
    public float Frequency { get; set; } = 8f;
}

/// <summary>A camera pose that the brain may follow; the active one of highest priority wins.</summary>
public sealed class VirtualCamera : Component
{
    public int Priority { get; set; } = 10;

    public NoiseChannel Noise { get; private set; } = new();
    internal long EnabledStamp { get; set; }

    protected override bool WantsUpdate => false;

    protected override void OnEnabled() => EnabledStamp = World.Cameras.NextStamp();

    protected override void OnCloned() => Noise = new NoiseChannel();
}

/// <summary>
/// The object that the rig moves; the main camera sits on it or under it, so that effects on the camera's own
/// local pose (a punch) and field of view stay the camera's.
/// </summary>
public sealed class CameraBrain : Component
{
    protected override bool WantsUpdate => false;
}

/// <summary>
/// Keeps track of the virtual cameras and moves the brain: it follows the highest priority
/// (ties: the most recently enabled) and blends to a newly chosen one with an ease in-out.
/// </summary>
public sealed class CameraRig
{
    private readonly Runtime _world;
    private readonly ComponentSet<VirtualCamera> _cameras;
    private readonly ComponentSet<CameraBrain> _brains;
    private VirtualCamera? _live;
    private long _stamp;
    private float _blendElapsed;
    private Vector3 _blendFromPosition;
    private Quaternion _blendFromRotation = Quaternion.Identity;
    private bool _blending;

    internal CameraRig(Runtime world)
    {
        _world = world;
        _cameras = world.Sets.Of<VirtualCamera>();
        _brains = world.Sets.Of<CameraBrain>();
    }

    /// <summary>Seconds a change of live camera takes.</summary>
    public float BlendTime { get; set; } = 2f;

    public VirtualCamera? Live => _live;
    public bool IsBlending => _blending;

    internal long NextStamp() => ++_stamp;

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnabledStamp > best.EnabledStamp)) best = c;
        }
        return best;
    }

    internal void LateUpdate()
    {
        var brain = _brains.First;
        if (brain is null) { _live = null; return; }
        var chosen = Choose();
        if (chosen is null) return;
        var t = brain.Transform;

        if (chosen != _live)
        {
            if (_live is not null && BlendTime > 0)
            {
                _blending = true;
                _blendElapsed = 0;
                _blendFromPosition = t.Position;
                _blendFromRotation = t.Rotation;
            }
            _live = chosen;
        }

        var targetPosition = chosen.Transform.Position;
        var targetRotation = chosen.Transform.Rotation;
        if (_blending)
        {
            _blendElapsed += _world.Clock.DeltaTime;
            var x = Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
            var k = x < 0.5f ? 2 * x * x : 1 - MathF.Pow(-2 * x + 2, 2) / 2;
            targetPosition = Vector3.Lerp(_blendFromPosition, targetPosition, k);
            targetRotation = Quaternion.Slerp(_blendFromRotation, targetRotation, k);
            if (x >= 1f) _blending = false;
        }

        var noise = chosen.Noise;
        if (noise.AmplitudeGain != 0)
        {
            var time = (float)_world.Clock.Time * noise.Frequency * noise.FrequencyGain;
            var gain = noise.AmplitudeGain;
            var offset = new Vector3(
                Perlin.Noise(time, 0.1f) * noise.PositionAmplitude.X,
                Perlin.Noise(time, 5.3f) * noise.PositionAmplitude.Y,
                Perlin.Noise(time, 9.7f) * noise.PositionAmplitude.Z) * gain;
            var euler = new Vector3(
                Perlin.Noise(time, 13.1f) * noise.RotationAmplitude.X,
                Perlin.Noise(time, 17.9f) * noise.RotationAmplitude.Y,
                Perlin.Noise(time, 23.3f) * noise.RotationAmplitude.Z) * gain;
            targetPosition += MathUtil.Rotate(offset, targetRotation);
            targetRotation *= MathUtil.Euler(euler);
        }

        t.Position = targetPosition;
        t.Rotation = targetRotation;
    }
}
