using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game;

/// <summary>
/// An order the game has sent, or is about to send, and that has no final status yet: the game's own order id, the
/// payment center's order number once its reply named one, the coins it buys and when it was kept (Unix seconds; 0
/// for an order kept before that was recorded).
/// </summary>
public readonly record struct OpenOrder(string AppOrderId, string OrderNo, int Coins, long KeptAt)
{
    /// <summary>What identifies the order in the list: the app order id, or the order number for an order kept without one.</summary>
    public string Key => AppOrderId.Length > 0 ? AppOrderId : OrderNo;
}

/// <summary>
/// The orders awaiting a final status, kept in the preferences under <see cref="Key"/> as a JSON list
/// (<c>[{"app_order_id":"…","order_no":"…","coins":500,"kept_at":1736400000}]</c>). Every order is kept here before
/// it is posted, so neither a game killed while the order travels nor one killed while the player pays on the page
/// loses its coins: the next start asks for each kept order (by its number, or by its app order id when no number
/// came back). Taking an order off goes into the same store write as the coins it credits, so each paid order is
/// credited once. Nothing but order ids, numbers, coin amounts and times is kept here.
/// </summary>
public static partial class OpenOrders
{
    public const string Key = "OPEN_ORDERS";
    /// <summary>Where a stored list that could not be read wholly is copied before the readable part replaces it.</summary>
    public const string SetAsideKey = "OPEN_ORDERS_UNREADABLE";

    private sealed record Entry(string? AppOrderId, string? OrderNo, int Coins, long KeptAt);

    // Made at build time: nothing of the list's reading or writing is left for the JIT while the player pays.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.SnakeCaseLower)]
    [JsonSerializable(typeof(Entry[]))]
    private sealed partial class Format : JsonSerializerContext;

    /// <summary>
    /// The kept orders, oldest first. A stored text that cannot be read wholly (a damaged store, a half-written value)
    /// costs only what cannot be read: the entries before the damage and every whole entry after a malformed one are
    /// kept, the text is copied under <see cref="SetAsideKey"/>, logged, and replaced by the readable entries.
    /// </summary>
    public static IReadOnlyList<OpenOrder> Read(IPreferences preferences, Log log)
    {
        var text = preferences.GetString(Key);
        var orders = new List<OpenOrder>();
        // A list even when empty: an empty array of this struct read through the list interfaces needs code the
        // release's precompiled image lacks, compiled on the first purchase.
        if (text.Length == 0) return orders;
        var problem = Parse(text, orders);
        if (problem is null) return orders;

        var before = preferences.GetString(SetAsideKey);
        log.Error(string.Create(CultureInfo.InvariantCulture,
            $"The open payment orders could not all be read ({problem}): {orders.Count} kept, the stored text is set aside under {SetAsideKey}."));
        preferences.Apply(PreferenceChange.SetString(SetAsideKey, before.Length == 0 ? text : before + "\n" + text), Writing([.. orders]));
        return orders;
    }

    /// <summary>The change that adds an order, or replaces the one with the same key, keeping its place.</summary>
    public static PreferenceChange Adding(IPreferences preferences, Log log, OpenOrder order)
    {
        var orders = Read(preferences, log).ToList();
        var at = orders.FindIndex(o => o.Key == order.Key);
        if (at >= 0) orders[at] = order;
        else orders.Add(order);
        return Writing([.. orders]);
    }

    /// <summary>The change that takes the order with <paramref name="key"/> off the list.</summary>
    public static PreferenceChange Removing(IPreferences preferences, Log log, string key) =>
        Writing([.. Read(preferences, log).Where(o => o.Key != key)]);

    /// <summary>The kept order with <paramref name="key"/>, or null.</summary>
    public static OpenOrder? Find(IPreferences preferences, Log log, string key)
    {
        foreach (var order in Read(preferences, log))
            if (order.Key == key) return order;
        return null;
    }

    private static PreferenceChange Writing(OpenOrder[] orders) =>
        orders.Length == 0
            ? PreferenceChange.Delete(Key)
            : PreferenceChange.SetString(Key, JsonSerializer.Serialize(Array.ConvertAll(orders, o => new Entry(o.AppOrderId, o.OrderNo, o.Coins, o.KeptAt)), Format.Default.EntryArray));

    /// <summary>Reads the list entry by entry into <paramref name="orders"/>; what went wrong, or null when all of it was read.</summary>
    private static string? Parse(string text, List<OpenOrder> orders)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        string? problem = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return "not a list";
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                using var element = JsonDocument.ParseValue(ref reader);
                if (ToOrder(element.RootElement) is { } order) orders.Add(order);
                else problem ??= "an entry is not an order";
            }
            if (reader.TokenType != JsonTokenType.EndArray) return "the list is cut short";
            if (reader.Read()) return "text after the list";
        }
        catch (JsonException e)
        {
            return "malformed at byte " + e.BytePositionInLine?.ToString(CultureInfo.InvariantCulture);
        }
        return problem;
    }

    private static OpenOrder? ToOrder(JsonElement element)
    {
        try
        {
            var entry = element.Deserialize(Format.Default.Entry);
            if (entry is null || entry.Coins <= 0) return null;
            var order = new OpenOrder(entry.AppOrderId ?? "", entry.OrderNo ?? "", entry.Coins, entry.KeptAt);
            return order.Key.Length == 0 ? null : order;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
