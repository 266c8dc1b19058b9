using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game;

/// <summary>
/// The payment-center client. Class-level: request signing (the parameter map, the sign string, MD5 and Base64),
/// signed URLs, order identifiers, time stamps, query escaping and the POST transport. The component carries the
/// payment in progress and runs the requests' routines.
/// The client secret, the sign string, parameter values and request bodies are never logged.
/// </summary>
public sealed class Payment : Component
{
    public const string SignatureKey = "signature";
    public const string OrderIdKey = "orderId";

    private const string HexDigits = "0123456789abcdef";

    public static Payment Instance { get; private set; } = null!;

    /// <summary>Coins to credit for the payment in progress; 0 when none is pending.</summary>
    public int addAmount;

    protected override bool WantsUpdate => false;

    // What the class-level operations use of the world whose Payment component was created last. Until one is,
    // they log nowhere and read the system's clock; order ids need that world's random source and preferences.
    private static Surroundings _world = new(new Log(), TimeProvider.System, null, null);

    private static Log Log => _world.Log;

    protected override void OnCreated()
    {
        Instance = this;
        _world = new Surroundings(World.Log, World.WallClock, World.Random, World.Preferences);
    }

    private sealed record Surroundings(Log Log, TimeProvider Clock, GameRandom? Random, IPreferences? Preferences);

    /// <summary>Replaces the client secret; the next signature uses it.</summary>
    public static void SetClientSecret(string secret) => KavroGameManager.clientSecret_as = secret;

    // ---- Signing ----

    /// <summary>The request's signature: lower-case hex MD5 of the sign string; the empty text if it cannot be made.</summary>
    public static string GenerateSignature(ParameterMap parameters)
    {
        try
        {
            var sorted = SortParams(parameters);
            Log.Info("sortedParams: " + string.Join(", ", sorted.Keys));
            var signature = CalculateMD5(BuildSignString(sorted));
            Log.Info("Signature: " + signature);
            return signature;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The exception's message could quote a value, so only the fixed line is logged.
            Log.Error("GenerateSignature error");
            return "";
        }
    }

    /// <summary>A copy ordered by key, comparing character codes.</summary>
    public static ParameterMap SortParams(ParameterMap parameters) =>
        new(parameters.OrderBy(static entry => entry.Key, StringComparer.Ordinal));

    /// <summary>Base64(key) Base64(value's text form) "&amp;" for every entry, then the client secret. Never log it.</summary>
    public static string BuildSignString(ParameterMap sortParams)
    {
        var sign = new StringBuilder();
        foreach (var (key, value) in sortParams)
            sign.Append(Base64Encode(key)).Append(Base64Encode(ProcessParameterValue(value))).Append('&');
        return sign.Append(KavroGameManager.clientSecret_as).ToString();
    }

    /// <summary>A value's text form for signing: texts as they are, numbers in invariant decimal, complex values as JSON.</summary>
    public static string ProcessParameterValue(object? value)
    {
        if (value is null) return "";
        if (value is string text) return text;
        if (IsComplexDataType(value)) return JsonSerializer.Serialize(value, value.GetType());
        return OrdinaryText(value);
    }

    /// <summary>Arrays, lists, maps, records and other objects are complex; absent, scalars, texts and date-times are not.</summary>
    public static bool IsComplexDataType(object? value) => value switch
    {
        null => false,
        Array or IList or IDictionary => true,
        bool or char or sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or float or double or decimal => false,
        string or DateTime or DateTimeOffset => false,
        _ => true,
    };

