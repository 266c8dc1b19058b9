using System.Numerics;
using Ringbreak.Engine.Storage;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>Coins spent in the real window: a power-up's button during play, and a target skin and a background bought in the skin shop.</summary>
[Collection(WindowCollection.Name)]
public sealed class CosmeticsTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Region CoinAmount = new(700, 62, 1000, 158);
    private static readonly Region SkinsTitle = new(300, 170, 780, 330);
    private static readonly Region PriceButton = new(300, 1320, 780, 1460);
    /// <summary>The speed button's centre and the radius, in reference units, of the circle its colour is sampled on.</summary>
    private static readonly Vector2 SpeedButton = new(740, 1785);
    private const float SampleRadius = 76f;
    /// <summary>The middles, in reference x, of the skin shop's BALL and TARGET tabs.</summary>
    private const float BallTab = 202f, TargetTab = 540f;

    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-cosmetics-").FullName;

    /// <summary>A data folder whose store already holds <paramref name="coins"/>.</summary>
    private string WithCoins(int coins)
    {
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        store.SetInt("COINS", coins);
        return _data;
    }

    [Fact]
    public void APowerUpClickSpendsItsPrice_AndItsButtonEmptiesAndRefills()
    {
        using var game = new GameWindow(nameof(APowerUpClickSpendsItsPrice_AndItsButtonEmptiesAndRefills), seed: 3, WithCoins(5000));
        Assert.True(game.WaitForText("menu", StartLimit, PlayButton, "PLAY").Found is not null, "The main menu did not show.");
        game.TapReference(540, 1380);
        var before = game.WaitForText("coins", ScreenLimit, CoinAmount, "5000");
        Assert.True(before.Found is not null, $"5000 coins were not read on the counter of {before.Shot.Path} (read '{before.Text}').");
        // The play screen's items pop in; a press before the bar has grown would be a shot.
        var (whole, shown) = game.WaitForPicture("bar", ScreenLimit, picture => Disc(game, picture) > 0.9f);
        Assert.True(whole, $"The speed button did not show whole in {shown.Path} ({Disc(game, shown):P0} of its disc).");
        var full = Disc(game, shown);

        game.TapReference(SpeedButton.X, SpeedButton.Y);
        var spent = game.WaitForText("spent", ScreenLimit, CoinAmount, "4900");
        Assert.True(spent.Found is not null, $"The counter did not show 4900 after the click in {spent.Shot.Path} (read '{spent.Text}').");
        var early = game.Capture("early");
        var emptied = Disc(game, early);
        var (_, later) = game.WaitForPicture("later", ScreenLimit, picture => Disc(game, picture) > emptied + 0.25f);
        var refilled = Disc(game, later);
        output.WriteLine($"speed button's colour on its disc: {full:P0} before, {emptied:P0} at {early.Taken.TotalSeconds:0.0} s, {refilled:P0} at {later.Taken.TotalSeconds:0.0} s");
        Assert.True(emptied < 0.6f && refilled > emptied + 0.25f,
            $"The button did not empty and refill: {emptied:P0} in {early.Path}, {refilled:P0} in {later.Path}.");
    }

    [Fact]
    public void ABackgroundBoughtInTheSkinShopShowsBehindTheRings()
    {
        using var game = new GameWindow(nameof(ABackgroundBoughtInTheSkinShopShowsBehindTheRings), seed: 3, WithCoins(5000));
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, "The main menu did not show.");
        var old = Corner(game, menu.Shot);

        OpenSkinShop(game);
        // The third tab, its first item (a sunset): not owned, so its button shows the price. Bought and so selected;
        // then back and into play.
        game.TapReference(880, 430);
        BuyShownSkinAndLeave(game, "the backgrounds tab's first item");
        Assert.True(game.WaitForText("menu-again", ScreenLimit, PlayButton, "PLAY").Found is not null, "BACK did not lead to the main menu.");
        game.TapReference(540, 1380);
        var level = game.WaitForText("play", ScreenLimit, LevelText, "Level");
        Assert.True(level.Found is not null, $"PLAY did not start a level ({level.Shot.Path}, read '{level.Text}').");
        var play = level.Shot;
        var now = Corner(game, play);
        output.WriteLine($"backdrop corner {old} before, {now} after ({menu.Shot.Path}, {play.Path})");
        // The night-blue backdrop is blue over red at its foot; the sunset is warm there.
        Assert.True(old.B > old.R && now.R > now.B + 40,
            $"The backdrop behind the rings did not change to the bought one: {old} in {menu.Shot.Path}, {now} in {play.Path}.");
    }

    [Fact]
    public void ATargetSkinBoughtInTheSkinShopIsWhatShowsBehindTheRing()
    {
        using var game = new GameWindow(nameof(ATargetSkinBoughtInTheSkinShopIsWhatShowsBehindTheRing), seed: 3, WithCoins(5000));
        Assert.True(game.WaitForText("menu", StartLimit, PlayButton, "PLAY").Found is not null, "The main menu did not show.");
        OpenSkinShop(game);
        game.TapReference(TargetTab, 430);
        var (chosen, target) = game.WaitForPicture("target-tab", ScreenLimit, picture => Underlined(game, picture, TargetTab));
        Assert.True(chosen, $"A press on TARGET did not underline it in {target.Path}.");
        // The target tab opens on the granted first skin; the next one, pink and white candy stripes, is for sale.
        game.TapReference(950, 900);
        BuyShownSkinAndLeave(game, "the second target skin");

        // The target hides behind the ring; with its three white pieces broken, all but the black quarter shows it.
        var play = new RingPlay(game, output);
        var (ring, _) = play.StartLevel();
        var spin = play.MeasureSpin(ring);
        play.BreakWhite(ring, spin, 180f);
        play.BreakWhite(ring, spin, 90f);
        play.BreakWhite(ring, spin, -90f);
        // The last piece's shatter and the ball's trail fly over the target for a moment: the picture judged is one
        // taken once they have cleared.
        var (_, open) = game.WaitForPicture("open", ScreenLimit, picture => TargetShare(ring, picture, IsCandyPink) > 0.05f);
        var pink = TargetShare(ring, open, IsCandyPink);
        var coral = TargetShare(ring, open, IsSceneCoral);
        play.Keep(open, "target-skin");
        output.WriteLine($"around the ring's centre: {pink:P0} candy pink, {coral:P0} the scene's coral");
        Assert.True(pink > 0.05f && coral < 0.01f,
            $"The target behind the broken ring does not wear the bought skin: {pink:P0} pink, {coral:P0} coral near the centre of {open.Path}.");
    }

    /// <summary>
    /// Opens the skin shop from the main menu and waits until it stands at full size: it pops in from smaller, and a
    /// press before that would miss the tab it aims at. The ball tab is underlined where it stays once it does.
    /// </summary>
    private static void OpenSkinShop(GameWindow game)
    {
        game.TapReference(540, 1590);
        var shop = game.WaitForText("shop", ScreenLimit, SkinsTitle, "SKINS");
        Assert.True(shop.Found is not null, $"SKINS did not open the skin shop ({shop.Shot.Path}, read '{shop.Text}').");
        var (settled, tabs) = game.WaitForPicture("tabs", ScreenLimit, picture => Underlined(game, picture, BallTab));
        Assert.True(settled, $"The ball tab was not shown underlined in its place in {tabs.Path}.");
    }

    /// <summary>Buys the skin the shop shows, for 1000 of the 5000 coins, and leaves the shop by BACK.</summary>
    private static void BuyShownSkinAndLeave(GameWindow game, string skin)
    {
        var price = game.WaitForText("price", ScreenLimit, PriceButton, "1000");
        Assert.True(price.Found is not null, $"The shop did not show the price of {skin} ({price.Shot.Path}, read '{price.Text}').");
        game.TapReference(540, 1390);
        var spent = game.WaitForText("bought", ScreenLimit, CoinAmount, "4000");
        Assert.True(spent.Found is not null, $"Buying {skin} did not spend 1000 coins ({spent.Shot.Path}, read '{spent.Text}').");
        game.TapReference(540, 1640);
    }

    /// <summary>Whether the skin shop's tab centred at <paramref name="centreX"/> has its underline: a row of bright pixels across the word's middle.</summary>
    private static bool Underlined(GameWindow game, Screenshot shot, float centreX)
    {
        var left = game.ToWindow(new Vector2(centreX - 45f, 450f));
        var right = game.ToWindow(new Vector2(centreX + 45f, 470f));
        for (var y = (int)left.Y; y <= (int)right.Y; y++)
        {
            var bright = 0;
            for (var x = (int)left.X; x <= (int)right.X; x++)
                if (RingView.IsWhite(shot[x, y])) bright++;
            if (bright >= 0.9f * (right.X - left.X)) return true;
        }
        return false;
    }

    /// <summary>The share of the middle of the ring's disc, where the target sits behind it, whose pixels pass <paramref name="test"/>.</summary>
    private static float TargetShare(RingView ring, Screenshot shot, Func<(byte R, byte G, byte B), bool> test) =>
        (ring with { Radius = ring.Radius * 0.5f }).Share(shot, test);

    /// <summary>The candy skin's pink, lit or in shade: red over blue well over green (its white stripes are neutral).</summary>
    private static bool IsCandyPink((byte R, byte G, byte B) p) => p.R > p.B && p.B > p.G + 30;

    /// <summary>The target's own coral: red with green and blue about level and low.</summary>
    private static bool IsSceneCoral((byte R, byte G, byte B) p) => p.R > 150 && p.R - p.B > 80 && Math.Abs(p.G - p.B) < 25;

    /// <summary>The share of points on a circle inside the speed button that show its orange.</summary>
    private static float Disc(GameWindow game, Screenshot shot)
    {
        const int Samples = 72;
        var hits = 0;
        for (var k = 0; k < Samples; k++)
        {
            var angle = k * MathF.Tau / Samples;
            var p = game.ToWindow(SpeedButton + SampleRadius * new Vector2(MathF.Sin(angle), -MathF.Cos(angle)));
            var (r, g, b) = shot[(int)p.X, (int)p.Y];
            if (r > 200 && g is > 80 and < 160 && b < 110) hits++;
        }
        return hits / (float)Samples;
    }

    /// <summary>The mean colour of the backdrop's lower left corner, below the rings and left of the bar.</summary>
    private static (int R, int G, int B) Corner(GameWindow game, Screenshot shot)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = 1560; y < 1640; y += 4)
            for (var x = 30; x < 200; x += 4)
            {
                var p = game.ToWindow(new Vector2(x, y));
                var c = shot[(int)p.X, (int)p.Y];
                r += c.R; g += c.G; b += c.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
