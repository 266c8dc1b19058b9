/*
 * Checks what a ball does on meeting a white piece, a black piece or the target. Balls are spawned
 * straight at world points, without touch or camera, and the ring's spin is stopped so that
 * distances alone decide what is hit and when. The constructor prepares a running level, and xUnit
 * builds a new instance of the class for each test, so no hit carries over. Outcomes are read from
 * the pieces, the sounds played, the root objects the shots leave behind and the stored level.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Play;

/// <summary>The hit rules, with balls fired at chosen world points on level 1 (one ring of four).</summary>
public class HitRuleTests
{
    /// <summary>
    /// Shared with the fixture, so a test can tell the moment a win is saved by the LEVEL key
    /// appearing.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();
    private readonly GameFixture _game;

    public HitRuleTests()
    {
        _game = new GameFixture(_prefs);
        _game.Manager.Play();
        _game.Host.RunFor(0.6f);
        // Hold the ring still so that aimed shots land where they were aimed.
        _game.World.Tweens.Kill(Ring);
    }

    /// <summary>
    /// Looked up on each use through the manager's list, as are the pieces and slots below that
    /// build on it.
    /// </summary>
    private Transform Ring => _game.Manager.animatedLayers[0];
    private Transform Piece(int slot) => Ring.GetChild(slot).GetChild(0);
    private int BlackSlot => Enumerable.Range(0, 4).Single(s => Piece(s).Object.Tag == "Black");
    private int WhiteSlot => (BlackSlot + 2) % 4;
    private int Sounds(string name) => _game.Host.SoundsPlayed.Count(s => s == name);

    /// <summary>A world point <paramref name="zInFront"/> units in front of the middle of a slot's piece.</summary>
    private Vector3 InFront(int slot, float zInFront) =>
        Piece(slot).TransformPoint(new Vector3(PlayfieldBuilder.RingRadius * 0.6f, 0, 0)) - new Vector3(0, 0, zInFront);

    /// <summary>
    /// Goes straight to the spawner, so the ball starts exactly at the given point.
    /// </summary>
    private void Fire(Vector3 at) => BulletSpawn().SpawnBullet(at);
    private BulletSpawn BulletSpawn() => _game.Find("BulletSpawn").GetComponent<BulletSpawn>()!;

    [Fact]
    public void AWhitePieceBreaks_UsesTheBallUp_KnocksTheTargetBackToRest_AndBurstsInThePiecesColour()
    {
        // Taken before the shot, because the hit moves this parent for a moment and it must come
        // back to exactly this position.
        var rest = _game.Manager.levelElementsParent!.LocalPosition;
        var colour = Piece(WhiteSlot).Object.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Fire(InFront(WhiteSlot, 1f));
        Assert.True(_game.Host.RunUntil(() => !Piece(WhiteSlot).Object.ActiveSelf, 1f));

        Assert.Equal(1, Sounds("hit"));
        var burst = _game.World.Roots.Single(r => r.Name == "WallShatter");
        var renderer = burst.GetComponent<ParticleRenderer>()!;
        Assert.Equal(colour, renderer.SharedMaterial!.Color);
        // The burst needs a material of its own: tinting the template's shared one would recolour
        // the template and the bursts made from it.
        Assert.NotSame(_game.Find("Templates").Find("WallShatter")!.GetComponent<ParticleRenderer>()!.SharedMaterial, renderer.SharedMaterial);
        // A used ball is switched off but stays among the roots, so tests must look at its active
        // state and not at whether it exists.
        Assert.False(_game.World.Roots.Single(r => r.Name == "Ball").ActiveSelf);

        _game.Host.RunFor(0.3f);
        Assert.Equal(rest, _game.Manager.levelElementsParent.LocalPosition);
        Assert.False(_game.Manager.gameOver);
    }

    [Fact]
    public void BlackEndsTheRunOnce_EvenWithASecondBallInFlight_WhichThenBreaksNothing()
    {
        // The starting distances set the order: 0.6 units from black lands first, while the ball 3
        // units from white is still in flight when the run ends.
        Fire(InFront(BlackSlot, 0.6f));
        Fire(InFront(WhiteSlot, 3f));
        _game.Host.RunFor(0.5f);

        Assert.True(_game.Manager.gameOver);
        Assert.Equal(1, Sounds("death"));
        Assert.Equal(0, Sounds("hit"));
        Assert.True(Piece(WhiteSlot).Object.ActiveSelf);
        Assert.All(_game.World.Roots.Where(r => r.Name == "Ball"), b => Assert.False(b.ActiveSelf));
        // Both balls end up switched off, but only one shatter appears, so the second ball goes
        // without a burst.
        Assert.Single(_game.World.Roots, r => r.Name == "BallShatter");

        // No ball while the run is over; after a continue, shots count again.
        Fire(InFront(WhiteSlot, 1f));
        // The count stays at the two spent balls, which shows that the spawner refused the shot
        // and did not merely make a harmless ball.
        Assert.Equal(2, _game.World.Roots.Count(r => r.Name == "Ball"));
        _game.Manager.Continue();
        Fire(InFront(WhiteSlot, 1f));
        Assert.True(_game.Host.RunUntil(() => !Piece(WhiteSlot).Object.ActiveSelf, 1f));
    }

    [Fact]
    public void AWhiteHitWhoseRayMeetsNothing_PutsTheWallShatterAtTheOrigin()
    {
        // A ball born inside a piece: its ray starts inside that piece and passes wide of the target.
        Fire(InFront(WhiteSlot, 0f));
        Assert.True(_game.Host.RunUntil(() => !Piece(WhiteSlot).Object.ActiveSelf, 0.5f));
        Assert.Equal(Vector3.Zero, _game.World.Roots.Single(r => r.Name == "WallShatter").Transform.Position);
    }

    [Fact]
    public void ReachingTheTarget_StopsItsPulse_GrowsItByHalfInFourTenths_ThenWins()
    {
        var target = _game.Find("LevelElements/Target").Transform;
        Fire(target.Position - new Vector3(0, 0, 2.5f));
        Assert.True(_game.Host.RunUntil(() => _game.Manager.gameOver, 0.5f));
        // The target pulses until it is hit, so its scale at that moment is not a fixed number and
        // the growth is measured from here.
        var grownFrom = target.LocalScale.X;

        // The two waits bracket the growth time of 0.4 seconds: at about 0.35 nothing is saved
        // yet, at about 0.45 the next level is.
        _game.Host.RunFor(0.35f);
        Assert.False(_prefs.HasKey("LEVEL"));
        _game.Host.RunFor(0.1f);
        Assert.Equal(2, _prefs.GetInt("LEVEL"));
        Assert.Equal(grownFrom + 0.5f, target.LocalScale.X, 2);
        // Half a second later the scale is unchanged, which a pulse still running would not allow.
        _game.Host.RunFor(0.5f);
        Assert.Equal(grownFrom + 0.5f, target.LocalScale.X, 2);
        Assert.True(_game.Find("Canvas/LevelComplete").ActiveSelf);
    }
}
