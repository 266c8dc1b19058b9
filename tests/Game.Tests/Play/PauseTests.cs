/*
 * Drives whole games headlessly, through a PowerUpGame or a bare GameFixture, and checks what a
 * pause holds still, what it blocks and how it is left. Most tests build a game, pause it by
 * button, Escape or the manager, then press what the pause screen offers and read back the
 * manager, the HUD objects and the stored coins and level. Game time passes only as the host is
 * run or steps, so a wait is an exact number of game seconds. Screen positions are read after a UI
 * layout, since showing or hiding objects can change them.
 */
using System.Numerics;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests.Play;

/// <summary>Pausing a run: Escape or the pause button, RESUME and MENU, and what stands still meanwhile.</summary>
public class PauseTests
{
    private static bool Shown(PowerUpGame game) => game.Game.Find("HUD/Paused").ActiveSelf;

    /// <summary>
    /// Runs the game and gives the angle in degrees, 0 to 180, between the rotation before and
    /// after. The W of the relative quaternion is the cosine of half the angle: a quarter turn has
    /// W 0.7071, whose arc cosine 0.7854 doubles to 90°. Abs is needed because q and -q are the
    /// same rotation, and the clamp because rounding just above 1 would make Acos return NaN. The
    /// rotation comes as a delegate so that it can be read again after the run.
    /// </summary>
    private static float Turned(PowerUpGame game, Func<Quaternion> rotation, float seconds)
    {
        var before = rotation();
        game.Run(seconds);
        var delta = Quaternion.Normalize(Quaternion.Conjugate(before) * rotation());
        return 2f * MathF.Acos(Math.Clamp(MathF.Abs(delta.W), 0f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void PausedRingsBallsAndPowerUpTimersStandStill_AndGoOnWhereTheyStoodOnResume()
    {
        var game = new PowerUpGame(coins: 500);
        var ring = game.Game.Manager.animatedLayers[0];
        game.Press("Slow");
        game.Press("Penetrate");
        game.Run(1f);
        var (ball, _) = game.Fire();

        game.Game.Host.Click(game.Game.Find("Canvas/Gameplay/Pause"));
        Assert.True(game.Game.Manager.IsPaused);
        Assert.True(Shown(game));
        var ballAt = ball.Transform.Position;
        // Taken once the pause has begun, so that any change seen after the ten seconds happened
        // during the pause.
        var fill = game.Cooldown("Slow").FillAmount;
        Assert.Equal(0f, Turned(game, () => ring.LocalRotation, 10f), 3);
        Assert.Equal(ballAt, ball.Transform.Position);
        Assert.Equal(fill, game.Cooldown("Slow").FillAmount);
        // Ten seconds paused did not end the five-second power-ups.
        Assert.True(game.Bar.slow && game.Bar.isPenetrative);

        game.Game.Host.Click(game.Game.Find("HUD/Paused/Resume"));
        Assert.False(game.Game.Manager.IsPaused);
        Assert.False(Shown(game));
        Assert.True(Turned(game, () => ring.LocalRotation, 0.5f) > 1f);
        Assert.True(game.Bar.slow);
        // The timers ran one second before the pause and half a second since, so Slow is still on
        // above; four more seconds bring them past five and both must have ended.
        game.Run(4f);
        Assert.False(game.Bar.slow || game.Bar.isPenetrative);
        Assert.NotEqual(ballAt, ball.Transform.Position);
    }

    [Fact]
    public void NothingBehindThePauseScreenFiresOrBuys()
    {
        var game = new PowerUpGame(coins: 500);
        game.Game.Host.Press(Key.Escape);
        Assert.True(game.Game.Manager.IsPaused);
        // Compared as a count before and after, so a ball already in the scene does not matter.
        var balls = game.World.Roots.Count(r => r.Name == "Ball");
        game.World.Ui.Layout();
        foreach (var name in PowerUpGame.Names)
        {
            var centre = game.Button(name).GetComponent<Ringbreak.Engine.UI.UiRect>()!.ScreenRect.Center;
            // Tapped by position, so that the press goes to whatever lies on top there and not
            // straight to the button.
            game.Game.Host.Tap(centre);
        }
        // The middle of a 540×960 view, over the playfield, where a press in play could fire.
        game.Game.Host.Tap(new Vector2(270, 480));
        Assert.Equal(500, game.Coins);
        Assert.Equal(500, game.Preferences.GetInt("COINS"));
        Assert.Equal(balls, game.World.Roots.Count(r => r.Name == "Ball"));
        Assert.False(game.Bar.slow);

        // Escape again resumes.
        game.Game.Host.Press(Key.Escape);
        // This also shows that no tap above resumed the run: Escape would then have paused it
        // again.
        Assert.False(game.Game.Manager.IsPaused);
    }

    [Fact]
    public void MenuAsksFirst_KeepPlayingStaysInTheRun_EndRunLeavesForTheMainMenuOnTheSameLevel()
    {
        var game = new PowerUpGame(coins: 25);
        game.Preferences.SetInt("LEVEL", 4);
        // Looks the object up at each call, so the same tuple of four can be compared after every
        // press.
        bool Active(string name) => game.Game.Find("HUD/Paused/" + name).ActiveSelf;
        game.Game.Manager.Pause();
        Assert.Equal((true, true, false, false), (Active("Resume"), Active("Menu"), Active("Stay"), Active("Leave")));
        game.Game.Host.Click(game.Game.Find("HUD/Paused/Menu"));
        // A second press of a double click lands on END RUN, where MENU was: it has only just appeared.
        game.Game.World.Ui.Layout();
        game.Game.Host.Tap(game.Game.Find("HUD/Paused/Leave").GetComponent<UiRect>()!.ScreenRect.Center);
        // As long as the wait after the real END RUN below, which is enough to reach the main
        // menu; a tap that had counted would show by now.
        game.Run(1.5f);
        // Only asked: the run stands still where it was.
        Assert.True(GameManager.Instance.IsPaused);
        Assert.False(game.Game.Find("Canvas/MainMenu").ActiveSelf);
        Assert.Equal((false, false, true, true), (Active("Resume"), Active("Menu"), Active("Stay"), Active("Leave")));
        Assert.Equal("The level starts over from the menu.", game.Game.Text("HUD/Paused/Told"));

        game.Game.Host.Click(game.Game.Find("HUD/Paused/Stay"));
        Assert.True(GameManager.Instance.IsPaused);
        Assert.Equal((true, true, false, false), (Active("Resume"), Active("Menu"), Active("Stay"), Active("Leave")));
        // Asked, then left by Escape: the next pause opens on its choices again.
        game.Game.Host.Click(game.Game.Find("HUD/Paused/Menu"));
        game.Game.Host.Press(Key.Escape);
        Assert.False(GameManager.Instance.IsPaused);
        game.Game.Manager.Pause();
        Assert.Equal((true, false), (Active("Resume"), Active("Leave")));

        game.Game.Host.Click(game.Game.Find("HUD/Paused/Menu"));
        // Directly after MENU, with no run between, this Click is expected to count, where the tap
        // by position above was not.
        game.Game.Host.Click(game.Game.Find("HUD/Paused/Leave"));
        game.Run(1.5f);
        Assert.False(GameManager.Instance.IsPaused);
        // Leaving has to undo the pause as RESUME does: with the clock still stopped or the
        // unscaled tweens still held, the menu would stand frozen.
        Assert.Equal(1f, game.World.Clock.TimeScale);
        Assert.False(game.World.Tweens.UnscaledHeld);
        Assert.True(game.Game.Find("Canvas/MainMenu").ActiveSelf);
        Assert.Equal("LEVEL 4", game.Game.Text("Canvas/MainMenu/Level"));
        Assert.Equal(4, game.Preferences.GetInt("LEVEL"));
        Assert.Equal(25, game.Coins);
    }

    /// <summary>Whatever the pause screen shows, the choices or the question, stands on its opaque card, not on the dimmed ring.</summary>
    [Fact]
    public void EverythingThePauseScreenShowsStandsOnItsCard()
    {
        var game = new PowerUpGame(coins: 25);
        game.Game.Manager.Pause();
        // The order matters: the choices are checked first, then MENU turns the same pause screen
        // to its question.
        foreach (var asking in new[] { false, true })
        {
            if (asking) game.Game.Host.Click(game.Game.Find("HUD/Paused/Menu"));
            game.World.Ui.Layout();
            var paused = game.Game.Find("HUD/Paused");
            var children = Enumerable.Range(0, paused.Transform.ChildCount).Select(i => paused.Transform.GetChild(i).Object).ToList();
            // Drawn first, under everything else on the screen.
            var card = children[0];
            Assert.Equal("Card", card.Name);
            Assert.Equal(1f, card.GetComponent<Ringbreak.Engine.UI.Image>()!.Color.A);
            var cardRect = card.GetComponent<Ringbreak.Engine.UI.UiRect>()!.ScreenRect;
            var shown = children.Skip(1).Where(o => o.ActiveSelf).ToList();
            // Without this, a screen that showed next to nothing would pass the loop below
            // unchecked.
            Assert.True(shown.Count >= 3);
            foreach (var item in shown)
            {
                var rect = item.GetComponent<Ringbreak.Engine.UI.UiRect>()!.ScreenRect;
                // All four edges must lie within the card's; touching its edge is allowed.
                Assert.True(rect.X >= cardRect.X && rect.Y >= cardRect.Y && rect.X + rect.Width <= cardRect.X + cardRect.Width
                    && rect.Y + rect.Height <= cardRect.Y + cardRect.Height, $"{item.Name} lies beyond the card");
            }
        }
    }

    [Fact]
    public void OnlyARunInPlayPauses_NotTheMenuNorAWonOrLostRun()
    {
        var fixture = new GameFixture();
        fixture.Host.RunFor(1f);
        fixture.Host.Press(Key.Escape);
        // Escape and a direct call are both tried, so the refusal has to hold in the manager too
        // and not just in the key handling.
        fixture.Manager.Pause();
        Assert.False(fixture.Manager.IsPaused);

        fixture.Manager.Play();
        fixture.Host.RunFor(1f);
        fixture.Manager.gameOver = true;
        fixture.Manager.Pause();
        Assert.False(fixture.Manager.IsPaused);
        // A refused pause must leave no trace: the clock still runs at full speed.
        Assert.Equal(1f, fixture.World.Clock.TimeScale);
    }
}
