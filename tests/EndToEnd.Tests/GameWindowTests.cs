using System.Diagnostics;
using Xunit.Abstractions;

// One mouse and one screen: the windows are driven one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The game in a real window under X, played through the mouse and judged from screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(ITestOutputHelper output)
{
    // Regions of the 1080×1920 reference space where the screens put their words.
    private static readonly Region PlayButton = new(260, 1285, 820, 1475);
    private static readonly Region Title = new(0, 310, 1080, 505);
    // Clear of the coin counter on its right.
    private static readonly Region LevelText = new(150, 50, 690, 210);
    private static readonly Region ResultTitle = new(40, 520, 1040, 720);
    private static readonly Region WarningPanel = new(60, 1485, 1020, 1635);

    /// <summary>Dotnet's start and the first frames on the software renderer can be slow on a loaded machine.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(15);
    /// <summary>
    /// From the tap to the ball at the ring: xdotool's start, the press reaching the next frame, and the ball's
    /// unit or so of flight at 50 units/s. Level 1's ring turns 20°/s, so this is a couple of degrees.
    /// </summary>
    private static readonly TimeSpan BallLead = TimeSpan.FromSeconds(0.1);

    [Fact]
    public void OpensOnTheMainMenuAndPlayShowsLevelOne()
    {
        var clock = Stopwatch.StartNew();
        using var game = new GameWindow(nameof(OpensOnTheMainMenuAndPlayShowsLevelOne), seed: 1);

        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        var title = game.Read(menu.Shot, Title);
        Assert.True(menu.Found is not null || title.Contains("RINGBREAK", StringComparison.OrdinalIgnoreCase),
            $"The main menu did not show: no PLAY button or RINGBREAK title was read in {menu.Shot.Path} (read '{menu.Text}' and '{title}').");
        Keep(menu.Shot, "menu");
        output.WriteLine($"main menu read after {clock.Elapsed.TotalSeconds:0.0} s: '{menu.Text}', '{title}'");

        // A click shorter than a frame must still click.
        game.QuickTapReference(540, 1380);
        var level = game.WaitForText("level-1", ScreenLimit, LevelText, "Level 1");
        Assert.True(level.Found is not null, $"After a click on PLAY, \"Level 1\" was not read at the top of {level.Shot.Path} (read '{level.Text}').");
        Keep(level.Shot, "level-1");
        output.WriteLine($"\"Level 1\" read after {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void ClicksBreakWhitePiecesAndTheBlackOneFailsTheLevel()
    {
        var clock = Stopwatch.StartNew();
        using var game = new GameWindow(nameof(ClicksBreakWhitePiecesAndTheBlackOneFailsTheLevel), seed: 7);
        var (ring, intact) = StartLevel(game);
        var whiteBefore = ring.Share(intact, RingView.IsWhite);
        output.WriteLine($"ring at {ring.Centre} radius {ring.Radius:0} px, white {whiteBefore:P0} of it ({intact.Path})");
        var spin = MeasureSpin(game, ring);

        // The piece across from the black one, then one beside it: a quarter turn away from both the black
        // and the broken piece.
        BreakWhite(game, ring, spin, 180f);
        var broken = BreakWhite(game, ring, spin, 90f);
        var whiteAfter = ring.Share(broken, RingView.IsWhite);
        output.WriteLine($"after two clicks white is {whiteAfter:P0} of the ring ({broken.Path})");
        Keep(broken, "broken");
        // Of four quarters, three white: two broken leave one white quarter beside the black one.
        Assert.True(whiteAfter < whiteBefore - 0.25f && whiteAfter > 0.1f,
            $"Two clicks on white pieces did not break two of the three: white covers {whiteAfter:P0} of the ring in {broken.Path}, {whiteBefore:P0} before in {intact.Path}.");
        Assert.True(ring.BlackAngle(broken) is not null, $"The black piece is gone from the ring in {broken.Path}.");

        // One click where the black piece will be when the ball gets there.
        var aim = TapFromBlack(game, ring, spin, 0f, "aim-black");
        var result = game.WaitForText("result", ScreenLimit, ResultTitle, "FAILED", "COMPLETE");
        output.WriteLine($"click on black: read '{result.Text}' after {clock.Elapsed.TotalSeconds:0.0} s ({result.Shot.Path})");
        Assert.True(result.Found == "FAILED",
            $"A click aimed at the black piece (aimed from {aim.Path}) did not show the failed screen: read '{result.Text}' in {result.Shot.Path}.");
        Keep(result.Shot, "failed");
    }

    [TinyDiskFact]
    public void AWinTheFullDiskCannotTakeIsShownWithAWarningAndStoredOnceThereIsRoomAgain()
    {
        using var disk = new TinyDisk(8192);
        using (var game = new GameWindow(nameof(AWinTheFullDiskCannotTakeIsShownWithAWarningAndStoredOnceThereIsRoomAgain), seed: 7, disk.Path))
        {
            var (ring, _) = StartLevel(game);
            var spin = MeasureSpin(game, ring);
            // Open a way through the ring across from the black piece, then fill the disk so that it refuses every write.
            // (A mount in use cannot be made read-only; a full one fails the game's writes just the same.)
            BreakWhite(game, ring, spin, 180f);
            disk.Fill();

            TapFromBlack(game, ring, spin, 180f, "aim-hole");
            var won = game.WaitForText("won", ScreenLimit, ResultTitle, "COMPLETE", "FAILED");
            Assert.True(won.Found == "COMPLETE", $"A ball through the hole did not win the level: read '{won.Text}' in {won.Shot.Path}.");
            var warning = game.WaitForText("warning", ScreenLimit, WarningPanel, "could not be saved");
            Assert.True(warning.Found is not null, $"No warning that the progress was not saved was read in {warning.Shot.Path} (read '{warning.Text}').");
            Keep(warning.Shot, "not-saved");
            output.WriteLine($"warning read: '{warning.Text}'");

            // The disk has room again; the next write (the sound switch on the main menu) carries the win along.
            disk.Empty();
            game.TapReference(540, 1250);
            var menu = game.WaitForText("menu-again", ScreenLimit, PlayButton, "PLAY");
            Assert.True(menu.Found is not null, $"NEXT did not lead back to the main menu ({menu.Shot.Path}).");
            game.TapReference(150, 1770);
            Assert.True(WaitForStored(disk.Path, "SOUND", 0), "The sound switch was not stored once the disk took writes again.");
        }
        using var stored = new Engine.Storage.SqlitePreferences(Path.Combine(disk.Path, Engine.Storage.SqlitePreferences.FileName));
        Assert.Equal(50, stored.GetInt("COINS", -1));
        Assert.Equal(2, stored.GetInt("LEVEL", -1));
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

    /// <summary>
    /// The black piece's turn rate in degrees per second (positive clockwise on screen), from two pictures
    /// taken far enough apart for it to have turned by a measurable angle.
    /// </summary>
    private float MeasureSpin(GameWindow game, RingView ring)
    {
        const float Measurable = 15f;
        var first = game.Capture("spin");
        var from = ring.BlackAngle(first);
        Assert.True(from is not null, $"No black piece was found on the ring in {first.Path}.");
        var (turned, second) = game.WaitForPicture("spin", ScreenLimit,
            picture => ring.BlackAngle(picture) is { } to && MathF.Abs(RingView.Turn(from.Value, to)) >= Measurable);
        Assert.True(turned, $"The black piece did not turn by {Measurable}° within {ScreenLimit.TotalSeconds:0} s, from {first.Path} to {second.Path}.");
        var degrees = RingView.Turn(from.Value, ring.BlackAngle(second)!.Value);
        var spin = degrees / (float)(second.Taken - first.Taken).TotalSeconds;
        output.WriteLine($"black piece turns {spin:0.0}°/s ({degrees:0.0}° from {Path.GetFileName(first.Path)} to {Path.GetFileName(second.Path)})");
        return spin;
    }

    /// <summary>
    /// Taps the ring at <paramref name="offset"/> degrees from where the black piece will be when the ball arrives:
    /// its angle in a fresh picture, carried on at <paramref name="spin"/> over the picture's age and the ball's lead.
    /// Returns the picture aimed from.
    /// </summary>
    private Screenshot TapFromBlack(GameWindow game, RingView ring, float spin, float offset, string name)
    {
        var shot = game.Capture(name);
        var black = ring.BlackAngle(shot);
        Assert.True(black is not null, $"No black piece was found on the ring in {shot.Path}.");
        var ahead = (float)(game.Now - shot.Taken + BallLead).TotalSeconds;
        var aim = black.Value + spin * ahead + offset;
        game.Tap(ring.PointAt(aim));
        output.WriteLine($"black at {black.Value:0}° in {Path.GetFileName(shot.Path)}; tapped at {aim:0}°, {offset:0}° from where it turns to in {ahead:0.00} s");
        return shot;
    }

    /// <summary>Taps the white piece <paramref name="offset"/> degrees from the black one and waits until the ring's white share shows it broken.</summary>
    private Screenshot BreakWhite(GameWindow game, RingView ring, float spin, float offset)
    {
        var aim = TapFromBlack(game, ring, spin, offset, "aim-white");
        var before = ring.Share(aim, RingView.IsWhite);
        // One piece is a quarter of the disc: a drop of more than half of one means it has gone, whatever specks of its
        // shatter still fly; a drop of more than one and a half is the whole ring dimmed behind a result screen.
        var (broke, shot) = game.WaitForPicture("broken", ScreenLimit,
            picture => before - ring.Share(picture, RingView.IsWhite) is > 0.125f and < 0.375f);
        Assert.True(broke,
            $"A click {offset:0}° from the black piece did not break one white piece within {ScreenLimit.TotalSeconds:0} s: white covers {ring.Share(shot, RingView.IsWhite):P0} of the ring in {shot.Path}, {before:P0} in {aim.Path}.");
        return shot;
    }

    /// <summary>Waits for the main menu, clicks PLAY, and waits for the level text and the ring to stand still after the camera's move.</summary>
    private (RingView Ring, Screenshot Shot) StartLevel(GameWindow game)
    {
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu's PLAY button was not read in {menu.Shot.Path} (read '{menu.Text}').");
        game.TapReference(540, 1380);
        var level = game.WaitForText("level", ScreenLimit, LevelText, "Level");
        Assert.True(level.Found is not null, $"After a click on PLAY, no level text was read at the top of {level.Shot.Path} (read '{level.Text}').");

        RingView? last = null, ring = null;
        var (still, shot) = game.WaitForPicture("ring", ScreenLimit, picture =>
        {
            (last, ring) = (ring, RingView.Find(picture, game));
            return ring is { } seen && last is { } before && SameCircle(seen, before);
        });
        Assert.True(still,
            ring is null
                ? $"No ring was found in the play area of {shot.Path}."
                : $"The ring did not stand still within {ScreenLimit.TotalSeconds:0} s; last seen in {shot.Path}.");
        return (ring!.Value, shot);
    }

    /// <summary>The same ring in two pictures: its circle moved and grew by less than two pixels.</summary>
    private static bool SameCircle(RingView a, RingView b) =>
        System.Numerics.Vector2.Distance(a.Centre, b.Centre) < 2f && MathF.Abs(a.Radius - b.Radius) < 2f;

    /// <summary>Copies a picture the lead looks at to /tmp/e2e-NAME.png.</summary>
    private void Keep(Screenshot shot, string name)
    {
        var copy = $"/tmp/e2e-{name}.png";
        File.Copy(shot.Path, copy, overwrite: true);
        output.WriteLine($"{name}: {shot.Path} (copy: {copy})");
    }
}
