/*
 * Checks how a ParticleBurst emits, ages and removes itself, using clones of an inactive template.
 * Each test clones the template to a chosen pose and steps a headless host, whose first step emits
 * the particles and moves them by one frame. Fixed seeds make the random directions, speeds and
 * lifetimes repeatable.
 */
using System.Numerics;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Tests.Rendering;

public class ParticleBurstTests
{
    private static SceneObject Template(Runtime world, ParticleShape shape, float cone = 30f)
    {
        var holder = world.CreateObject("Templates");
        // The inactive parent keeps the template from bursting itself. Clones are made outside
        // this holder, so they are active and start on the next step.
        holder.SetActive(false);
        var burst = world.CreateObject("Burst", holder.Transform);
        burst.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material(Color.White));
        burst.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 40;
            p.Shape = shape;
            p.ConeAngle = cone;
            p.MinSpeed = 2f;
            p.MaxSpeed = 4f;
            p.MinLifetime = 0.5f;
            p.MaxLifetime = 1f;
            // Without gravity a particle keeps the velocity it was emitted with, so speed, angle
            // and position can be checked after a step.
            p.Gravity = Vector3.Zero;
        });
        return burst;
    }

    [Fact]
    public void ConeBurstLeavesAlongTheObjectsForwardWithinItsAngleAndSpeeds()
    {
        var host = new HeadlessHost(seed: 7);
        var template = Template(host.World, ParticleShape.Cone, cone: 30f);
        var forward = Vector3.Normalize(new Vector3(1, 0, 1));
        var clone = host.World.Clone(template, new Vector3(3, 2, 1), MathUtil.LookRotation(forward, Vector3.UnitY));
        host.Step();

        var burst = clone.GetComponent<ParticleBurst>()!;
        Assert.Equal(40, burst.Particles.Length);
        foreach (var p in burst.Particles)
        {
            Assert.True(p.IsAlive);
            var speed = p.Velocity.Length();
            Assert.InRange(speed, 2f - 1e-4f, 4f + 1e-4f);
            // Rounding can push the dot product just past 1, where Acos gives NaN, hence the
            // clamp. The angle is measured from the axis, so a ConeAngle of 30 allows 30 degrees
            // to each side.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(p.Velocity / speed, forward), -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0f, 30.01f);
            // One frame of flight from the clone's position, not the template's.
            var expected = new Vector3(3, 2, 1) + p.Velocity * host.FrameSeconds;
            Assert.True(Vector3.Distance(expected, p.Position) < 1e-4f);
        }
    }

    [Fact]
    public void SphereBurstGoesEveryWay()
    {
        var host = new HeadlessHost(seed: 3);
        var clone = host.World.Clone(Template(host.World, ParticleShape.Sphere), Vector3.Zero, Quaternion.Identity);
        host.Step();
        var particles = clone.GetComponent<ParticleBurst>()!.Particles.ToArray();
        // Speeds are at least 2, so with 40 particles spread over a sphere some must move clearly
        // backwards and some clearly forwards.
        Assert.Contains(particles, p => p.Velocity.Z < -1f);
        Assert.Contains(particles, p => p.Velocity.Z > 1f);
    }

    [Fact]
    public void ParticlesLiveOnScaledTimeAndTheBurstRemovesItselfWhenTheLastDies()
    {
        var host = new HeadlessHost(seed: 11, frameSeconds: 0.05f);
        var clone = host.World.Clone(Template(host.World, ParticleShape.Cone), Vector3.Zero, Quaternion.Identity);
        host.Step();
        var burst = clone.GetComponent<ParticleBurst>()!;
        var sizeAtStart = burst.Particles[0].Size;

        host.World.Clock.TimeScale = 0f;
        // Forty frames of 0.05 s are 2 s, twice the longest lifetime, so particles would be gone
        // if they aged in unscaled time.
        host.Step(40);
        Assert.Equal(40, burst.AliveCount);
        Assert.False(clone.IsDestroyed);

        host.World.Clock.TimeScale = 1f;
        // With the first step this makes 9 × 0.05 = 0.45 s of game time, just under the shortest
        // lifetime of 0.5 s, so all 40 are still alive.
        host.Step(8);
        Assert.Equal(40, burst.AliveCount);
        Assert.True(burst.Particles[0].Size < sizeAtStart, "particles shrink as they age");

        // The longest lifetime is 1 s of game time: gone within a few more frames, object and all.
        host.Step(14);
        Assert.True(clone.IsDestroyed);
        Assert.Equal(0, burst.AliveCount);
    }

    [Fact]
    public void ClonesOfOneTemplateKeepTheirOwnParticles()
    {
        var host = new HeadlessHost(seed: 5);
        var template = Template(host.World, ParticleShape.Cone);
        var left = host.World.Clone(template, new Vector3(-5, 0, 0), Quaternion.Identity).GetComponent<ParticleBurst>()!;
        host.Step();
        var right = host.World.Clone(template, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<ParticleBurst>()!;
        host.Step();
        // The clones stand ten units apart, so particles kept in shared storage would show up on
        // the wrong side. The template must hold none at all.
        Assert.All(left.Particles.ToArray(), p => Assert.True(p.Position.X < -4f));
        Assert.All(right.Particles.ToArray(), p => Assert.True(p.Position.X > 4f));
        Assert.Empty(template.GetComponent<ParticleBurst>()!.Particles.ToArray());
    }
}
