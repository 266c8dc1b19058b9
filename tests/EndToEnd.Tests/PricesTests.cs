/*
 * Drives the real game window and checks how prices look, by combining tesseract's reading of a
 * region with counts of pixel colours in the same screenshot. Regions are given in reference space
 * and turned into window pixels through the game window, so the checks follow the window's size.
 * One test opens a package in the coin shop; the other starts with 50 coins and walks through the
 * skin shop, the coin shop, the main menu and a level. Their taps depend on order, since each one
 * assumes the screen that the wait before it has confirmed.
 */
using System.Numerics;
using Ringbreak.Engine.Storage;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>Prices as the player reads them: coins shown as coins, dollars as dollars, and what cannot be paid told apart.</summary>
[Collection(WindowCollection.Name)]
public sealed class PricesTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The payment window's coin amount, right of its coin icon, and its price in dollars.</summary>
    private static readonly Region ConfirmCoins = new(280, 660, 720, 790);
    /// <summary>
    /// Starts at 700, just inside the right end of the coin region at 720, so the two amounts are
    /// read separately and a '$' can be required in one and refused in the other.
    /// </summary>
    private static readonly Region ConfirmDollars = new(700, 690, 940, 800);
    private static readonly Region ConfirmCoinIcon = new(180, 690, 260, 760);
    private static readonly Region SkinsTitle = new(300, 170, 780, 330);
    private static readonly Region BuyButton = new(300, 1320, 780, 1460);

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a fresh folder.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("ringbreak-e2e-prices-").FullName;

    [Fact]
    public void The_payment_window_shows_the_coins_by_the_coin_icon_and_the_dollars_beside_them()
    {
        using var game = new GameWindow(nameof(The_payment_window_shows_the_coins_by_the_coin_icon_and_the_dollars_beside_them), seed: 1);
        Assert.True(game.WaitForText("menu", StartLimit, PlayButton, "PLAY").Found is not null, "The main menu did not show.");
        // The 50000-coin package, 500 dollars.
        CoinShop.OpenPackage(game, CoinShop.LastRow);
        // Whether the wait held is dropped: on a timeout the last screenshot still comes back, and
        // the assertions below fail with its path and text.
        var (_, shot) = game.WaitForPicture("package", ScreenLimit, picture => game.Read(picture, ConfirmDollars).Contains("500", StringComparison.Ordinal));
        var coins = game.Read(shot, ConfirmCoins);
        var dollars = game.Read(shot, ConfirmDollars);
        var gold = Share(game, shot, ConfirmCoinIcon, IsGold);
        output.WriteLine($"coins '{coins}', dollars '{dollars}', coin icon {gold:P0} gold, in {shot.Path}");
        Assert.True(coins.Contains("50,000", StringComparison.Ordinal) && !coins.Contains('$'),
            $"The coin amount does not read as 50,000 coins in {shot.Path} (read '{coins}').");
        Assert.True(dollars.Contains('$') && dollars.Contains("500", StringComparison.Ordinal), $"The price in dollars is not beside the coins in {shot.Path} (read '{dollars}').");
        Assert.True(gold > 0.5f, $"No coin icon beside the coin amount in {shot.Path} ({gold:P0} gold).");
    }

    [Fact]
    public void A_skin_and_a_power_up_the_player_cannot_pay_show_their_price_by_the_coin_icon_dimmed_and_still_open_the_coin_shop()
    {
        // The arguments are evaluated before the constructor runs, so the coins are stored before
        // the game starts and opens its data.
        using var game = new GameWindow(nameof(A_skin_and_a_power_up_the_player_cannot_pay_show_their_price_by_the_coin_icon_dimmed_and_still_open_the_coin_shop),
            seed: 1, WithCoins(50));
        Assert.True(game.WaitForText("menu", StartLimit, PlayButton, "PLAY").Found is not null, "The main menu did not show.");

        // The skin shop's second ball skin costs 1000.
        game.TapReference(540, 1590);
        Assert.True(game.WaitForText("skins", ScreenLimit, SkinsTitle, "SKINS").Found is not null, "SKINS did not open the skin shop.");
        game.TapReference(950, 900);
        var price = game.WaitForText("skin-price", ScreenLimit, BuyButton, "1000");
        Assert.True(price.Found is not null, $"The skin's price did not show in {price.Shot.Path} (read '{price.Text}').");
        var skinIcon = Share(game, price.Shot, new Region(395, 1370, 440, 1410), IsDimmedGold);
        // A single pixel of the button's face, left of the icon (which starts at 395) and clear of
        // the digits.
        var face = game.ToWindow(new Vector2(330, 1390));
        var faceColor = price.Shot[(int)face.X, (int)face.Y];
        output.WriteLine($"skin price: icon {skinIcon:P0} gold, button face {faceColor}");
        Assert.True(skinIcon > 0.5f, $"No dimmed coin icon by the skin's price in {price.Shot.Path} ({skinIcon:P0} dimmed gold).");
        Assert.True(faceColor.R < 160, $"The price of 1000 with 50 coins is not dimmed in {price.Shot.Path} (button face {faceColor}).");
        game.TapReference(540, 1390);
        Assert.True(game.WaitForText("skin-refused", ScreenLimit, CoinShop.ShopTitle, "GET COINS").Found is not null, "The unaffordable skin did not open the coin shop.");
        game.TapReference(960, 380);
        // Waits for the shop's title to go, as a tap sent earlier could still land on the shop.
        // The result is not checked here; the PLAY assertion below catches a shop that stayed
        // open.
        game.WaitForPicture("shop-closed", ScreenLimit, picture => !game.Read(picture, CoinShop.ShopTitle).Contains("GET", StringComparison.Ordinal));
        game.TapReference(540, 1640);

        // The power-ups cost 100 each.
        Assert.True(game.WaitForText("menu-again", ScreenLimit, PlayButton, "PLAY").Found is not null, "BACK did not lead to the main menu.");
        game.TapReference(540, 1380);
        // One screenshot must show all five icons dimmed, so a bar that is only partly drawn is
        // photographed again. The digits are then measured in that same picture.
        var (shown, bar) = game.WaitForPicture("bar", ScreenLimit, picture => Enumerable.Range(0, 5).All(k => Share(game, picture, PowerUpIcon(k), IsDimmedGold) > 0.5f));
        Assert.True(shown, $"Not every power-up price has its coin icon, dimmed, in {bar.Path}.");
        for (var k = 0; k < 5; k++)
        {
            var bright = Share(game, bar, PowerUpDigits(k), IsWhite);
            Assert.True(bright < 0.01f, $"The price of power-up {k + 1} is not dimmed with 50 coins in {bar.Path} ({bright:P1} white).");
        }
        // Lands in the leftmost power-up's column, whose digits span 125 to 200.
        game.TapReference(140, 1785);
        Assert.True(game.WaitForText("power-up-refused", ScreenLimit, CoinShop.ShopTitle, "GET COINS").Found is not null, "The unaffordable power-up did not open the coin shop.");
    }

    /// <summary>Where power-up <paramref name="k"/> (0 is slow, the leftmost) puts its coin icon, and its price's digits.</summary>
    private static Region PowerUpIcon(int k) => new(83 + 200 * k, 1824, 107 + 200 * k, 1844);

    /// <summary>
    /// The columns repeat every 200 units: for k = 4 the digits span 925 to 1000, and the icon 883
    /// to 907.
    /// </summary>
    private static Region PowerUpDigits(int k) => new(125 + 200 * k, 1818, 200 + 200 * k, 1850);

    private string WithCoins(int coins)
    {
        // Disposed on return, so this connection is closed before the game uses the file.
        using var store = new SqlitePreferences(Path.Combine(_data, SqlitePreferences.FileName));
        store.SetInt("COINS", coins);
        return _data;
    }

    /// <summary>The coin's gold: strong red, green well under it, little blue.</summary>
    private static bool IsGold((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 150 and < 225 && p.B < 110;

    /// <summary>The same gold dimmed towards the night blue: darker, its red still over its green well over its blue.</summary>
    private static bool IsDimmedGold((byte R, byte G, byte B) p) => p.R is > 85 and < 175 && p.R > p.G && p.G > p.B + 25;

    private static bool IsWhite((byte R, byte G, byte B) p) => p.R > 215 && p.G > 215 && p.B > 215;

    /// <summary>The share of a reference-space rectangle's pixels that pass <paramref name="test"/>.</summary>
    private static float Share(GameWindow game, Screenshot shot, Region region, Func<(byte R, byte G, byte B), bool> test)
    {
        // Corners are truncated to whole pixels, with the right and bottom edges left out. In a
        // 540×960 window the first power-up icon runs from 41.5 to 53.5 across and 912 to 922
        // down, giving 12 × 10 = 120 pixels, of which more than 60 must pass for a share above
        // 0.5.
        var a = game.ToWindow(new Vector2(region.Left, region.Top));
        var b = game.ToWindow(new Vector2(region.Right, region.Bottom));
        int hits = 0, all = 0;
        for (var y = (int)a.Y; y < (int)b.Y; y++)
            for (var x = (int)a.X; x < (int)b.X; x++)
            {
                all++;
                if (test(shot[x, y])) hits++;
            }
        // A region that covers no pixel gives 0 instead of the NaN that 0 / 0f would be.
        return all == 0 ? 0f : hits / (float)all;
    }

    /// <summary>
    /// Runs after the test method, whose using has by then ended the game. The window deletes only
    /// a folder it created itself, so this one is removed here.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);
}
