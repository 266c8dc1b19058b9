using System.Numerics;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The game played from the keyboard alone: the pointer never moves.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardTests(ITestOutputHelper output)
{
    private static readonly Region PausedTitle = new(40, 580, 1040, 820);
    // The PLAY and MENU buttons' centres and sizes, in the reference space.
    private static readonly (Vector2 Centre, Vector2 Size) Play = (new(540, 1380), new(560, 190));
    private static readonly (Vector2 Centre, Vector2 Size) Menu = (new(540, 1290), new(480, 160));

    [Fact]
    public void Tab_and_Enter_play_from_the_menu_into_a_level_pause_it_and_go_back_to_the_menu()
    {
        using var game = new GameWindow(nameof(Tab_and_Enter_play_from_the_menu_into_a_level_pause_it_and_go_back_to_the_menu), seed: 3);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", RingPlay.StartLimit, RingPlay.PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");
        game.WaitForScreenToSettle();

        game.Key("Tab");
        var (ringed, shot) = game.WaitForPicture("play-focused", RingPlay.ScreenLimit, picture => Ringed(game, picture, Play));
        play.Keep(shot, "play-focused");
        Assert.True(ringed, $"No focus ring round PLAY after Tab ({shot.Path}).");

        game.Key("Return");
        var level = game.WaitForText("level", RingPlay.ScreenLimit, RingPlay.LevelText, "Level");
        Assert.True(level.Found is not null, $"Enter on PLAY started no level ({level.Shot.Path}, read '{level.Text}').");

        game.Key("Escape");
        var paused = game.WaitForText("paused", RingPlay.ScreenLimit, PausedTitle, "PAUSED");
        Assert.True(paused.Found is not null, $"Escape did not pause ({paused.Shot.Path}, read '{paused.Text}').");
        game.WaitForScreenToSettle();
        // RESUME, then MENU: the pause button and the coin counter's + lie under the pause screen and are passed by.
        game.Key("Tab");
        game.Key("Tab");
        (ringed, shot) = game.WaitForPicture("menu-focused", RingPlay.ScreenLimit, picture => Ringed(game, picture, Menu));
        play.Keep(shot, "menu-focused");
        Assert.True(ringed, $"No focus ring round MENU after two Tabs ({shot.Path}).");

        game.Key("Return");
        var asked = game.WaitForText("asked", RingPlay.ScreenLimit, PausedTitle, "END THIS RUN");
        Assert.True(asked.Found is not null, $"Enter on MENU did not ask to end the run ({asked.Shot.Path}, read '{asked.Text}').");
        game.WaitForScreenToSettle();
        // KEEP PLAYING, then END RUN.
        game.Key("Tab");
        game.Key("Tab");
        game.Key("space");
        var back = game.WaitForText("menu-again", RingPlay.ScreenLimit, RingPlay.PlayButton, "PLAY");
        Assert.True(back.Found is not null, $"END RUN did not go back to the menu ({back.Shot.Path}, read '{back.Text}').");
    }

    /// <summary>Whether most of a line just above the button is the ring's colour.</summary>
    private static bool Ringed(GameWindow game, Screenshot shot, (Vector2 Centre, Vector2 Size) button)
    {
        // The ring's outer edge stands 22 units outside the button and it is 9 wide: its middle runs 18 units above the top edge.
        var y = button.Centre.Y - button.Size.Y / 2 - 18;
        var samples = 0;
        var ring = 0;
        for (var x = button.Centre.X - button.Size.X / 4; x <= button.Centre.X + button.Size.X / 4; x += 10)
        {
            var at = game.ToWindow(new Vector2(x, y));
            var (r, g, b) = shot[(int)at.X, (int)at.Y];
            samples++;
            if (r > 220 && g is > 180 and < 250 && b < 120) ring++;
        }
        return ring * 4 >= samples * 3;
    }
}
