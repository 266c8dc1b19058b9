using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ringbreak.Game;

/// <summary>
/// The pure side of the payment center's requests: the text form of parameter values, the sign string and its MD5
/// digest, Base64, and the query escaping of URLs and mail links. Nothing here logs, keeps state or reads a setting:
/// the secret is handed in by the caller each time.
/// </summary>
public static class RequestSigning
{
    private const string HexDigits = "0123456789abcdef";

    /// <summary>A copy ordered by key, comparing character codes.</summary>
    public static ParameterMap Sorted(ParameterMap parameters)
    {
        // A sort of the keys alone: the release's precompiled image has no code for ordering the map's entries (a
        // LINQ sort of key-value pairs), which was compiled while the player bought coins. Keys are unique, so no
        // order between equal keys is lost.
        var keys = new string[parameters.Count];
        parameters.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var sorted = new ParameterMap();
        foreach (var key in keys) sorted.Add(key, parameters[key]);
        return sorted;
    }

    /// <summary>Base64(key) Base64(value's text form) "&amp;" for every entry, in the map's order, then the secret. Never log it.</summary>
    public static string SignString(ParameterMap sorted, string secret)
    {
        var sign = new StringBuilder();
        foreach (var (key, value) in sorted)
            sign.Append(Base64(key)).Append(Base64(TextForm(value))).Append('&');
        return sign.Append(secret).ToString();
    }

    /// <summary>The signature of a map: the lower-case hex MD5 of its sign string.</summary>
    public static string Signature(ParameterMap parameters, string secret) => MD5Hex(SignString(Sorted(parameters), secret));

    /// <summary>A value's text form for signing: texts as they are, numbers in invariant decimal, complex values as JSON.</summary>
    public static string TextForm(object? value)
    {
        if (value is null) return "";
        if (value is string text) return text;
        if (IsComplex(value)) return JsonSerializer.Serialize(value, value.GetType());
        return OrdinaryText(value);
    }

    /// <summary>Arrays, lists, maps, records and other objects are complex; absent, scalars, texts and date-times are not.</summary>
    public static bool IsComplex(object? value) => value switch
    {
        null => false,
        Array or IList or IDictionary => true,
        bool or char or sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or float or double or decimal => false,
        string or DateTime or DateTimeOffset => false,
        _ => true,
    };

    /// <summary>The ordinary text form: absent is empty; numbers and dates in the invariant culture.</summary>
    public static string OrdinaryText(object? value) => value is null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>Base64 of the UTF-8 bytes; the empty text for absent or empty input.</summary>
    public static string Base64(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(input));

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; the empty text for absent or empty input.</summary>
    public static string MD5Hex(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// Query escaping: the space becomes "+"; bytes of the UTF-8 form outside 0x20..0x7E and the characters
    /// @ &amp; ; : &lt; &gt; = ? " ' / \ ! # % + $ , { } | ^ [ ] ` become "%" and two lower-case hex digits.
    /// Absent stays absent.
    /// </summary>
    public static string? Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var escaped = new StringBuilder(text.Length);
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') escaped.Append('+');
            else if (b < 0x20 || b > 0x7E || "@&;:<>=?\"'/\\!#%+$,{}|^[]`".Contains((char)b))
                escaped.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            else escaped.Append((char)b);
        }
        return escaped.ToString();
    }

    /// <summary>"?" and the entries as escaped key "=" escaped value, joined by "&amp;"; empty for an absent or empty map.</summary>
    public static string Query(ParameterMap? data)
    {
        if (data is null || data.Count == 0) return "";
        var query = new StringBuilder("?");
        foreach (var (key, value) in data)
        {
            if (query.Length > 1) query.Append('&');
            query.Append(Escape(key)).Append('=').Append(Escape(OrdinaryText(value)));
        }
        return query.ToString();
    }
}
