using System.Numerics;

namespace Ringbreak.Engine.Rendering;

public enum ParticleShape
{
    /// <summary>Within a cone around the object's forward (+z) axis.</summary>
    Cone,
    /// <summary>In every direction.</summary>
    Sphere,
}

/// <summary>One particle of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    public Vector3 SpinAxis;
    /// <summary>Radians per second about <see cref="SpinAxis"/>.</summary>
    public float SpinSpeed;
    public float StartSize;
    /// <summary>Edge length now, in world units.</summary>
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly bool IsAlive => Age < Lifetime;
}

/// <summary>
/// A one-shot burst: when it starts it throws <see cref="Count"/> particles from the object's position, then moves
/// them on scaled game time under gravity until each one's lifetime ends. When the last has died the burst
/// destroys its object. The host draws the particles with the object's <see cref="ParticleRenderer"/>.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[]? _particles;
    private int _emitted;

    public int Count { get; set; } = 24;
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half the opening angle of the cone, in degrees.</summary>
    public float ConeAngle { get; set; } = 35f;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 6f;
    public float MinLifetime { get; set; } = 0.4f;
    public float MaxLifetime { get; set; } = 0.9f;
    public float MinSize { get; set; } = 0.08f;
    public float MaxSize { get; set; } = 0.2f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Fraction of its speed a particle loses per second.</summary>
    public float Drag { get; set; }
    /// <summary>Particles shrink to nothing over their lifetime.</summary>
    public bool ShrinkOverLifetime { get; set; } = true;
    /// <summary>Fastest spin of a particle, in degrees per second.</summary>
    public float MaxSpin { get; set; } = 720f;

    public int AliveCount { get; private set; }

    /// <summary>The particles of the burst, dead ones included (see <see cref="Particle.IsAlive"/>).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _emitted);

    protected override void OnStart() => Emit();

    /// <summary>Throws a fresh set of particles from where the object is now.</summary>
    public void Emit()
    {
        if (_particles is null || _particles.Length < Count) _particles = new Particle[Count];
        var random = World.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var minCos = Shape == ParticleShape.Sphere ? -1f : MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathUtil.Deg2Rad);
        for (var i = 0; i < Count; i++)
        {
            // Uniform over the spherical cap: cos θ uniform between the cap's edge and the axis.
            var cos = random.Range(minCos, 1f);
            var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            var azimuth = random.Range(0f, 2f * MathF.PI);
            var direction = MathUtil.Rotate(new Vector3(sin * MathF.Cos(azimuth), sin * MathF.Sin(azimuth), cos), rotation);
            var size = random.Range(MinSize, MaxSize);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = direction * random.Range(MinSpeed, MaxSpeed),
                Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6.283f), random.Range(0f, 6.283f), 0f),
                SpinAxis = RandomAxis(random),
                SpinSpeed = random.Range(-MaxSpin, MaxSpin) * MathUtil.Deg2Rad,
                StartSize = size,
                Size = size,
                Lifetime = MathF.Max(1e-4f, random.Range(MinLifetime, MaxLifetime)),
            };
        }
        _emitted = Count;
        AliveCount = Count;
    }

    protected override void OnUpdate()
    {
        if (_particles is null) return;
        var dt = World.Clock.DeltaTime;
        var damping = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        var alive = 0;
        for (var i = 0; i < _emitted; i++)
        {
            ref var p = ref _particles[i];
            if (!p.IsAlive) continue;
            p.Age += dt;
            if (!p.IsAlive) continue;
            p.Velocity = (p.Velocity + gravity) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation = Quaternion.Normalize(p.Rotation * Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * dt));
            p.Size = ShrinkOverLifetime ? p.StartSize * (1f - p.Age / p.Lifetime) : p.StartSize;
            alive++;
        }
        AliveCount = alive;
        if (alive == 0) Object.Destroy();
    }

    // Each clone simulates its own particles.
    protected override void OnCloned()
    {
        _particles = null;
        _emitted = 0;
        AliveCount = 0;
    }

    private static Vector3 RandomAxis(GameRandom random)
    {
        var z = random.Range(-1f, 1f);
        var azimuth = random.Range(0f, 2f * MathF.PI);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(azimuth), r * MathF.Sin(azimuth), z);
    }
}
