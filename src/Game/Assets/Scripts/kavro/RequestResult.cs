using System.Text.Json;

namespace Ringbreak.Game;

/// <summary>
/// A payment-center reply in typed form. Members the reply lacks keep their defaults; members the record does not
/// know are ignored. In <see cref="data"/> and <see cref="error"/>, JSON integers become <see cref="long"/>, other
/// numbers <see cref="double"/>, strings texts, booleans <see cref="bool"/>, null null, and objects and arrays
/// stay <see cref="JsonElement"/> values.
/// </summary>
public sealed class RequestResult
{
    public string? info;
    public int status;

    public Dictionary<string, object?> data { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object?> error { get; } = new(StringComparer.Ordinal);

    /// <summary>Fills a record from a reply's text.</summary>
    /// <exception cref="JsonException">The text is not a JSON object, or a known member has the wrong type.</exception>
    public static RequestResult FromJson(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"The reply is a JSON {root.ValueKind}, not an object.");

        var result = new RequestResult();
        if (root.TryGetProperty("info", out var info) && info.ValueKind != JsonValueKind.Null)
            result.info = info.ValueKind == JsonValueKind.String ? info.GetString() : throw new JsonException("The reply's info is not a text.");
        if (root.TryGetProperty("status", out var status))
            result.status = status.ValueKind == JsonValueKind.Number && status.TryGetInt32(out var code) ? code : throw new JsonException("The reply's status is not a whole number.");
        if (root.TryGetProperty("data", out var data)) Fill(result.data, data);
        if (root.TryGetProperty("error", out var error)) Fill(result.error, error);
        return result;
    }

    private static void Fill(Dictionary<string, object?> map, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Null) return;
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException($"Expected a JSON object, found {element.ValueKind}.");
        foreach (var member in element.EnumerateObject()) map[member.Name] = ToValue(member.Value);
    }

    private static object? ToValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.TryGetInt64(out var whole) ? whole : value.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => value.Clone(),
    };
}
