using System.Globalization;

namespace Ringbreak.Game;

/// <summary>How the game writes a number of coins wherever no label fixes its form: grouped by thousands (50,000).</summary>
public static class CoinText
{
    public static string Format(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A coin amount given in plain digits ("50000"), grouped; any other text stays as it is.</summary>
    public static string Format(string digits) =>
        int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) ? Format(coins) : digits;
}
