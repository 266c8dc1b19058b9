using System.Globalization;
using System.Numerics;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The coin counter and the way through the coin shop to a payment method, as a player clicks it.</summary>
internal static class CoinShop
{
    public const int StartCoins = 25;

    // Places in the reference space.
    public static readonly Region Counter = new(745, 62, 945, 158);
    public static readonly Vector2 PayPal = new(540, 1140);
    public static readonly Vector2 CreditCard = new(540, 970);
    public static readonly Region ShopTitle = new(140, 320, 940, 440);
    public static readonly Vector2 Plus = new(990, 110);
    public static readonly Region ConfirmTitle = new(140, 540, 940, 640);
    public const int LastRow = 6;

    /// <summary>"+" beside the counter, the 500-coin row, then <paramref name="method"/>.</summary>
    public static void ChooseFirstPackage(GameWindow game, Vector2 method) => ChoosePackage(game, 0, method);

    /// <summary>"+" beside the counter, package row <paramref name="row"/> (0 is 500 coins), then <paramref name="method"/>.</summary>
    public static void ChoosePackage(GameWindow game, int row, Vector2 method)
    {
        OpenPackage(game, row);
        game.ClickReference(method.X, method.Y);
    }

    /// <summary>"+" beside the counter and package row <paramref name="row"/>: the payment window is open.</summary>
    public static void OpenPackage(GameWindow game, int row)
    {
        game.ClickReference(Plus.X, Plus.Y);
        Expect(game, "shop", ShopTitle, "GET COINS");
        // The rows pop in one after another: once the last one reads, the one wanted is in place.
        Expect(game, "rows", new Region(200, RowY(LastRow) - 50, 600, RowY(LastRow) + 50), "50000");
        game.ClickReference(540, RowY(row));
        Expect(game, "confirm", ConfirmTitle, "CHOOSE");
    }

    private static float RowY(int row) => 644 + 146 * row;

    public static void Expect(GameWindow game, string name, Region region, string word)
    {
        var seen = game.WaitForText(name, RingPlay.ScreenLimit, region, word);
        Assert.True(seen.Found is not null, $"No '{word}' was read in {seen.Shot.Path} (read '{seen.Text}').");
    }

    /// <summary>Waits for the counter to read <paramref name="coins"/>.</summary>
    public static void ExpectCoins(GameWindow game, ITestOutputHelper output, string name, int coins, TimeSpan limit)
    {
        var read = "";
        var (held, shot) = game.WaitForPicture(name, limit, picture =>
        {
            read = game.Read(picture, Counter);
            return Digits(read) == coins.ToString(CultureInfo.InvariantCulture);
        });
        Assert.True(held, $"The coin counter did not show {coins} ({name}): read '{read}' in {shot.Path}.");
        output.WriteLine($"{name}: the counter shows {coins} ({shot.Path})");
    }

    public static string Digits(string text) => string.Concat(text.Where(char.IsAsciiDigit));
}
