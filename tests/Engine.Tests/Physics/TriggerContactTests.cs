/*
 * Checks how the physics step finds trigger contacts between moving balls and standing pieces, and
 * what it reports to the objects on both sides. A test builds a Runtime, places objects through
 * the PhysicsScene helpers and usually steps once to fix the ball's starting pose. It then writes
 * a new position and steps again, so that the path between the two poses is tested and not just
 * its end. The names each object recorded are read back through Contacts, in order of arrival.
 */
using System.Numerics;
using Ringbreak.Engine.Physics;
using static Ringbreak.Engine.Tests.Physics.PhysicsScene;

namespace Ringbreak.Engine.Tests.Physics;

public class TriggerContactTests
{
    private const float Frame = 1f / 60f;

    private static SceneObject Piece(Runtime world, string shape) => shape switch
    {
        "box" => Box(world, "piece", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f)),
        "sphere" => Sphere(world, "piece", new Vector3(0, 0, 5), 0.5f),
        "convex" => Wedge(world, "piece", new Vector3(-1, 0, 5)),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>Moves the ball to each z in turn, one frame each.</summary>
    private static void Fly(Runtime world, SceneObject ball, float dt, params float[] zs)
    {
        foreach (var z in zs)
        {
            // Only z changes, so the ball keeps its x and y. The step belongs inside the loop:
            // several positions written before one step would make a single sweep.
            ball.Transform.Position = ball.Transform.Position with { Z = z };
            world.Step(dt);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("convex")]
    public void AnEntryIsReportedOnceToBothObjects_WhileTheOverlapLasts(string shape)
    {
        var world = new Runtime();
        var piece = Piece(world, shape);
        var ball = Ball(world, new Vector3(0, 0, 3));

        Fly(world, ball, Frame, 3.5f, 4f);
        Assert.Empty(ball.Contacts());

        // The ball enters and then lingers, drifting to 5.05 and back. These five frames give one
        // name on each side, because a contact is reported on entry only.
        Fly(world, ball, Frame, 4.6f, 4.9f, 5f, 5.05f, 5f);
        Assert.Equal(["piece"], ball.Contacts());
        Assert.Equal(["ball"], piece.Contacts());
    }

    [Fact]
    public void APairIsReportedAgainAfterAFrameApart()
    {
        var world = new Runtime();
        var piece = Box(world, "piece", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f));
        var ball = Ball(world, new Vector3(0, 0, 4));
        world.Step(Frame);

        // The frames go: enter, stay, leave, apart, enter again. The second 6 is needed because
        // the sweep from 5 to 6 still starts inside the piece; only the frame from 6 to 6 lies
        // wholly outside it. That makes two reports.
        Fly(world, ball, Frame, 5f, 5f, 6f, 6f, 5f);

        Assert.Equal(["piece", "piece"], ball.Contacts());
        Assert.Equal(["ball", "ball"], piece.Contacts());
    }

    [Theory]
    [InlineData(50f, 60f)]
    [InlineData(100f, 60f)]
    [InlineData(200f, 60f)]
    [InlineData(50f, 30f)]
    [InlineData(100f, 30f)]
    [InlineData(200f, 30f)]
    public void AFastBallThatCrossesAThinPieceBetweenTwoFramesIsStillReported(float speed, float fps)
    {
        var world = new Runtime();
        var piece = Box(world, "piece", new Vector3(0.3f, 0, 0), new Vector3(1, 1, 0.2f));
        // Distance covered in one frame. At speed 50 and 60 frames it is about 0.83, so the ball
        // stands 0.42 either side of the piece; at 200 and 30 it is 6.67, or 3.33 either side.
        var stride = speed / fps;
        // Neither frame's pose touches the piece: only the path between them does.
        var before = -stride / 2f;
        var after = stride / 2f;
        // Guards the premise: 0.1 is half the piece's thickness, so a case too slow to clear it
        // fails here and cannot pass by plain overlap.
        Assert.True(-before > 0.1f + BallRadius && after > 0.1f + BallRadius);
        var ball = Ball(world, new Vector3(0, 0.2f, before));
        world.Step(1f / fps);

        Fly(world, ball, 1f / fps, after, after + stride, after + 2 * stride);

        Assert.Equal(["piece"], ball.Contacts());
        Assert.Equal(["ball"], piece.Contacts());
    }

