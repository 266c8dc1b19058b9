/*
 * Plays the game in a real window and judges it by screenshots, text read from them and the game's
 * log. One test fails a level, continues it through the rewarded test ad and checks that the ring
 * is still broken; the other takes the focus away and back to bring up the app-open ad. Since the
 * game runs on its own clock, steps wait for a picture or a log line up to a limit instead of
 * assuming a moment.
 */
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
        // Measured on the untouched ring, because both the break and the failing hit below are
        // given this spin.
        var spin = play.MeasureSpin(ring);

        var broken = play.BreakWhite(ring, spin, 180f);
        // The baseline for the final comparison, taken before the failed screen and the ad cover
        // the ring.
        var whiteBroken = ring.Share(broken, RingView.IsWhite);
        play.FailOnBlack(ring, spin);
        play.Keep(play.WatchAdToContinue(), "test-ad");
        play.WatchAdToTheEndAndClose();
        // The failed screen fades out over the ring, slower on a loaded machine: the ring is judged once two pictures
        // in a row show the same share of white.
        var lastShare = -1f;
        var gone = game.WaitForPicture("after-ad", ScreenLimit, shot =>
        {
            // A picture with the ad or failed screen still up, or without a ring, is rejected
            // before lastShare changes, so it never counts as one of the two.
            if (game.Read(shot, AdTitle).Contains("TEST", StringComparison.Ordinal) || game.Read(shot, ResultTitle).Contains("FAILED", StringComparison.Ordinal)
                || RingView.Find(shot, game) is null) return false;
            var share = ring.Share(shot, RingView.IsWhite);
            // The starting value of -1 keeps the first usable picture from settling: a share of
            // 0.5 differs from it by 1.5, far above 0.02.
            var settled = MathF.Abs(share - lastShare) < 0.02f;
            lastShare = share;
            return settled;
        });
        Assert.True(gone.Held, $"The ad or the failed screen was still up after the close, or no ring showed, in {gone.Shot.Path}.");
        play.Keep(gone.Shot, "after-ad");

        var text = game.Read(gone.Shot, LevelText);
        Assert.Contains("Level 1", text);
        // Both limits below are needed. A rebuilt ring shows about 0.75 white: had the break left
        // 0.65, the difference of 0.10 would pass, and only the 0.6 limit would catch the reload.
        var whiteAfter = ring.Share(gone.Shot, RingView.IsWhite);
        output.WriteLine($"white share: {whiteBroken:P0} after the break, {whiteAfter:P0} once the run goes on");
        // A reload would have rebuilt the ring whole (three white quarters of four).
        Assert.True(whiteAfter < 0.6f && MathF.Abs(whiteAfter - whiteBroken) < 0.15f,
            $"The ring is not the broken one after continuing: white {whiteAfter:P0} in {gone.Shot.Path}, {whiteBroken:P0} before in {broken.Path}.");
        Assert.Contains("Rewarded ad closed.", File.ReadAllText(game.LogPath));
    }

    /// <summary>
    /// Needs the ad loaded before the focus leaves, then checks that it shows on return, can be
    /// closed after its countdown and gives way to the menu.
    /// </summary>
    [Fact]
    public void The_window_losing_and_regaining_the_focus_shows_the_loaded_app_open_test_ad()
    {
        using var game = new GameWindow(nameof(The_window_losing_and_regaining_the_focus_shows_the_loaded_app_open_test_ad), seed: 1);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");
        var window = game.WindowId;
        // Depth 0 limits the search to the root window, whose id is the first line printed.
        // Focusing it takes the focus from the game without opening another window.
        var root = Tool.Run("xdotool", "search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        // Without this wait the focus could return before there is an ad to show.
        Assert.True(WaitForLog(game, "App Open ad loaded."), "No app-open ad was loaded after the start.");

        // Away to the root window and back: the game goes to the background and returns.
        Tool.Run("xdotool", "windowfocus", root);
        // Leaves the game time to notice the loss; two immediate focus changes could pass unseen.
        Thread.Sleep(500);
        Tool.Run("xdotool", "windowfocus", window);
        var ad = game.WaitForText("app-open-ad", ScreenLimit, AdTitle, "TEST AD");
        Assert.True(ad.Found is not null, $"No test ad showed on coming back in {ad.Shot.Path} (read '{ad.Text}').");
        play.Keep(ad.Shot, "app-open-ad");
        var log = File.ReadAllText(game.LogPath);
        Assert.Contains("App State is Background", log);
        Assert.Contains("App State is Foreground", log);

        // The close button's white cross, drawn once the countdown is over.
        var cross = game.ToWindow(new System.Numerics.Vector2(970, 110));
        // The pixel is sampled in window coordinates, hence the conversion above, while the tap
        // below takes the same point in reference coordinates.
        var (closable, shot) = game.WaitForPicture("app-open-closable", ScreenLimit, s => RingView.IsWhite(s[(int)cross.X, (int)cross.Y]));
        Assert.True(closable, $"The app-open ad's countdown did not end in {shot.Path}.");
        game.TapReference(970, 110);
        var back = game.WaitForText("menu-again", ScreenLimit, PlayButton, "PLAY");
        Assert.True(back.Found is not null, $"The menu did not come back after the ad closed ({back.Shot.Path}).");
        Assert.True(WaitForLog(game, "App open ad closed."), "The app-open ad's close was not logged.");
    }

    /// <summary>
    /// Polls the log every 200 ms until ScreenLimit and returns false on timeout, leaving the
    /// message to the caller's assert. It searches the whole file, so a line written before the
    /// call counts as well.
    /// </summary>
    private static bool WaitForLog(GameWindow game, string line)
    {
        var limit = DateTime.UtcNow + ScreenLimit;
        while (DateTime.UtcNow < limit)
        {
            // The log may not exist yet shortly after the start; that counts as not found and is
            // tried again.
            if (File.Exists(game.LogPath) && File.ReadAllText(game.LogPath).Contains(line, StringComparison.Ordinal)) return true;
            Thread.Sleep(200);
        }
        return false;
    }
}
