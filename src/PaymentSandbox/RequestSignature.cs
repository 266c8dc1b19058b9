using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// The payment center's side of request signing: the lower-case hex MD5 of, for every parameter but "signature" in
/// ordinal key order, Base64(key) Base64(value) "&amp;", followed by the client secret. The sign string is never logged.
/// </summary>
public static class RequestSignature
{
    public const string Key = "signature";

    public static string Sign(IEnumerable<KeyValuePair<string, string>> fields, string secret)
    {
        var sign = new StringBuilder();
        foreach (var (key, value) in fields.Where(f => f.Key != Key).OrderBy(f => f.Key, StringComparer.Ordinal))
            sign.Append(Base64(key)).Append(Base64(value)).Append('&');
        sign.Append(secret);
        return sign.Length == 0 ? "" : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(sign.ToString())));
    }

    /// <summary>Compares in constant time, ignoring the letter case of the presented hex digits.</summary>
    public static bool Matches(string expected, string? presented)
    {
        if (presented is null || expected.Length == 0 || presented.Length != expected.Length) return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(presented.ToLowerInvariant()));
    }

    /// <summary>The text a JSON member is signed with: strings as they are, numbers, objects and arrays as written, null as empty.</summary>
    public static string TextForm(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => "",
        // The client signs booleans in their .NET text form.
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => value.GetRawText(),
    };

    private static string Base64(string text) => text.Length == 0 ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
