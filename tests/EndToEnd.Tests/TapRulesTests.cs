using System.Numerics;
using Ringbreak.Engine.Storage;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// Where a player's taps go, in the real window: a level is won only through the rings, nothing under a shown
/// panel reacts, and a panel's text reads the same whatever screen it opened over.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TapRulesTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The top-left corner, (60, 140) of a 540×960 window.</summary>
    private static readonly Vector2 Corner = new(120, 280);
    private static readonly Region CoinShopHeader = new(40, 300, 880, 540);
    private static readonly Vector2 CloseCoinShop = new(960, 380);
    private static readonly Vector2 SlowButton = new(140, 1785);
    /// <summary>The middle of a 540×960 window, (270, 560): where the ring was, and where a player goes on tapping.</summary>
    private static readonly Vector2 StillTapping = new(540, 1120);

    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-taps-").FullName;

    [Fact]
    public void TapsOnTheMenuAndAwayFromTheRingsFireNothing()
    {
        using var game = new GameWindow(nameof(TapsOnTheMenuAndAwayFromTheRingsFireNothing), seed: 1, _data);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"No main menu in {menu.Shot.Path} (read '{menu.Text}').");

        // The corner, an empty place beside the rings, and the rings themselves: on the menu nothing is a shot.
        foreach (var spot in new[] { Corner, new Vector2(150, 1050), new Vector2(540, 780) }) game.TapReference(spot.X, spot.Y);
        Thread.Sleep(2000);
        var afterMenu = game.Capture("menu-after-taps");
        play.Keep(afterMenu, "taps-menu");
        AssertNoResult(game, afterMenu, "taps on the main menu");
        Assert.Contains("PLAY", game.Read(afterMenu, PlayButton), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(1, Stored("LEVEL", 1));

        // In play: far from the rings, high above them and in the corners, a tap is in the no-tap zone.
        var (ring, intact) = play.StartLevel();
        var white = ring.Share(intact, RingView.IsWhite);
        foreach (var spot in new[] { Corner, new Vector2(540, 420), new Vector2(100, 700), new Vector2(980, 1250), new Vector2(960, 300) })
            game.TapReference(spot.X, spot.Y);
        Thread.Sleep(1500);
        var afterPlay = game.Capture("play-after-far-taps");
        play.Keep(afterPlay, "taps-far");
        AssertNoResult(game, afterPlay, "taps away from the rings");
        var whiteAfter = ring.Share(afterPlay, RingView.IsWhite);
        Assert.True(MathF.Abs(whiteAfter - white) < 0.06f,
            $"Taps away from the rings changed the ring: white covers {whiteAfter:P0} of it in {afterPlay.Path}, {white:P0} in {intact.Path}.");
        Assert.Contains("Level 1", game.Read(afterPlay, LevelText), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(1, Stored("LEVEL", 1));
    }

    [Fact]
    public void ThePowerUpBarUnderTheWonScreenTakesNoTap()
    {
        using (var seed = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName))) seed.SetInt("COINS", 5000);
        using var game = new GameWindow(nameof(ThePowerUpBarUnderTheWonScreenTakesNoTap), seed: 7, _data);
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var spin = play.MeasureSpin(ring);
        play.BreakWhite(ring, spin, 180f);
        play.TapFromBlack(ring, spin, 180f, "aim-hole");
        var won = game.WaitForText("won", ScreenLimit, ResultTitle, "COMPLETE", "FAILED");
        Assert.True(won.Found == "COMPLETE", $"A ball through the hole did not win: read '{won.Text}' in {won.Shot.Path}.");
        Thread.Sleep(1000);
        Assert.Equal(5025, Stored("COINS", -1));

        game.TapReference(SlowButton.X, SlowButton.Y);
        Thread.Sleep(1500);
        var after = game.Capture("won-after-slow-tap");
        play.Keep(after, "taps-won");
        Assert.Contains("COMPLETE", game.Read(after, ResultTitle), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(5025, Stored("COINS", -1));
    }

    /// <summary>
    /// A player who goes on tapping where the ring was after the last shot: the result screen pops in under the taps,
    /// yet not one of them spends a coin, continues the run or opens an ad.
    /// </summary>
    [Theory]
    [InlineData("failed")]
    [InlineData("won")]
    public void TapsStillFallingAfterTheLastShotSpendNothingAndOpenNoAd(string result)
    {
        using (var seed = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName))) seed.SetInt("COINS", 1900);
        using var game = new GameWindow($"{nameof(TapsStillFallingAfterTheLastShotSpendNothingAndOpenNoAd)}-{result}", seed: 7, _data);
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var spin = play.MeasureSpin(ring);
        if (result == "won") play.BreakWhite(ring, spin, 180f);
        play.TapFromBlack(ring, spin, result == "won" ? 180f : 0f, "last-shot");
        // Once the ball is in, the run is over and further taps fire nothing: from then on only the screens can answer.
        Thread.Sleep(300);
        var until = game.Now + TimeSpan.FromSeconds(3);
        var next = game.Now;
        while (game.Now < until)
        {
            game.QuickTapReference(StillTapping.X, StillTapping.Y);
            next += TimeSpan.FromMilliseconds(80);
            if (next > game.Now) Thread.Sleep(next - game.Now);
        }
        Thread.Sleep(1000);

        var after = game.Capture("after-taps");
        play.Keep(after, "still-tapping-" + result);
        var title = game.Read(after, ResultTitle);
        Assert.True(title.Contains(result == "won" ? "COMPLETE" : "FAILED", StringComparison.OrdinalIgnoreCase),
            $"The {result} screen did not stay after the taps: read '{title}' in {after.Path}.");
        Assert.Equal(result == "won" ? 1925 : 1900, Stored("COINS", -1));
        Assert.DoesNotContain("Rewarded ad opening.", game.Output(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheCoinShopReadsTheSameOverTheMenuAndOverPlay()
    {
        using var game = new GameWindow(nameof(TheCoinShopReadsTheSameOverTheMenuAndOverPlay), seed: 3, _data);
        var play = new RingPlay(game, output);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"No main menu in {menu.Shot.Path} (read '{menu.Text}').");
        var overMenu = OpenCoinShop(game, "shop-over-menu");
        game.TapReference(CloseCoinShop.X, CloseCoinShop.Y);
        Thread.Sleep(800);

        play.StartLevel();
        var overPlay = OpenCoinShop(game, "shop-over-play");
        play.Keep(overMenu, "shop-over-menu");
        play.Keep(overPlay, "shop-over-play");
        var (worst, at) = LargestDifference(game, overMenu, overPlay, CoinShopHeader);
        Assert.True(worst <= 2,
            $"The coin shop's header differs by {worst} at {at} between {overMenu.Path} (over the menu) and {overPlay.Path} (over play): what is behind shows through.");
    }

    private static Screenshot OpenCoinShop(GameWindow game, string name)
    {
        game.TapReference(CoinShop.Plus.X, CoinShop.Plus.Y);
        var shop = game.WaitForText(name, ScreenLimit, CoinShopHeader, "GET COINS");
        Assert.True(shop.Found is not null, $"The + beside the coins did not open the coin shop ({shop.Shot.Path}, read '{shop.Text}').");
        // Until the pop-in has settled.
        Thread.Sleep(1000);
        return game.Capture(name);
    }

    private static void AssertNoResult(GameWindow game, Screenshot shot, string what)
    {
        var result = game.Read(shot, ResultTitle);
        Assert.False(result.Contains("COMPLETE", StringComparison.OrdinalIgnoreCase) || result.Contains("FAILED", StringComparison.OrdinalIgnoreCase),
            $"After {what} a result screen showed: read '{result}' in {shot.Path}.");
    }

    /// <summary>The largest difference of one colour channel between two pictures inside a region, and where.</summary>
    private static (int Worst, Vector2 At) LargestDifference(GameWindow game, Screenshot a, Screenshot b, Region region)
    {
        var from = game.ToWindow(new Vector2(region.Left, region.Top));
        var to = game.ToWindow(new Vector2(region.Right, region.Bottom));
        var worst = 0;
        var at = Vector2.Zero;
        for (var y = (int)from.Y; y < (int)to.Y; y++)
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > worst) (worst, at) = (d, new Vector2(x, y));
            }
        return (worst, at);
    }

    /// <summary>The game's store as a second connection reads it now.</summary>
    private int Stored(string key, int fallback)
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        return store.GetInt(key, fallback);
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
