using System.Text.Json;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game;

/// <summary>An order that went to the payment page and has no final status yet: its order number and the coins it buys.</summary>
public readonly record struct OpenOrder(string OrderNo, int Coins);

/// <summary>
/// The page orders awaiting a final status, kept in the preferences under <see cref="Key"/> as a JSON list
/// (<c>[{"order_no":"…","coins":500}]</c>). The coins of a page payment would otherwise live only in memory: a game
/// closed while the player pays would lose them, and a second deposit started meanwhile would mix up the amounts.
/// Removing an order goes into the same store write as the coins it credits, so each paid order is credited once.
/// Nothing but order numbers and coin amounts is kept here.
/// </summary>
public static class OpenOrders
{
    public const string Key = "OPEN_ORDERS";

    private static readonly JsonSerializerOptions Format = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    /// <summary>The open orders, oldest first.</summary>
    /// <exception cref="JsonException">The stored text is not such a list.</exception>
    public static IReadOnlyList<OpenOrder> Read(IPreferences preferences)
    {
        var text = preferences.GetString(Key);
        return text.Length == 0 ? [] : JsonSerializer.Deserialize<OpenOrder[]>(text, Format) ?? [];
    }

    /// <summary>The change that adds an order (replacing one with the same number) to the stored list.</summary>
    public static PreferenceChange Adding(IPreferences preferences, OpenOrder order) =>
        Writing([.. Read(preferences).Where(o => o.OrderNo != order.OrderNo), order]);

    /// <summary>The change that takes an order off the stored list.</summary>
    public static PreferenceChange Removing(IPreferences preferences, string orderNo) =>
        Writing([.. Read(preferences).Where(o => o.OrderNo != orderNo)]);

    private static PreferenceChange Writing(OpenOrder[] orders) =>
        orders.Length == 0 ? PreferenceChange.Delete(Key) : PreferenceChange.SetString(Key, JsonSerializer.Serialize(orders, Format));
}
