using System.Diagnostics;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

// One mouse and one screen: the windows are driven one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The game in a real window under X, played through the mouse and judged from screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(ITestOutputHelper output)
{
    // Regions of the 1080×1920 reference space where the screens put their words (more in RingPlay).
    private static readonly Region Title = new(0, 310, 1080, 505);
    private static readonly Region WarningPanel = new(60, 190, 1020, 320);

    [Fact]
    public void OpensOnTheMainMenuAndPlayShowsLevelOne()
    {
        var clock = Stopwatch.StartNew();
        using var game = new GameWindow(nameof(OpensOnTheMainMenuAndPlayShowsLevelOne), seed: 1);
        var play = new RingPlay(game, output);

        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        var title = game.Read(menu.Shot, Title);
        Assert.True(menu.Found is not null || title.Contains("RINGBREAK", StringComparison.OrdinalIgnoreCase),
            $"The main menu did not show: no PLAY button or RINGBREAK title was read in {menu.Shot.Path} (read '{menu.Text}' and '{title}').");
        // Every file a window test writes stays in its own folder.
        Assert.Equal(game.Folder, Path.GetDirectoryName(play.Keep(menu.Shot, "menu")));
        output.WriteLine($"main menu read after {clock.Elapsed.TotalSeconds:0.0} s: '{menu.Text}', '{title}'");

        // A click shorter than a frame must still click.
        game.QuickTapReference(540, 1380);
        var level = game.WaitForText("level-1", ScreenLimit, LevelText, "Level 1");
        Assert.True(level.Found is not null, $"After a click on PLAY, \"Level 1\" was not read at the top of {level.Shot.Path} (read '{level.Text}').");
        play.Keep(level.Shot, "level-1");
        output.WriteLine($"\"Level 1\" read after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void TheWindowIsFoundWhileOtherWindowsComeAndGo()
    {
        // As the killed game's windows go, or a browser's, while the next game starts: the search for the game's
        // window meets windows destroyed under it.
        using (new WindowChurn(TimeSpan.FromSeconds(4)))
        using (var game = new GameWindow(nameof(TheWindowIsFoundWhileOtherWindowsComeAndGo), seed: 1))
        {
            Assert.True(game.FailedSearches > 0, "No search for the window met a window destroyed under it: the churn showed nothing.");
            var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
            Assert.True(menu.Found is not null, $"The main menu did not show in the window found ({menu.Shot.Path}, read '{menu.Text}').");
        }
    }

    [Fact]
    public void ClicksBreakWhitePiecesAndTheBlackOneFailsTheLevel()
    {
        var clock = Stopwatch.StartNew();
        using var game = new GameWindow(nameof(ClicksBreakWhitePiecesAndTheBlackOneFailsTheLevel), seed: 7);
        var play = new RingPlay(game, output);
        var (ring, intact) = play.StartLevel();
        var whiteBefore = ring.Share(intact, RingView.IsWhite);
        output.WriteLine($"ring at {ring.Centre} radius {ring.Radius:0} px, white {whiteBefore:P0} of it ({intact.Path})");
        var spin = play.MeasureSpin(ring);

        // The piece across from the black one, then one beside it: a quarter turn away from both the black
        // and the broken piece.
        play.BreakWhite(ring, spin, 180f);
        var broken = play.BreakWhite(ring, spin, 90f);
        var whiteAfter = ring.Share(broken, RingView.IsWhite);
        output.WriteLine($"after two clicks white is {whiteAfter:P0} of the ring ({broken.Path})");
        play.Keep(broken, "broken");
        // Of four quarters, three white: two broken leave one white quarter beside the black one.
        Assert.True(whiteAfter < whiteBefore - 0.25f && whiteAfter > 0.1f,
            $"Two clicks on white pieces did not break two of the three: white covers {whiteAfter:P0} of the ring in {broken.Path}, {whiteBefore:P0} before in {intact.Path}.");
        Assert.True(ring.BlackAngle(broken) is not null, $"The black piece is gone from the ring in {broken.Path}.");

        // One click where the black piece will be when the ball gets there.
        var aim = play.TapFromBlack(ring, spin, 0f, "aim-black");
        var result = game.WaitForText("result", ScreenLimit, ResultTitle, "FAILED", "COMPLETE");
        output.WriteLine($"click on black: read '{result.Text}' after {clock.Elapsed.TotalSeconds:0.0} s ({result.Shot.Path})");
        Assert.True(result.Found == "FAILED",
            $"A click aimed at the black piece (aimed from {aim.Path}) did not show the failed screen: read '{result.Text}' in {result.Shot.Path}.");
        play.Keep(result.Shot, "failed");
    }

    [TinyDiskFact]
    public void AWinTheFullDiskCannotTakeIsShownWithAWarningAndStoredOnceThereIsRoomAgain()
    {
        using var disk = new TinyDisk(8192);
        using (var game = new GameWindow(nameof(AWinTheFullDiskCannotTakeIsShownWithAWarningAndStoredOnceThereIsRoomAgain), seed: 7, disk.Path))
        {
            var play = new RingPlay(game, output);
            var (ring, _) = play.StartLevel();
            var spin = play.MeasureSpin(ring);
            // Open a way through the ring across from the black piece, then fill the disk so that it refuses every write.
            // (A mount in use cannot be made read-only; a full one fails the game's writes just the same.)
            play.BreakWhite(ring, spin, 180f);
            disk.Fill();

            play.TapFromBlack(ring, spin, 180f, "aim-hole");
            var won = game.WaitForText("won", ScreenLimit, ResultTitle, "COMPLETE", "FAILED");
            Assert.True(won.Found == "COMPLETE", $"A ball through the hole did not win the level: read '{won.Text}' in {won.Shot.Path}.");
            var warning = game.WaitForText("warning", ScreenLimit, WarningPanel, "could not be saved");
            Assert.True(warning.Found is not null, $"No warning that the progress was not saved was read in {warning.Shot.Path} (read '{warning.Text}').");
            play.Keep(warning.Shot, "not-saved");
            output.WriteLine($"warning read: '{warning.Text}'");

            // The disk has room again; the next write (the sound switch on the main menu) carries the win along.
            disk.Empty();
            game.TapReference(540, 612);
            var menu = game.WaitForText("menu-again", ScreenLimit, PlayButton, "PLAY");
            Assert.True(menu.Found is not null, $"NEXT did not lead back to the main menu ({menu.Shot.Path}).");
            game.TapReference(150, 1770);
            Assert.True(WaitForStored(disk.Path, "SOUND", 0), "The sound switch was not stored once the disk took writes again.");
        }
        using var stored = new Engine.Storage.SqlitePreferences(Path.Combine(disk.Path, Engine.Storage.SqlitePreferences.FileName));
        Assert.Equal(50, stored.GetInt("COINS", -1));
        Assert.Equal(2, stored.GetInt("LEVEL", -1));
    }

    [TinyDiskTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalEndsTheGameAsClosingItsWindowDoes_WithTheFinalSave(string signal)
    {
        using var disk = new TinyDisk(8192);
        var database = Path.Combine(disk.Path, Engine.Storage.SqlitePreferences.FileName);
        // The signal at its default handling, as a terminal or a session leaves it, whatever this test run inherited.
        var launcher = GameLauncher.Default.WithDefaultSignal(signal);
        using (var game = new GameWindow($"{nameof(ASignalEndsTheGameAsClosingItsWindowDoes_WithTheFinalSave)}-{signal}", seed: 7, disk.Path, launcher: launcher))
        {
            var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
            Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}).");
            // The sound switch, refused by the full disk: the change waits in the game for a write that succeeds.
            disk.Fill();
            game.TapReference(150, 1770);
            var warning = game.WaitForText("not-saved", ScreenLimit, WarningPanel, "could not be saved");
            Assert.True(warning.Found is not null, $"No warning that the sound switch was not saved ({warning.Shot.Path}, read '{warning.Text}').");
            disk.Empty();
            using (var store = new Engine.Storage.SqlitePreferences(database))
                Assert.False(store.HasKey("SOUND"), "The sound switch was stored before the game was asked to end.");

            var code = game.EndWith(signal);
            Assert.True(code == 0, $"SIG{signal} ended the game with exit code {code}, not as a closed window (0). Output in {game.LogPath}.");
        }
        using var stored = new Engine.Storage.SqlitePreferences(database);
        Assert.Equal(0, stored.GetInt("SOUND", -1));
    }

    /// <summary>Polls the game's store, read by a second connection, until <paramref name="key"/> holds <paramref name="value"/>.</summary>
    private static bool WaitForStored(string dataFolder, string key, int value)
    {
        var limit = DateTime.UtcNow + ScreenLimit;
        while (DateTime.UtcNow < limit)
        {
            using (var store = new Engine.Storage.SqlitePreferences(Path.Combine(dataFolder, Engine.Storage.SqlitePreferences.FileName)))
                if (store.GetInt(key, -1) == value) return true;
            Thread.Sleep(250);
        }
        return false;
    }
}
