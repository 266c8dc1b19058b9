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
    private static readonly Region LevelText = new(150, 50, 760, 210);
    private static readonly Region ResultTitle = new(40, 520, 1040, 720);

    /// <summary>Dotnet's start and the first frames on the software renderer can be slow on a loaded machine.</summary>
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(15);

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

        // The piece across from the black one, then one beside it: a quarter turn away from both the black
        // and the broken piece, which leaves room for the rings' turning between the picture and the click.
        foreach (var offset in new[] { 180f, 90f })
        {
            var aim = game.Capture("aim-white");
            var black = ring.BlackAngle(aim);
            Assert.True(black is not null, $"No black piece was found on the ring in {aim.Path}.");
            game.Tap(ring.PointAt(black.Value + offset));
            Thread.Sleep(400);
        }
        // The shatter bursts fade within a second; the holes stay.
        Thread.Sleep(1000);
        var broken = game.Capture("broken");
        var whiteAfter = ring.Share(broken, RingView.IsWhite);
        output.WriteLine($"after two clicks white is {whiteAfter:P0} of the ring ({broken.Path})");
        Keep(broken, "broken");
        // Of four quarters, three white: two broken leave one white quarter beside the black one.
        Assert.True(whiteAfter < whiteBefore - 0.25f && whiteAfter > 0.1f,
            $"Two clicks on white pieces did not break two of the three: white covers {whiteAfter:P0} of the ring in {broken.Path}, {whiteBefore:P0} before in {intact.Path}.");
        Assert.True(ring.BlackAngle(broken) is not null, $"The black piece is gone from the ring in {broken.Path}.");

        // Clicks on the black piece until the failed screen shows; a win by accident goes on with the next level.
        var shot = game.Capture("aim-black");
        for (var attempt = 1; attempt <= 5; attempt++)
        {
            if (game.Read(shot, ResultTitle).Contains("COMPLETE", StringComparison.OrdinalIgnoreCase))
            {
                output.WriteLine($"won by accident ({shot.Path}); on to the next level");
                game.TapReference(540, 1250);
                (ring, shot) = StartLevel(game);
            }
            var black = ring.BlackAngle(shot);
            Assert.True(black is not null, $"No black piece was found on the ring in {shot.Path}.");
            game.Tap(ring.PointAt(black.Value));
            var result = game.WaitForText("result", TimeSpan.FromSeconds(6), ResultTitle, "FAILED", "COMPLETE");
            output.WriteLine($"click {attempt} on black: read '{result.Text}' after {clock.Elapsed.TotalSeconds:0.0} s ({result.Shot.Path})");
            if (result.Found == "FAILED")
            {
                Keep(result.Shot, "failed");
                return;
            }
            shot = result.Shot;
        }
        Assert.Fail($"Five clicks on the black piece never showed the failed screen; see the pictures in {game.Folder}.");
    }

    /// <summary>Waits for the main menu, clicks PLAY, and waits for the level text and the ring to stand still after the camera's move.</summary>
    private (RingView Ring, Screenshot Shot) StartLevel(GameWindow game)
    {
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu's PLAY button was not read in {menu.Shot.Path} (read '{menu.Text}').");
        game.TapReference(540, 1380);
        var level = game.WaitForText("level", ScreenLimit, LevelText, "Level");
        Assert.True(level.Found is not null, $"After a click on PLAY, no level text was read at the top of {level.Shot.Path} (read '{level.Text}').");

        var clock = Stopwatch.StartNew();
        RingView? last = null;
        string? previous = null;
        while (true)
        {
            var shot = game.Capture("ring");
            var ring = RingView.Find(shot, game);
            // Only the picture the ring is measured in is kept.
            if (previous is not null) File.Delete(previous);
            previous = shot.Path;
            if (ring is { } seen && last is { } before && SameCircle(seen, before)) return (seen, shot);
            Assert.True(clock.Elapsed < ScreenLimit,
                ring is null
                    ? $"No ring was found in the play area of {shot.Path}."
                    : $"The ring did not stand still within {ScreenLimit.TotalSeconds:0} s; last seen in {shot.Path}.");
            last = ring;
            Thread.Sleep(300);
        }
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
