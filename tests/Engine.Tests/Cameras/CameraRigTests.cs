/*
 * Steps a bare world by fixed times and checks which virtual camera is live and where the brain's
 * transform ends up. The Rig helper places an object and gives it a camera with a priority; the
 * brain then takes its position from the live camera.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Cameras;

namespace Ringbreak.Engine.Tests.Cameras;

public class CameraRigTests
{
    [Fact]
    public void TheBrainFollowsTheHighestPriority_TiesGoToTheLatestEnabled_AndBlendsOverTwoSeconds()
    {
        var world = new Runtime();
        var brain = world.CreateObject("brain");
        brain.AddComponent<CameraBrain>();
        var a = Rig(world, "a", new Vector3(0, 0, -10), 20);
        var b = Rig(world, "b", new Vector3(0, 5, -10), 10);
        world.Step(0.1f);
        Assert.Equal(a, world.Cameras.Live);
        // The first live camera is taken at once, with no blend: the position is exact after 0.1
        // seconds.
        Assert.Equal(new Vector3(0, 0, -10), brain.Transform.Position);

        a.Priority = 0;
        world.Step(1f);
        Assert.Equal(b, world.Cameras.Live);
        // Halfway through the two-second blend from Y 0 to Y 5; the wide range leaves the blend's
        // curve open.
        Assert.InRange(brain.Transform.Position.Y, 0.1f, 4.9f);
        world.Step(1f);
        Assert.Equal(5f, brain.Transform.Position.Y, 4);
        Assert.False(world.Cameras.IsBlending);

        // Ties with b at priority 10 and wins because it was enabled later.
        var c = Rig(world, "c", new Vector3(3, 0, 0), 10);
        world.Step(2f);
        Assert.Equal(c, world.Cameras.Live);
    }

    [Fact]
    public void NoiseMovesTheBrainOnlyWhileTheGainIsSet()
    {
        var world = new Runtime();
        var brain = world.CreateObject("brain");
        brain.AddComponent<CameraBrain>();
        var rig = Rig(world, "rig", Vector3.Zero, 10);
        rig.Noise.AmplitudeGain = 5;
        var moved = false;
        // Twenty frames are tried and one displaced frame is enough, since noise may pass through
        // zero in any single frame.
        for (var i = 0; i < 20; i++)
        {
            world.Step(0.016f);
            moved |= brain.Transform.Position != Vector3.Zero;
        }
        Assert.True(moved);
        rig.Noise.AmplitudeGain = 0;
        world.Step(0.016f);
        Assert.Equal(Vector3.Zero, brain.Transform.Position);
    }

    private static VirtualCamera Rig(Runtime world, string name, Vector3 position, int priority)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<VirtualCamera>(v => v.Priority = priority);
    }
}
