/*
 * Plays whole runs of level 1 from the menu's Play button to a win or a loss. Each shot starts as
 * a point on a ring piece, is projected through the main camera to the screen and tapped there, so
 * camera, touch input, ball flight and hit rules have to agree. Results are read from the scene,
 * the list of sounds played and the preference store that the test hands to the fixture. The last
 * test covers the places where a press must not fire.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Storage;
using Ringbreak.Game.Scene;

namespace Ringbreak.Game.Tests.Play;

/// <summary>A bot plays level 1 through the real input path: taps on screen points that the touch input turns into world points.</summary>
public class BotTests
{
    /// <summary>
    /// The store comes from the caller so that the test can later read which level and coins the
    /// run saved.
    /// </summary>
    private static GameFixture StartPlaying(MemoryPreferences prefs)
    {
        var game = new GameFixture(prefs);
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(2.2f); // the camera blend to the gameplay rig
        return game;
    }

    /// <summary>
    /// Layer 0 is the ring, its children are the slots, and the first child of a slot is the piece
    /// that carries the tag and is switched off when it breaks.
    /// </summary>
    private static Transform Piece(GameFixture game, int slot) => game.Manager.animatedLayers[0].GetChild(slot).GetChild(0);

    private static int BlackSlot(GameFixture game) =>
        Enumerable.Range(0, 4).Single(s => Piece(game, s).Object.Tag == "Black");

    /// <summary>Taps the screen where the middle of a ring slot is seen now.</summary>
    private static void TapSlot(GameFixture game, int slot)
    {
        // The point lies at 60% of the ring's radius along the piece's own x axis, so it moves
        // with the spinning ring. It has to be worked out afresh for each tap, as an older screen
        // point would aim at where the slot used to be.
        var world = Piece(game, slot).TransformPoint(new Vector3(PlayfieldBuilder.RingRadius * 0.6f, 0, 0));
        var screen = game.World.MainCamera!.WorldToScreenPoint(world, game.World.Ui.ScreenSize);
        game.Host.Tap(new Vector2(screen.X, screen.Y));
    }

    [Fact]
    public void BreaksAPathThroughTheRingAndWins()
    {
        var prefs = new MemoryPreferences();
        var game = StartPlaying(prefs);
        // Two slots on in a ring of four is the opposite piece, which cannot be black: black in
        // slot 3 gives (3 + 2) % 4 = 1.
        var slot = (BlackSlot(game) + 2) % 4;

        TapSlot(game, slot);
        Assert.True(game.Host.RunUntil(() => !Piece(game, slot).Object.ActiveSelf, 1f), "the first ball broke nothing");
        Assert.Contains("hit", game.Host.SoundsPlayed);
        Assert.False(game.Manager.gameOver);

        // The broken piece is only inactive, so its transform still gives the slot's present
        // place, and the second ball flies through the gap to the target.
        TapSlot(game, slot);
        Assert.True(game.Host.RunUntil(() => game.Manager.gameOver, 1f), "the second ball did not reach the target");
        Assert.True(game.Host.RunUntil(() => game.Find("Canvas/LevelComplete").ActiveSelf, 1f));

        Assert.Equal(2, prefs.GetInt("LEVEL"));
        Assert.Equal(50, prefs.GetInt("COINS"));
        // Coin sounds may follow the win sound, so they are left out before the last one is taken.
        Assert.Equal("win", game.Host.SoundsPlayed.Last(s => s != "cash"));
        Assert.Equal(1.5f, game.Find("LevelElements/Target").Transform.LocalScale.X, 0);

        // After the win every touch fires nothing.
        var balls = game.World.Roots.Count(r => r.Name == "Ball");
        TapSlot(game, slot);
        Assert.Equal(balls, game.World.Roots.Count(r => r.Name == "Ball"));
    }

    [Fact]
    public void TouchingBlackFailsTheRun()
    {
        var prefs = new MemoryPreferences();
        var game = StartPlaying(prefs);

        TapSlot(game, BlackSlot(game));
        Assert.True(game.Host.RunUntil(() => game.Manager.gameOver, 1f), "the ball never touched black");
        Assert.Contains("death", game.Host.SoundsPlayed);
        Assert.True(game.Host.RunUntil(() => game.Find("Canvas/LevelFailed").ActiveSelf, 1.5f));

        // A lost run must not write either key, which is stricter than finding a zero there.
        Assert.False(prefs.HasKey("LEVEL"));
        Assert.False(prefs.HasKey("COINS"));
        Assert.Equal(3, Enumerable.Range(0, 4).Count(s => Piece(game, s).Object.ActiveSelf && s != BlackSlot(game)));
    }

    [Fact]
    public void APressOnTheNoTapZoneOrOnAButtonFiresNothing()
    {
        var game = StartPlaying(new MemoryPreferences());
        Assert.DoesNotContain(game.World.Roots, r => r.Name == "Ball");
        // The hit test needs laid-out rectangles. It first proves that this point really belongs
        // to the NoTap zone, so the missing ball below is due to the zone.
        game.World.Ui.Layout();
        Assert.Equal("NoTap", game.World.Ui.HitTest(new Vector2(270, 40))?.Name);
        game.Host.Tap(new Vector2(270, 40));
        Assert.DoesNotContain(game.World.Roots, r => r.Name == "Ball");
        game.Host.Tap(game.Find("HUD/Coins").GetComponent<Engine.UI.UiRect>()!.ScreenRect.Center);
        Assert.DoesNotContain(game.World.Roots, r => r.Name == "Ball");
        // A press on open playfield does fire, which shows that the earlier presses were held back
        // by what they landed on and not by dead input.
        game.Host.Tap(new Vector2(270, 700));
        Assert.Contains(game.World.Roots, r => r.Name == "Ball");
    }
}
