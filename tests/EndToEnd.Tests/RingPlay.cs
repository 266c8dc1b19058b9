using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// Playing a level through the window as the tests need it: start it, read how fast the black piece turns, and tap
/// the ring at an angle from where the black piece will be when the ball gets there.
/// </summary>
internal sealed class RingPlay(GameWindow game, ITestOutputHelper output)
{
    // Regions of the 1080×1920 reference space where the screens put their words.
    public static readonly Region PlayButton = new(260, 1285, 820, 1475);
    /// <summary>Clear of the coin counter on its right.</summary>
    public static readonly Region LevelText = new(150, 50, 690, 210);
    public static readonly Region ResultTitle = new(40, 310, 1040, 430);
    /// <summary>The failed screen's WATCH AD button, and the test ad's title and countdown.</summary>
    public static readonly Region AdButton = new(120, 1440, 960, 1620);
    public static readonly Region AdTitle = new(40, 580, 1040, 820);
    public static readonly Region AdCountdown = new(40, 1130, 1040, 1280);

    /// <summary>Dotnet's start and the first frames on the software renderer can be slow on a loaded machine.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ScreenLimit = TimeSpan.FromSeconds(15);
    /// <summary>How long a click that was taken has to show its screen before it is taken for one that went nowhere.</summary>
    private static readonly TimeSpan ClickLimit = TimeSpan.FromSeconds(3);
    /// <summary>
    /// From the tap to the ball at the ring: xdotool's start, the press reaching the next frame, and the ball's
    /// unit or so of flight at 50 units/s. Level 1's ring turns 20°/s, so this is a couple of degrees.
    /// </summary>
    private static readonly TimeSpan BallLead = TimeSpan.FromSeconds(0.1);

    /// <summary>Waits for the main menu, clicks PLAY, and waits for the level text and the ring to stand still after the camera's move.</summary>
    public (RingView Ring, Screenshot Shot) StartLevel()
    {
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu's PLAY button was not read in {menu.Shot.Path} (read '{menu.Text}').");
        // A click, resting on PLAY before the press: where the host reads the press at the pointer's last frame (under
        // Wine), a tap sent with the move lands where the pointer was. PLAY can also be read before the menu has
        // settled and takes presses (the slow first frames under Wine): a click that left the menu there is made again.
        (string? Found, Screenshot Shot, string Text) level;
        var clicks = 0;
        do
        {
            game.ClickReference(540, 1380);
            level = game.WaitForText("level", ClickLimit, LevelText, "Level");
        } while (level.Found is null && ++clicks < 5 && game.Read(level.Shot, PlayButton).Contains("PLAY", StringComparison.OrdinalIgnoreCase));
        if (level.Found is null) level = game.WaitForText("level", ScreenLimit, LevelText, "Level");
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

    /// <summary>
    /// The black piece's turn rate in degrees per second (positive clockwise on screen), from two pictures
    /// taken far enough apart for it to have turned by a measurable angle.
    /// </summary>
    public float MeasureSpin(RingView ring)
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
    public Screenshot TapFromBlack(RingView ring, float spin, float offset, string name)
    {
        // The tap would wait for the screen after the aim was taken; the aim waits first instead.
        game.WaitForScreenToSettle();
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
    public Screenshot BreakWhite(RingView ring, float spin, float offset)
    {
        var aim = TapFromBlack(ring, spin, offset, "aim-white");
        var before = ring.Share(aim, RingView.IsWhite);
        // One piece is a quarter of the disc: a drop of more than half of one means it has gone, whatever specks of its
        // shatter still fly; a drop of more than one and a half is the whole ring dimmed behind a result screen.
        var (broke, shot) = game.WaitForPicture("broken", ScreenLimit,
            picture => before - ring.Share(picture, RingView.IsWhite) is > 0.125f and < 0.375f);
        Assert.True(broke,
            $"A click {offset:0}° from the black piece did not break one white piece within {ScreenLimit.TotalSeconds:0} s: white covers {ring.Share(shot, RingView.IsWhite):P0} of the ring in {shot.Path}, {before:P0} in {aim.Path}.");
        return shot;
    }

    /// <summary>Taps where the black piece will be when the ball gets there and waits for the failed screen.</summary>
    public Screenshot FailOnBlack(RingView ring, float spin)
    {
        var aim = TapFromBlack(ring, spin, 0f, "aim-black");
        var failed = game.WaitForText("failed", ScreenLimit, ResultTitle, "FAILED", "COMPLETE");
        Assert.True(failed.Found == "FAILED", $"A ball aimed at black (from {aim.Path}) did not fail the level: read '{failed.Text}' in {failed.Shot.Path}.");
        return failed.Shot;
    }

    /// <summary>
    /// On the failed screen: presses WATCH AD once it says an ad is ready, waits for the test ad drawn over the game,
    /// and returns its picture.
    /// </summary>
    public Screenshot WatchAdToContinue()
    {
        var button = game.WaitForText("ad-button", ScreenLimit, AdButton, "WATCH");
        Assert.True(button.Found is not null, $"No ready WATCH AD button on the failed screen in {button.Shot.Path} (read '{button.Text}').");
        game.TapReference(540, 1530);
        var ad = game.WaitForText("test-ad", ScreenLimit, AdTitle, "TEST AD");
        Assert.True(ad.Found is not null, $"No test ad was drawn over the game in {ad.Shot.Path} (read '{ad.Text}').");
        return ad.Shot;
    }

    /// <summary>Waits for the test ad's countdown to end with the reward, then closes the ad. Returns when the reward was seen, the ad still up.</summary>
    public TimeSpan WatchAdToTheEndAndClose()
    {
        var earned = game.WaitForText("earned", ScreenLimit, AdCountdown, "earned");
        Assert.True(earned.Found is not null, $"The countdown did not end with the reward in {earned.Shot.Path} (read '{earned.Text}').");
        var seen = game.Now;
        game.TapReference(970, 110);
        return seen;
    }

    /// <summary>
    /// Copies a picture worth looking at to kept-NAME.png in the test's own folder, never to a shared one, where
    /// another account's copy under the same name could not be replaced. Returns the copy's path.
    /// </summary>
    public string Keep(Screenshot shot, string name)
    {
        var copy = Path.Combine(game.Folder, $"kept-{name}.png");
        File.Copy(shot.Path, copy, overwrite: true);
        output.WriteLine($"{name}: {shot.Path} (copy: {copy})");
        return copy;
    }

    /// <summary>The same ring in two pictures: its circle moved and grew by less than two pixels.</summary>
    private static bool SameCircle(RingView a, RingView b) =>
        System.Numerics.Vector2.Distance(a.Centre, b.Centre) < 2f && MathF.Abs(a.Radius - b.Radius) < 2f;
}
