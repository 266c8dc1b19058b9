using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>A failed level continued by watching the test ad, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdTests(ITestOutputHelper output)
{
    [Fact]
    public void A_failed_level_goes_on_with_its_broken_pieces_after_the_test_ad_has_been_watched()
    {
        using var game = new GameWindow(nameof(A_failed_level_goes_on_with_its_broken_pieces_after_the_test_ad_has_been_watched), seed: 7);
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var spin = play.MeasureSpin(ring);

        var broken = play.BreakWhite(ring, spin, 180f);
        var whiteBroken = ring.Share(broken, RingView.IsWhite);
        play.FailOnBlack(ring, spin);
        play.Keep(play.WatchAdToContinue(), "test-ad");
        play.WatchAdToTheEndAndClose();
        // The failed screen fades out over the ring, slower on a loaded machine: the ring is judged once two pictures
        // in a row show the same share of white.
        var lastShare = -1f;
        var gone = game.WaitForPicture("after-ad", ScreenLimit, shot =>
        {
            if (game.Read(shot, AdTitle).Contains("TEST", StringComparison.Ordinal) || game.Read(shot, ResultTitle).Contains("FAILED", StringComparison.Ordinal)
                || RingView.Find(shot, game) is null) return false;
            var share = ring.Share(shot, RingView.IsWhite);
            var settled = MathF.Abs(share - lastShare) < 0.02f;
            lastShare = share;
            return settled;
        });
        Assert.True(gone.Held, $"The ad or the failed screen was still up after the close, or no ring showed, in {gone.Shot.Path}.");
        play.Keep(gone.Shot, "after-ad");

        var text = game.Read(gone.Shot, LevelText);
        Assert.Contains("Level 1", text);
        var whiteAfter = ring.Share(gone.Shot, RingView.IsWhite);
        output.WriteLine($"white share: {whiteBroken:P0} after the break, {whiteAfter:P0} once the run goes on");
        // A reload would have rebuilt the ring whole (three white quarters of four).
        Assert.True(whiteAfter < 0.6f && MathF.Abs(whiteAfter - whiteBroken) < 0.15f,
            $"The ring is not the broken one after continuing: white {whiteAfter:P0} in {gone.Shot.Path}, {whiteBroken:P0} before in {broken.Path}.");
        Assert.Contains("Rewarded ad closed.", File.ReadAllText(game.LogPath));
    }

    [Fact]
    public void The_window_losing_and_regaining_the_focus_shows_no_ad_on_the_menu_or_in_play()
    {
        using var game = new GameWindow(nameof(The_window_losing_and_regaining_the_focus_shows_no_ad_on_the_menu_or_in_play), seed: 1);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");
        Assert.True(WaitForLog(game, "App Open ad loaded."), "No app-open ad was loaded after the start.");

        // Away to the root window for 2 s and back, as another window taking the focus would: no ad on the menu.
        AwayAndBack(game);
        var onMenu = game.WaitForText("menu-after-focus", ScreenLimit, PlayButton, "PLAY");
        Assert.True(onMenu.Found is not null, $"The menu was not in front after the focus came back ({onMenu.Shot.Path}, read '{onMenu.Text}').");
        Assert.DoesNotContain("TEST", game.Read(onMenu.Shot, AdTitle), StringComparison.Ordinal);
        play.Keep(onMenu.Shot, "menu-after-focus");

        play.StartLevel();
        AwayAndBack(game);
        var paused = game.WaitForText("paused", ScreenLimit, AdTitle, "PAUSED");
        Assert.True(paused.Found is not null, $"The run did not show its pause after the focus went away ({paused.Shot.Path}, read '{paused.Text}').");
        play.Keep(paused.Shot, "paused-after-focus");

        var log = File.ReadAllText(game.LogPath);
        Assert.DoesNotContain("App open ad opened.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("App State is", log, StringComparison.Ordinal);
    }

    /// <summary>The focus goes to the root window for 2 s and comes back; then as long again for an ad to show up, if one would.</summary>
    private static void AwayAndBack(GameWindow game)
    {
        var root = Tool.Run("xdotool", "search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        Tool.Run("xdotool", "windowfocus", root);
        Thread.Sleep(2000);
        Tool.Run("xdotool", "windowfocus", game.WindowId);
        Thread.Sleep(2000);
    }

    private static bool WaitForLog(GameWindow game, string line)
    {
        var limit = DateTime.UtcNow + ScreenLimit;
        while (DateTime.UtcNow < limit)
        {
            if (File.Exists(game.LogPath) && File.ReadAllText(game.LogPath).Contains(line, StringComparison.Ordinal)) return true;
            Thread.Sleep(200);
        }
        return false;
    }
}