    [Fact]
    public void ABallSweptPastAPieceWithoutTouchingItReportsNothing()
    {
        var world = new Runtime();
        Box(world, "piece", new Vector3(0, 0, 0), new Vector3(1, 1, 0.2f));
        // Its path passes 0.05 beside the piece's edge.
        var ball = Ball(world, new Vector3(0.8f, 0, -3));
        world.Step(Frame);

        Fly(world, ball, Frame, 3f);

        Assert.Empty(ball.Contacts());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsAlongOneSweepComeNearestFirst_AndStopWhenAHandlerDeactivatesTheBall(bool deactivateOnContact)
    {
        var world = new Runtime();
        // Made far first, so that registration order would give the wrong answer.
        var far = Box(world, "far", new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f));
        var target = Sphere(world, "target", new Vector3(0, 0, 3), 0.3f);
        var near = Box(world, "near", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f));
        var ball = Ball(world, new Vector3(0, 0, 0));
        if (deactivateOnContact) ball.GetComponent<ContactRecorder>()!.OnEnter = (r, _) => r.Object.SetActive(false);
        world.Step(Frame);

        // One jump from 0 to 3 passes near at 1 and far at 2 and ends inside target at 3, so one
        // step has three contacts to put in order.
        ball.Transform.Position = new Vector3(0, 0, 3);
        world.Step(Frame);

