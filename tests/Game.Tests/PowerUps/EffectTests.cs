/*
 * Buys power-ups through the bar's buttons in a running level and measures what they do to rings,
 * fired balls and the shrinking element. Each test builds its own PowerUpGame with 1000 coins and
 * moves time on with Run, so the sum of its waits places a check just before or just after an
 * effect's end. TurnedDegrees gives the ring speeds, as the turn made over equal waits.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Tests.PowerUps;

/// <summary>What each power-up does to the running level, and when it undoes it.</summary>
public class EffectTests
{
    /// <summary>
    /// Takes the rotation from before to after the wait and turns its W into an angle: W = 0.966
    /// gives 2 × 15 = 30 degrees. Abs is needed because q and -q are the same rotation, and the
    /// clamp keeps rounding above 1 from making Acos return NaN. The result is at most 180, so the
    /// wait must be short enough for a smaller turn.
    /// </summary>
    private static float TurnedDegrees(Transform ring, Action wait)
    {
        var before = ring.LocalRotation;
        wait();
        var delta = Quaternion.Normalize(Quaternion.Conjugate(before) * ring.LocalRotation);
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void SlowTurnsTheRingsAtSixTenthsForItsFiveSeconds_AndAReloadCuttingItShortLeavesTheNewRingsAtFullSpeed()
    {
        var game = new PowerUpGame(coins: 1000);
        var ring = game.Game.Manager.animatedLayers[0];
        var full = TurnedDegrees(ring, () => game.Run(0.5f));
        game.Press("Slow");
        Assert.Equal(0.6f, game.World.Tweens.UnscaledTimeFactor);
        Assert.Equal(full * 0.6f, TurnedDegrees(ring, () => game.Run(0.5f)), 0.5f);
        game.Run(4.6f);
        Assert.False(game.Bar.slow);
        Assert.Equal(1f, game.World.Tweens.UnscaledTimeFactor);

        game.Press("Slow");
        game.Game.Manager.RestartScene(false);
        // Only 0.7 s of the second Slow's five have passed, so a factor of 1 here comes from the
        // reload and not from its timer running out.
        game.Run(0.7f);
        var newRing = game.Game.Manager.animatedLayers[0];
        Assert.NotSame(ring, newRing);
        Assert.Equal(1f, game.World.Tweens.UnscaledTimeFactor);
        Assert.Equal(full, TurnedDegrees(newRing, () => game.Run(0.5f)), 0.5f);
    }

    /// <summary>
    /// The first Speed runs from 0 to 5 s and the second from 1 to 6 s: one at 0.5 s, both at 1.5
    /// s, the second alone at 5.5 s and neither at 6.1 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1.5f, 4f)]
    [InlineData(5.5f, 2f)]
    [InlineData(6.1f, 1f)]
    public void TwoSpeedsOneSecondApartMultiplyWhileBothRun_AndHalveBackAtTheirEnds(float firedAt, float multiple)
    {
        var game = new PowerUpGame(coins: 1000);
        var baseSpeed = game.Spawner.bulletSpeed;
        game.Press("Speed");
        // The ball is fired two frames before it is measured.
        var fire = firedAt - 2 * game.Game.Host.FrameSeconds;
        // Shots later than 1 s need the second Speed first. Its press is counted as one frame, so
        // 1 s and a frame come off the remaining wait.
        if (fire > 1f)
        {
            game.Run(1f);
            game.Press("Speed");
            fire -= 1f + game.Game.Host.FrameSeconds;
        }
        game.Run(fire);
        var (_, speed) = game.Fire();
        Assert.Equal(baseSpeed * multiple, speed, baseSpeed * 0.02f);
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.1f, false)]
    public void ABallFiredWhilePenetrateRunsPassesOneWhiteWall_AndShowsIt(float firedAt, bool penetrating)
    {
        var game = new PowerUpGame(coins: 1000);
        game.Press("Penetrate");
        game.Run(firedAt - game.Game.Host.FrameSeconds);
        var (ball, _) = game.Fire();
        // The flag reads as already used up: a plain ball starts with it true, a penetrating one
        // with it false and its one wall still to spend.
        Assert.Equal(!penetrating, ball.GetComponent<Bullet>()!.penetrated);
        Assert.Equal(penetrating, ball.Transform.GetChild(0).Object.ActiveSelf);
    }

    [Fact]
    public void SmallShrinksForThreeTenths_HoldsForFiveSeconds_GrowsBackTo2Point7_AndASecondSmallDoesNotLengthenIt()
    {
        var game = new PowerUpGame(coins: 1000);
        var element = Assert.Single(game.Bar.elementsToShrink);
        Assert.Equal(new Vector3(2.7f), element.LocalScale);
        game.Press("Small");
        Assert.True(game.Bar.small);
        game.Run(0.3f);
        Assert.False(game.Bar.small);
        Assert.Equal(game.Bar.shrinkSize, element.LocalScale.X, 3);
        game.Run(1.7f);
        game.Press("Small");
        Assert.Equal(800, game.Coins);
        // About 5.2 s after the first press the element is still small, and 0.4 s later it is back
        // at full size. Had the second press at 2 s restarted the hold, it would still be small
        // then.
        game.Run(3.2f);
        Assert.Equal(game.Bar.shrinkSize, element.LocalScale.X, 3);
        game.Run(0.4f);
        Assert.Equal(new Vector3(2.7f), element.LocalScale);
        // Runs past 7.3 s, where a shrink and hold counted from the second press would end, so a
        // late change by it would show.
        game.Run(2.5f);
        Assert.Equal(new Vector3(2.7f), element.LocalScale);
    }

    [Fact]
    public void WithNothingToShrink_SmallIsBoughtOnceAndRefusedForTheRestOfTheScene()
    {
        var game = new PowerUpGame(coins: 1000);
        // The flag clears as the shrink ends; with no element there is no shrink to end, so Small
        // is still refused after 6 s.
        game.Bar.elementsToShrink = [];
        game.Press("Small");
        game.Run(6f);
        game.Press("Small");
        Assert.Equal(900, game.Coins);
        Assert.True(game.DepositShopOpen);
    }

    [Fact]
    public void RemoveWhitensTheLastRingsBlackSegment_ASecondRemoveFindsNothing_AndTheFirstsEndBringsItBack()
    {
        var game = new PowerUpGame(coins: 1000);
        var ring = game.Game.Manager.animatedLayers[^1];
        var black = Enumerable.Range(0, ring.ChildCount).Select(i => ring.GetChild(i).GetChild(0)).Single(p => p.Object.Tag == "Black");
        var renderer = black.Object.GetComponent<MeshRenderer>()!;
        var blackMat = renderer.SharedMaterial;

        game.Press("Remove");
        Assert.Equal("WhiteWall", black.Object.Tag);
        Assert.Same(game.Bar.whiteMat, renderer.SharedMaterial);
        game.Run(1f);
        // The second Remove is paid for although no black segment is left, and it must not replace
        // the renderer the bar remembers for the first one's end.
        game.Press("Remove");
        Assert.Same(renderer, game.Bar.black);
        Assert.Equal(800, game.Coins);

        game.Run(4.1f);
        Assert.Equal("Black", black.Object.Tag);
        Assert.Same(blackMat, renderer.SharedMaterial);
        // Passes the second Remove's end at about 6 s, which must leave the restored tag and
        // material alone.
        game.Run(1f);
        Assert.Equal("Black", black.Object.Tag);
        Assert.Same(blackMat, renderer.SharedMaterial);
    }
}
