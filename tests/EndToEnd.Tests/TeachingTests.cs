/*
 * Drives the real game window and checks its teaching aids by reading captured pictures and the
 * saved values. Each test starts a game on a data folder of its own, brings up a level through
 * RingPlay, acts with taps, clicks or pointer moves, then reads a fixed region as text or counts
 * red pixels. The folder links the steps: values written before a start reach the game, and what
 * the game stores is read back while its window is still open.
 */
using System.Globalization;
using System.Numerics;
using Ringbreak.Engine.Storage;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// What teaches a new player, in the real window: the first-play hint until the first shot, the mark a tap beyond the
/// reach leaves, and the tip of a power-up under the pointer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TeachingTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Under the rings, where "Tap to shoot" stands.</summary>
    private static readonly Region HintText = new(140, 1410, 940, 1530);
    /// <summary>The power-up tip's name line, above the bar.</summary>
    private static readonly Region TipName = new(140, 1535, 940, 1605);
    /// <summary>Between the level text and the rings, where a power-up's name shows as it starts.</summary>
    private static readonly Region PlayfieldName = new(140, 320, 940, 480);
    /// <summary>
    /// Points and regions are in reference coordinates. TapReference and ClickReference take them
    /// as they are, but a raw xdotool call or a pixel lookup needs ToWindow first.
    /// </summary>
    private static readonly Vector2 SlowButton = new(140, 1785);
    /// <summary>At the left edge beside the rings: on no widget, beyond the reach.</summary>
    private static readonly Vector2 BesideTheRings = new(60, 1000);

    /// <summary>
    /// xUnit builds a new instance for each test, so every test begins with an empty folder, which
    /// makes its player a new one.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-teach-").FullName;

    [Fact]
    public void TheHintShowsOnANewPlayersFirstLevelUntilTheFirstShot_AndNotOnTheNextStart()
    {
        using (var game = new GameWindow(nameof(TheHintShowsOnANewPlayersFirstLevelUntilTheFirstShot_AndNotOnTheNextStart), seed: 1, _data))
        {
            var play = new RingPlay(game, output);
            var (ring, intact) = play.StartLevel();
            play.Keep(intact, "hint");
            var hint = game.Read(intact, HintText);
            Assert.True(hint.Contains("Tap to shoot", StringComparison.OrdinalIgnoreCase),
                $"No first-play hint under the rings of a new player's level 1: read '{hint}' in {intact.Path}.");

            var spin = play.MeasureSpin(ring);
            var broken = play.BreakWhite(ring, spin, 180f);
            play.Keep(broken, "after-first-shot");
            var after = game.Read(broken, HintText);
            // Only "Tap" is looked for, not the whole phrase, so a hint read in part, such as "Tap
            // to sh", still counts as showing.
            Assert.False(after.Contains("Tap", StringComparison.OrdinalIgnoreCase),
                $"The hint stayed after the first shot: read '{after}' in {broken.Path}.");
            Assert.Equal(1, Stored("FIRST_SHOT"));
        }

        // The first window is closed by now. The same folder carries the stored FIRST_SHOT into
        // this start, and that is what the test depends on.
        using (var again = new GameWindow(nameof(TheHintShowsOnANewPlayersFirstLevelUntilTheFirstShot_AndNotOnTheNextStart) + "-again", seed: 1, _data))
        {
            var play = new RingPlay(again, output);
            var (_, shot) = play.StartLevel();
            play.Keep(shot, "second-start");
            var text = again.Read(shot, HintText);
            Assert.False(text.Contains("Tap", StringComparison.OrdinalIgnoreCase),
                $"The hint showed again on the next start: read '{text}' in {shot.Path}.");
        }
    }

    [Fact]
    public void ATapBeyondTheReachLeavesAMarkWhereItLanded()
    {
        using var game = new GameWindow(nameof(ATapBeyondTheReachLeavesAMarkWhereItLanded), seed: 1, _data);
        var play = new RingPlay(game, output);
        var (_, before) = play.StartLevel();
        var at = game.ToWindow(BesideTheRings);
        // Red already on the screen here is counted first, so that both later checks measure a
        // change and not the scene itself.
        var reddish = MarkPixels(before, at);

        game.TapReference(BesideTheRings.X, BesideTheRings.Y);
        var marked = game.Capture("marked");
        play.Keep(marked, "miss-mark");
        var seen = MarkPixels(marked, at);
        Assert.True(seen > reddish + 60,
            $"A tap beyond the reach left no mark: {seen} red pixels around {at} in {marked.Path}, {reddish} before in {before.Path}.");

        // The mark is short-lived: it must be in the capture right after the tap and gone a second
        // later. With 5 red pixels before, that means at least 66, then at most 15.
        Thread.Sleep(1000);
        var later = game.Capture("mark-gone");
        Assert.True(MarkPixels(later, at) <= reddish + 10, $"The mark of a tap beyond the reach stayed: {later.Path}.");
        // The fallback of 1 lets a level not yet stored pass as level 1. The tap must neither move
        // the level on nor count as the first shot.
        Assert.Equal(1, Stored("LEVEL", 1));
        Assert.Equal(0, Stored("FIRST_SHOT"));
    }

    [Fact]
    public void ThePointerOnAPowerUpShowsItsName_AndItsFirstStartNamesItOnThePlayfield()
    {
        // The store is closed again before the game starts, so the coins are there when it opens
        // the same file.
        using (var seed = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName))) seed.SetInt("COINS", 500);
        using var game = new GameWindow(nameof(ThePointerOnAPowerUpShowsItsName_AndItsFirstStartNamesItOnThePlayfield), seed: 1, _data);
        var play = new RingPlay(game, output);
        play.StartLevel();
        game.WaitForScreenToSettle();
        var button = game.ToWindow(SlowButton);
        // The pointer only moves, with no press, so the tip is tested without starting the
        // power-up.
        Tool.Run("xdotool", "mousemove", "--window", game.WindowId, Px(button.X), Px(button.Y));
        var tip = game.WaitForText("tip", ScreenLimit, TipName, "SLOW");
        play.Keep(tip.Shot, "power-up-tip");
        Assert.True(tip.Found is not null, $"The pointer on the slow button showed no tip with its name: read '{tip.Text}' in {tip.Shot.Path}.");

        var away = game.ToWindow(new Vector2(540, 1000));
        Tool.Run("xdotool", "mousemove", "--window", game.WindowId, Px(away.X), Px(away.Y));
        Thread.Sleep(500);
        var gone = game.Capture("tip-gone");
        var text = game.Read(gone, TipName);
        Assert.False(text.Contains("SLOW", StringComparison.OrdinalIgnoreCase), $"The tip stayed after the pointer left: read '{text}' in {gone.Path}.");

        game.ClickReference(SlowButton.X, SlowButton.Y);
        // The click may bring the tip back, but this region lies far above the tip's, so only the
        // name on the playfield can match.
        var named = game.WaitForText("named", ScreenLimit, PlayfieldName, "SLOW");
        play.Keep(named.Shot, "power-up-name");
        Assert.True(named.Found is not null, $"The first slow of the run did not name itself on the playfield: read '{named.Text}' in {named.Shot.Path}.");
        // One start costs 100 of the 500 coins.
        Assert.Equal(400, Stored("COINS"));
    }

    /// <summary>Pixels of the mark's red within its size around a window point.</summary>
    private static int MarkPixels(Screenshot shot, Vector2 at)
    {
        // Gives a square of 121 by 121 pixels.
        var reach = 60;
        var count = 0;
        for (var y = (int)at.Y - reach; y <= (int)at.Y + reach; y++)
            for (var x = (int)at.X - reach; x <= (int)at.X + reach; x++)
            {
                // Near the left edge the square can reach past the picture; those pixels are
                // skipped.
                if (!shot.Contains(x, y)) continue;
                var p = shot[x, y];
                // Red must lead both other channels: (200, 100, 120) counts, while white or grey
                // has no lead and does not.
                if (p.R >= 150 && p.R - p.G >= 70 && p.R - p.B >= 40) count++;
            }
        return count;
    }

    private static string Px(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);

    /// <summary>The game's store as a second connection reads it now.</summary>
    private int Stored(string key, int fallback = 0)
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        return store.GetInt(key, fallback);
    }

    /// <summary>
    /// Runs after each test, when its game windows are already closed.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);
}