    /// <summary>Base64 of the UTF-8 bytes; the empty text for absent or empty input.</summary>
    public static string Base64Encode(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToBase64String(Encoding.UTF8.GetBytes(input));

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; the empty text for absent or empty input.</summary>
    public static string CalculateMD5(string? input) =>
        string.IsNullOrEmpty(input) ? "" : Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>Whether the map's "signature" matches a fresh signature of its other entries, in either letter case.</summary>
    public static bool VerifySignature(ParameterMap parameters)
    {
        if (!parameters.TryGetValue(SignatureKey, out var stored))
        {
            Log.Error("Parameters do not contain signature");
            return false;
        }
        var unsigned = new ParameterMap();
        foreach (var (key, value) in parameters)
            if (key != SignatureKey) unsigned.Add(key, value);
        var fresh = GenerateSignature(unsigned);
        Log.Info("VerifySignature: " + fresh);
        // A signature that could not be made matches nothing, not even an empty stored one.
        return fresh.Length > 0 && Ascii.EqualsIgnoreCase(ProcessParameterValue(stored), fresh);
    }

    /// <summary>A copy of the map with "signature" set (in place if it was there) to the signature of the given map.</summary>
    public static ParameterMap PrepareSignedParameters(ParameterMap parameters)
    {
        var signed = new ParameterMap(parameters);
        signed[SignatureKey] = GenerateSignature(parameters);
        return signed;
    }

    /// <summary><paramref name="baseUrl"/> with the signed parameters appended as its query, values escaped.</summary>
    public static string BuildSignedUrl(string baseUrl, ParameterMap parameters)
    {
        var signed = PrepareSignedParameters(parameters);
        var url = new StringBuilder(baseUrl);
        if (!baseUrl.Contains('?')) url.Append('?');
        else if (!baseUrl.EndsWith('&') && !baseUrl.EndsWith('?')) url.Append('&');
        var first = true;
        foreach (var (key, value) in signed)
        {
            if (!first) url.Append('&');
            first = false;
            url.Append(key).Append('=').Append(EscapeUrl(OrdinaryText(value)));
        }
        return url.ToString();
    }

    /// <summary>
    /// Query escaping: the space becomes "+"; bytes of the UTF-8 form outside 0x20..0x7E and the characters
    /// @ &amp; ; : &lt; &gt; = ? " ' / \ ! # % + $ , { } | ^ [ ] ` become "%" and two lower-case hex digits.
    /// Absent stays absent.
    /// </summary>
    public static string? EscapeUrl(string? text)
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

    /// <summary>A new order identifier "date-timestamp-random-userId", also stored under "orderId".</summary>
    public static string GenerateOrderId()
    {
        var world = _world;
        if (world.Random is null || world.Preferences is null)
            throw new InvalidOperationException("No Payment component has been created: an order id needs its world's random source and preferences.");
        var date = world.Clock.GetLocalNow().ToString("yyyy-M-d", CultureInfo.InvariantCulture);
        var orderId = string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}-{3}",
            date, GetTimeStamp(), world.Random.Range(100000, 999999), KavroGameManager.userId);
        world.Log.Info("orderId = " + orderId);
        world.Preferences.SetString(OrderIdKey, orderId);
        return orderId;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated to 32 bits.</summary>
    public static int GetTimeStamp() => unchecked((int)_world.Clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>The ordinary text form: absent is empty; numbers and dates in the invariant culture.</summary>
    private static string OrdinaryText(object? value) => value is null ? "" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    // ---- Transport ----
    // An exchange fails after PaymentHttpClient.Timeout without an answer, and is abandoned when its routine is
    // stopped (its component destroyed or its object deactivated), which disposes the iterator and runs its finally.

    /// <summary>
    /// Posts the map as a compact JSON body (members in insertion order) to <c>API + endpoint</c> and hands a
    /// successful reply that is a JSON object to <paramref name="callback"/>. A failed exchange ends silently.
    /// The body is never logged: it can hold card data.
    /// </summary>
    public static IEnumerator SendPostRequest(string endpoint, ParameterMap data, Action<string>? callback, string authorization)
    {
        var cancellation = new CancellationTokenSource();
        Task<HttpExchange> exchange;
        try
        {
            exchange = PaymentHttpClient.Send(HttpMethod.Post, KavroGameManager.API + endpoint,
                Encoding.UTF8.GetBytes(ToJson(data)), authorization, KavroGameManager.trustedCertificatePath, cancellation.Token);
            yield return exchange;
        }
        finally
        {
            // Also reached when the routine is stopped and disposed while waiting: the exchange is abandoned.
            cancellation.Cancel();
            cancellation.Dispose();
        }

        var reply = PaymentHttpClient.Outcome(exchange);
        if (!reply.Succeeded) yield break;
        Log.Info(reply.Text);
        if (IsJsonObject(reply.Text)) callback?.Invoke(reply.Text);
    }

    /// <summary>
    /// Gets <c>API + endpoint</c> with the map as an escaped query (none for an absent or empty map) and hands a
    /// successful reply that is a JSON object to <paramref name="callback"/>. A failed exchange writes two error lines.
    /// </summary>
    public IEnumerator SendGetRequest(string endpoint, ParameterMap? data, Action<string>? callback, string authorization)
    {
        var url = KavroGameManager.API + endpoint + BuildQuery(data);
        Log.Info("url = " + url);
        var cancellation = new CancellationTokenSource();
        Task<HttpExchange> exchange;
        try
        {
            exchange = PaymentHttpClient.Send(HttpMethod.Get, url, [], authorization, KavroGameManager.trustedCertificatePath, cancellation.Token);
            yield return exchange;
        }
        finally
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }

        var reply = PaymentHttpClient.Outcome(exchange);
        if (!reply.Succeeded)
        {
            Log.Error("request.result 没成功: " + reply.Error);
            Log.Error("response: " + reply.Text);
            yield break;
        }
        Log.Info("text = " + reply.Text);
        if (IsJsonObject(reply.Text)) callback?.Invoke(reply.Text);
    }

    private static string BuildQuery(ParameterMap? data)
    {
        if (data is null || data.Count == 0) return "";
        var query = new StringBuilder("?");
        foreach (var (key, value) in data)
        {
            if (query.Length > 1) query.Append('&');
            query.Append(EscapeUrl(key)).Append('=').Append(EscapeUrl(OrdinaryText(value)));
        }
        return query.ToString();
    }

    /// <summary>The parse check of a reply: anything but a JSON object stops the exchange with the reason in the log.</summary>
    private static bool IsJsonObject(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind == JsonValueKind.Object) return true;
            Log.Error($"The reply is a JSON {document.RootElement.ValueKind}, not an object.");
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
        }
        return false;
    }

    /// <summary>Compact JSON of a parameter map: texts as strings (only quote, backslash and control characters escaped), numbers as numbers.</summary>
    internal static string ToJson(ParameterMap data)
    {
        var json = new StringBuilder("{");
        foreach (var (key, value) in data)
        {
            if (json.Length > 1) json.Append(',');
            AppendString(json, key);
            json.Append(':');
            AppendValue(json, value);
        }
        return json.Append('}').ToString();
    }

    private static void AppendValue(StringBuilder json, object? value)
    {
        switch (value)
        {
            case null:
                json.Append("null");
                break;
            case bool flag:
                json.Append(flag ? "true" : "false");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or nint or nuint or decimal:
                json.Append(OrdinaryText(value));
                break;
            case float or double when double.IsFinite(Convert.ToDouble(value, CultureInfo.InvariantCulture)):
                json.Append(OrdinaryText(value));
                break;
            case var complex when IsComplexDataType(complex):
                json.Append(ProcessParameterValue(complex));
                break;
            default:
                AppendString(json, ProcessParameterValue(value));
                break;
        }
    }

    private static void AppendString(StringBuilder json, string text)
    {
        json.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case < ' ': json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: json.Append(c); break;
            }
        }
        json.Append('"');
    }
}
