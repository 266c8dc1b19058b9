using Ringbreak.Engine;

namespace Ringbreak.Game.Tests.Play;

/// <summary>A run in play pauses when the window goes to the background and waits for the player; the menu never pauses.</summary>
public class BackgroundPauseTests
{
    private static Transform Ring(GameFixture game) => game.Manager.animatedLayers[0];

    [Fact]
    public void A_run_pauses_in_the_background_and_goes_on_when_the_player_resumes_it()
    {
        var game = new GameFixture();
        game.Click("Canvas/MainMenu/Play");
        game.Host.RunFor(2.2f);

        game.Host.Focus.Report(false);
        Assert.True(game.Manager.IsPaused);
        var held = Ring(game).LocalRotation;
        game.Host.RunFor(1f);
        Assert.Equal(held, Ring(game).LocalRotation);

        // Back in front the run still waits for the player.
        game.Host.Focus.Report(true);
        game.Host.RunFor(0.5f);
        Assert.True(game.Manager.IsPaused);
        Assert.Equal(held, Ring(game).LocalRotation);

        game.Manager.Resume();
        game.Host.RunFor(0.5f);
        Assert.NotEqual(held, Ring(game).LocalRotation);
    }

    [Fact]
    public void The_menu_and_a_finished_run_do_not_pause()
    {
        var game = new GameFixture();
        game.Host.Focus.Report(false);
        Assert.False(game.Manager.IsPaused);
        Assert.Equal(1f, game.World.Clock.TimeScale);
        game.Host.Focus.Report(true);

        game.Click("Canvas/MainMenu/Play");
        game.Manager.gameOver = true;
        game.Host.Focus.Report(false);
        Assert.False(game.Manager.IsPaused);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }
}
