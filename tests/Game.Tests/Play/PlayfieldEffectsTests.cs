/*
 * Fires balls and starts power-ups in a full game, then reads the playfield's effects for what a
 * player would see: size on screen, trails, muzzle rings, cues, marks and the screen flash. The
 * effect objects are found by which of them are active, so a test expects exactly one while an
 * effect shows and none once it has ended. Values to compare with are taken right after a shot,
 * before time passes, because a ball can end within a tenth of a second. Waits are built from the
 * effects' own durations, or from the power-ups' five seconds, with a little slack.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Game.Scene;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests.Play;

/// <summary>What the playfield shows of a shot and of the power-ups that run: readable at a glance, gone when done.</summary>
public class PlayfieldEffectsTests
{
    private static readonly Vector2 Window = new(540, 960);

    /// <summary>
    /// Looked up at each use and not kept, so a test has to build its game before it reads this.
    /// </summary>
    private static PlayfieldEffects Effects => PlayfieldEffects.Instance!;

    /// <summary>How many pixels across a ball fired now looks where it starts, seen through the play camera in a 540×960 window.</summary>
    private static float BallPixels(PowerUpGame game, SceneObject ball)
    {
        var camera = game.World.MainCamera!;
        // The mesh's half width times the world scale gives the radius as drawn, so a shrunken
        // ball measures smaller.
        var radius = ball.GetComponent<MeshFilter>()!.Mesh!.Bounds().Max.X * ball.Transform.LossyScale.X;
        var centre = ball.Transform.Position;
        // Both edge points lie along the camera's own right, parallel to the screen, so their
        // distance in x is the full width: edges at 250 and 290 make 40 pixels.
        var a = camera.WorldToScreenPoint(centre - camera.Transform.Right * radius, Window);
        var b = camera.WorldToScreenPoint(centre + camera.Transform.Right * radius, Window);
        return MathF.Abs(b.X - a.X);
    }

    /// <summary>
    /// Spawns a ball at a fixed point in front of the rings, without a press. Earlier balls can
    /// still be among the roots under the same name, so the last one is taken as the new one.
    /// </summary>
    private static SceneObject FireAtRings(PowerUpGame game)
    {
        game.Spawner.SpawnBullet(new Vector3(1.3f, 0.4f, -1f));
        return game.World.Roots.Last(r => r.Name == "Ball");
    }

    [Fact]
    public void ABallReadsAgainstTheRings_TrailsInItsSkinsColour_AndSmallMakesItVisiblySmallerButStillThere()
    {
        var game = new PowerUpGame(coins: 1000);
        // The camera has reached its play pose.
        game.Run(2f);
        var ball = FireAtRings(game);
        var size = BallPixels(game, ball);
        // The width of a ring as it would look at the ball's depth, scaled up from the ball's own
        // pixels. The check against a tenth of it therefore comes down to BallLookRadius being
        // more than a tenth of RingRadius.
        var ringPixels = BallPixels(game, ball) / PlayfieldBuilder.BallLookRadius * PlayfieldBuilder.RingRadius;
        Assert.InRange(size, 34f, 80f);
        Assert.True(size > ringPixels / 10f, $"the ball is {size} px across against rings {ringPixels} px wide");
        Assert.True(Effects.HasTrail(ball.Transform, out var colour, out _, out var width));
        var skin = Skins.AverageColour(Skins.SceneSkin);
        // Only red, green and blue are compared; the trail's alpha is left open.
        Assert.Equal((skin.R, skin.G, skin.B), (colour.R, colour.G, colour.B));
        Assert.Equal(PlayfieldBuilder.BallLookRadius, width, 3);

        game.Press("Small");
        // Gives the shrinking time to take effect before the next ball is spawned.
        game.Run(0.4f);
        var small = FireAtRings(game);
        var smallSize = BallPixels(game, small);
        Assert.InRange(smallSize / size, 0.4f, 0.7f);
        Assert.True(smallSize >= 18f, $"the small ball is {smallSize} px across");
        Assert.True(Effects.HasTrail(small.Transform, out _, out _, out var smallWidth));
        // The trail has to narrow by the same factor as the ball: a ball at half the pixels needs
        // a trail of half the width.
        Assert.Equal(smallSize / size, smallWidth / width, 2);
    }

    [Fact]
    public void ARingSpreadsWhereABallWasFired_ItsTrailOutlivesItBriefly_ThenBothAreGone()
    {
        var game = new PowerUpGame(coins: 1000);
        var ball = FireAtRings(game);
        // Single fails on none as well as on two, so one shot must light exactly one muzzle ring.
        var muzzle = Assert.Single(Effects.muzzleObjects, m => m.Object.ActiveSelf);
        Assert.Equal(new Vector3(1.3f, 0.4f, -1f), muzzle.Transform.Position);
        var start = muzzle.Transform.LocalScale.X;
        game.Run(0.1f);
        Assert.True(muzzle.Transform.LocalScale.X > start);
        Assert.True(Effects.HasTrail(ball.Transform, out _, out var length, out _));
        Assert.True(length > 0f);
        // The ball has already ended here, though its trail was just found: the trail must not
        // depend on the ball being active.
        Assert.False(ball.ActiveSelf);
        // Counted from after the ball's end, so the whole fade has passed, with 0.05 s to spare.
        game.Run(PlayfieldEffects.TrailFadeSeconds + 0.05f);
        Assert.False(Effects.HasTrail(ball.Transform, out _, out _, out _));
        Assert.All(Effects.trailObjects, t => Assert.False(t.Object.ActiveSelf));
        game.Run(PlayfieldEffects.MuzzleSeconds);
        Assert.False(muzzle.Object.ActiveSelf);
    }

    [Fact]
    public void SpeedAndPenetrateShowOnTheBallsTheyFire_NotOnEarlierOnes()
    {
        var game = new PowerUpGame(coins: 1000);
        var plain = game.Fire().Ball;
        // Read before the power-ups start and before time passes, while the plain ball's trail is
        // sure to be there to compare with.
        Assert.True(Effects.HasTrail(plain.Transform, out var plainColour, out _, out _));

        game.Press("Penetrate");
        game.Press("Speed");
        var (ball, _) = game.Fire();
        Assert.True(Effects.HasTrail(ball.Transform, out var colour, out var length, out _));
        // Cyan, whitened by the speed: nothing like the yellow ball's trail.
        Assert.True(colour.B > 0.9f && colour.R < 0.8f, colour.ToString());
        Assert.True(plainColour.B < 0.5f, plainColour.ToString());
        Assert.True(ball.Transform.GetChild(0).Object.ActiveSelf);
        // Piercing is what changes the rule, so it is the cue a penetrating fast ball shows.
        Assert.Equal(PlayfieldEffects.Cue.Penetrate, Effects.CueShown(ball.Transform));
        // A fast ball's streak may grow longer than a plain one ever does.
        game.Run(0.05f);
        Assert.True(Effects.HasTrail(ball.Transform, out _, out length, out _));
        Assert.True(length > PlayfieldEffects.TrailLength, $"{length}");
    }

    [Fact]
    public void AFastBallBurstsSpeedLines_ASmallOneArrowsClosingOnIt_APlainOneNeither_AndTheyFade()
    {
        var game = new PowerUpGame(coins: 1000);
        var plain = FireAtRings(game);
        Assert.Equal(PlayfieldEffects.Cue.None, Effects.CueShown(plain.Transform));
        Assert.All(Effects.cueObjects, c => Assert.False(c.Object.ActiveSelf));

        game.Press("Speed");
        var fast = FireAtRings(game);
        Assert.Equal(PlayfieldEffects.Cue.Speed, Effects.CueShown(fast.Transform));
        var lines = Assert.Single(Effects.cueObjects, c => c.Object.ActiveSelf);
        var start = lines.Transform.LocalScale.X;
        game.Run(0.2f);
        // Still in sight after the ball has ended: spreading, and fading.
        Assert.False(fast.ActiveSelf);
        // The alpha window checks both sides: above 0.3 the lines can still be seen, below 0.95
        // they have begun to fade.
        Assert.True(lines.Object.ActiveSelf && lines.Transform.LocalScale.X > start && lines.Material.Color.A is > 0.3f and < 0.95f);
        // Outlasts the five seconds of Speed and its cue, so that the next ball is only small and
        // the single active cue found below is its own.
        game.Run(5.5f);

        game.Press("Small");
        game.Run(0.4f);
        var small = FireAtRings(game);
        Assert.Equal(PlayfieldEffects.Cue.Small, Effects.CueShown(small.Transform));
        var arrows = Assert.Single(Effects.cueObjects, c => c.Object.ActiveSelf);
        // Different meshes, so the two cues differ in shape and not just in the way they move.
        Assert.NotSame(lines.Object.GetComponent<MeshFilter>()!.Mesh, arrows.Object.GetComponent<MeshFilter>()!.Mesh);
        start = arrows.Transform.LocalScale.X;
        game.Run(0.2f);
        // The opposite of the speed lines, whose scale grows from its start.
        Assert.True(arrows.Transform.LocalScale.X < start, "the arrows close in");
        game.Run(PlayfieldEffects.CueSeconds);
        Assert.All(Effects.cueObjects, c => Assert.False(c.Object.ActiveSelf));
    }

    [Fact]
    public void SlowTintsTheLight_RemoveMarksTheWhitenedPiece_AndBothEndWithTheirPowerUps()
    {
        var game = new PowerUpGame(coins: 1000);
        var light = game.World.Sets.Of<Light>().First!;
        // Kept to check that the tint is taken off completely: after 5.5 seconds the colour must
        // equal this one exactly.
        var normal = light.Color;
        game.Press("Slow");
        game.Run(0.5f);
        Assert.NotEqual(normal, light.Color);
        Assert.True(light.Color.B > light.Color.R);
        game.Run(5f);
        Assert.Equal(normal, light.Color);

        game.Press("Remove");
        game.Run(0.1f);
        // Held in a local, because the same piece is checked again once Remove has ended.
        var piece = game.Bar.black!.Transform;
        Assert.True(Effects.IsMarked(piece));
        // Marked on the ring itself: the piece's own shape and size, seen through the rings in front of it.
        var mark = Assert.Single(Effects.ghostObjects, g => g.Object.ActiveSelf);
        Assert.True(mark.Material.SeeThrough);
        Assert.True(mark.Material.Color.A < 1f);
        // The mark's local scale is compared with the piece's world scale, which includes the
        // scaling of the ring and slot above it.
        Assert.Equal(piece.LossyScale, mark.Transform.LocalScale);
        game.Run(5f);
        // The piece gets its rule back along with its look: with the tag Black it counts as a
        // black piece again.
        Assert.Equal("Black", piece.Object.Tag);
        Assert.False(Effects.IsMarked(piece));
        Assert.All(Effects.ghostObjects, g => Assert.False(g.Object.ActiveSelf));
    }

    [Fact]
    public void ABlackHitThrobsRedOnThePieceAndFlashesTheScreen_ThenClears()
    {
        var game = new PowerUpGame(coins: 1000);
        var ring = game.Game.Manager.animatedLayers[0];
        // Each child of the ring is a slot whose first child is the piece itself; Single also
        // requires the ring to have exactly one black.
        var black = Enumerable.Range(0, ring.ChildCount).Select(i => ring.GetChild(i).GetChild(0)).Single(p => p.Object.Tag == "Black");
        // Called directly, with no ball fired, so no muzzle ring, trail or lost run mixes with
        // what is checked.
        Effects.BlackHit(black);
        game.Run(0.1f);
        Assert.True(Effects.screenFlash!.Object.ActiveSelf);
        Assert.True(Effects.screenFlash.Color.A > 0.1f);
        var ghost = Assert.Single(Effects.ghostObjects, g => g.Object.ActiveSelf);
        Assert.True(ghost.SharedMaterial!.Color.R > 0.9f && ghost.SharedMaterial.Color.G < 0.3f);
        // Sharing the piece's mesh is what makes the red throb cover that piece's exact shape.
        Assert.Same(black.Object.GetComponent<MeshFilter>()!.Mesh, ghost.Object.GetComponent<MeshFilter>()!.Mesh);
        // With the 0.1 s already run, this passes the end of the alarm, so flash and ghost must
        // both be off.
        game.Run(PlayfieldEffects.AlarmSeconds);
        Assert.False(Effects.screenFlash.Object.ActiveSelf);
        Assert.False(ghost.Object.ActiveSelf);
    }
}