        if (deactivateOnContact)
        {
            Assert.Equal(["near"], ball.Contacts());
            // Even near records nothing: the ball is told first, and once it is inactive the other
            // half of the same pair is dropped too.
            Assert.Empty(near.Contacts());
            Assert.Empty(far.Contacts());
        }
        else
        {
            Assert.Equal(["near", "far", "target"], ball.Contacts());
            Assert.Equal(["ball"], far.Contacts());
            Assert.Equal(["ball"], target.Contacts());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TwoBallsInFlightMeetEachOtherOnlyWhenAskedTo_AndTwoPiecesNeverDo(bool movingCollidersMeet)
    {
        var world = new Runtime();
        // The setting concerns pairs in which both colliders move. The pieces p and q are not
        // moving colliders, so neither value may bring them a contact.
        world.Physics.MovingCollidersMeet = movingCollidersMeet;
        var a = Ball(world, new Vector3(0, 0, -2), "a");
        var b = Ball(world, new Vector3(0, 0, 2), "b");
        // Two overlapping pieces that stand still.
        var p = Box(world, "p", Vector3.Zero, Vector3.One);
        var q = Box(world, "q", new Vector3(0.5f, 0, 0), Vector3.One);
        p.Transform.Position = new Vector3(5, 0, 0);
        q.Transform.Position = new Vector3(5.5f, 0, 0);
        world.Step(Frame);

        // They cross between frames, each moving 4 units: only the relative motion brings them together.
        a.Transform.Position = new Vector3(0, 0, 2);
        b.Transform.Position = new Vector3(0, 0, -2);
        world.Step(Frame);

        Assert.Equal(movingCollidersMeet ? ["b"] : [], a.Contacts());
        Assert.Equal(movingCollidersMeet ? ["a"] : [], b.Contacts());
        Assert.Empty(p.Contacts());
        Assert.Empty(q.Contacts());
    }

    [Fact]
    public void PairsWithoutATriggerMakeNoContact()
    {
        var world = new Runtime();
        var piece = Box(world, "piece", Vector3.Zero, Vector3.One);
        // Both triggers are off. The ball still ends at the piece's centre, so the overlap is
        // certain and only the missing trigger can explain the silence.
        piece.GetComponent<BoxCollider>()!.IsTrigger = false;
        var ball = Ball(world, new Vector3(0, 0, -2));
        ball.GetComponent<SphereCollider>()!.IsTrigger = false;
        world.Step(Frame);

        Fly(world, ball, Frame, 0f);

        Assert.Empty(ball.Contacts());
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("collider")]
    public void InactiveObjectsAndDisabledCollidersTakeNoPart(string switchedOff)
    {
        var world = new Runtime();
        var ring = world.CreateObject("ring");
        var piece = Box(world, "piece", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f), ring.Transform);
        var behind = Box(world, "behind", new Vector3(0, 0, 4), new Vector3(1, 1, 0.2f));
        var ball = Ball(world, Vector3.Zero);
        world.Step(Frame);

        // Each case takes the piece out at a different level. The ball's next move, from 0 to 2,
        // crosses the piece's place at 1 but stops short of behind at 4.
        switch (switchedOff)
        {
            case "object": piece.SetActive(false); break;
            case "parent": ring.SetActive(false); break;
            default: piece.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        Fly(world, ball, Frame, 2f);

        Assert.Empty(ball.Contacts());
        Assert.Empty(piece.Contacts());
        // Beside the ball's path, through where the piece would be.
        Assert.True(world.Physics.Raycast(new Vector3(0.4f, 0, -1), Vector3.UnitZ, out var hit));
        // At x = 0.4 the ray lies within the piece's half width of 0.5 and would meet it at z =
        // 0.9, so reaching behind proves that raycasts skip the piece as well.
        Assert.Same(behind.GetComponent<BoxCollider>(), hit.Collider);

        // Back on, and overlapping: the contact is new.
        if (switchedOff == "collider") piece.GetComponent<BoxCollider>()!.Enabled = true;
        else { piece.SetActive(true); ring.SetActive(true); }
        Fly(world, ball, Frame, 1f);
        Assert.Equal(["piece"], ball.Contacts());
    }

    [Fact]
    public void ABallIsSweptFromWhereItWasEnabled_NotFromWhereItWasBeforeItWasDeactivated()
    {
        var world = new Runtime();
        var piece = Box(world, "piece", new Vector3(0, 0, 1), new Vector3(1, 1, 0.2f));
        var ball = Ball(world, Vector3.Zero);
        world.Step(Frame);
        ball.SetActive(false);
        world.Step(Frame);

        ball.Transform.Position = new Vector3(0, 0, 2);
        ball.SetActive(true);
        // A sweep from the old pose at 0 would cross the piece at 1. Enabling the ball at 2 makes
        // that its start, so this step covers no distance.
        world.Step(Frame);
        Assert.Empty(ball.Contacts());
        ball.SetActive(false);

        // A ball created and moved within one frame is swept from its creation point.
        var second = Ball(world, Vector3.Zero, "second");
        second.Transform.Position = new Vector3(0, 0, 2);
        world.Step(Frame);
        Assert.Equal(["piece"], second.Contacts());
        Assert.Equal(["second"], piece.Contacts());
    }

    /// <summary>
    /// Turned and scaled, the bar reaches 2.2 / 2 = 1.1 along world y and 0.4 / 2 = 0.2 along world
    /// x. The ball hits at y = 0.9, passes 0.3 beyond the end at y = 1.4, and misses the narrow
    /// side at x = 0.9. Without the turn, the first and third results would swap.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.9f, true)]
    [InlineData(0f, 1.4f, false)]
    [InlineData(0.9f, 0f, false)]
    public void ARotatedScaledPieceIsTestedAtItsWorldPose(float x, float y, bool touches)
    {
        var world = new Runtime();
        var ring = world.CreateObject("ring");
        ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // A bar 4 long along its local x, which the ring's quarter turn lays along world y; 0.2 thin in z.
        var piece = Box(world, "piece", Vector3.Zero, Vector3.One, ring.Transform);
        piece.Transform.LocalScale = new Vector3(2.2f, 0.4f, 0.2f);
        var ball = Ball(world, new Vector3(x, y, -1));
        world.Step(Frame);

        Fly(world, ball, Frame, 1f);

        Assert.Equal(touches ? ["piece"] : [], ball.Contacts());
    }

    /// <summary>
    /// Counts in a plain int, because recording names in a growing list would itself allocate and
    /// spoil the measurement.
    /// </summary>
    private sealed class ContactCounter : Component
    {
        public int Count;
        protected override void OnTriggerEnter(Collider other) => Count++;
    }

    [Fact]
    public void ASteadyFrameOfTwoHundredBallsAndSixtyTurningPiecesAllocatesNothing()
    {
        var world = new Runtime();
        var ring = world.CreateObject("ring");
        for (var i = 0; i < 60; i++)
        {
            var pivot = world.CreateObject("pivot", ring.Transform);
            pivot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.Tau / 60f);
            var piece = world.CreateObject("piece", pivot.Transform);
            piece.Transform.LocalPosition = new Vector3(3, 0, i % 5);
            piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.2f));
        }
        var balls = new List<SceneObject>();
        for (var i = 0; i < 200; i++)
        {
            var ball = world.CreateObject("ball");
            ball.AddComponent<SphereCollider>(c => { c.Radius = BallRadius; c.IsMoving = true; });
            ball.AddComponent<ContactCounter>();
            balls.Add(ball);
        }

        void Frame(int frame)
        {
            ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, frame * 0.05f);
            // The balls share the pieces' circle of radius 3. Their z climbs from -2 to 5.2 in
            // steps of 0.8, offset by i to spread them out, then jumps back in one long sweep.
            for (var i = 0; i < balls.Count; i++)
                balls[i].Transform.Position = new Vector3(MathF.Cos(i) * 3, MathF.Sin(i) * 3, -2 + (frame + i) % 10 * 0.8f);
            world.Physics.Step();
        }

        // Fifty frames are five full cycles of ball positions, run first so that buffers can reach
        // their working size. The ten measured frames are one more cycle.
        for (var frame = 0; frame < 50; frame++) Frame(frame);
        var contactsBefore = TotalContacts();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 50; frame < 60; frame++) Frame(frame);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // New contacts must have occurred during the measured frames, or zero bytes would only
        // show that nothing touched.
        Assert.True(TotalContacts() > contactsBefore);

        int TotalContacts()
        {
            var sum = 0;
            foreach (var ball in balls) sum += ball.GetComponent<ContactCounter>()!.Count;
            return sum;
        }
    }
}
