using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game;

/// <summary>
/// The payment center's client of one runtime, kept in its services: the deployment's settings and the player id,
/// signing with the logging that goes with it, order identifiers, time stamps, and the one exchange both request
/// kinds go through. Everything it uses is handed in (settings, log, clock, random source, preferences, HTTP
/// client), so two runtimes side by side never share a client.
/// </summary>
public sealed class PaymentClient(DeploymentSettings settings, Log log, TimeProvider clock, GameRandom random, IPreferences preferences,
    PaymentHttpClient http)
{
    /// <summary>The runtime's client, made from its services the first time it is asked for.</summary>
    public static PaymentClient Of(Runtime world)
    {
        if (world.Services.TryGet<PaymentClient>(out var client)) return client;
        client = new PaymentClient(world.Settings, world.Log, world.WallClock, world.Random, world.Preferences, new PaymentHttpClient());
        world.Services.Add(client);
        return client;
    }

    /// <summary>Base URL of the payment center; endpoint paths are appended directly.</summary>
    public string Api { get; } = settings.PaymentApiBaseUrl;
    public string AppKey { get; } = settings.AppKey;
    public string CallbackUrl { get; } = settings.CallbackUrl;
    /// <summary>Closes every sign string; internal so that nothing outside the payment client can read it, and never logged.</summary>
    internal string ClientSecret { get; set; } = settings.ClientSecret;
    /// <summary>The PEM certificate trusted besides the system's roots (the local sandbox); empty for none.</summary>
    internal string TrustedCertificatePath { get; } = settings.TrustedCertificatePath;
    /// <summary>The player id: 0 until start-up, then 8 decimal digits derived from the device identifier.</summary>
    public long UserId { get; set; }

    public Log Log { get; } = log;
    public TimeProvider Clock { get; } = clock;
    public PaymentHttpClient Http { get; } = http;

    /// <summary>The request's signature; the empty text if it cannot be made. Logs the keys in signing order and the digest, nothing else.</summary>
    public string Sign(ParameterMap parameters)
    {
        try
        {
            var sorted = RequestSigning.Sorted(parameters);
            Log.Info("sortedParams: " + string.Join(", ", sorted.Keys));
            var signature = RequestSigning.MD5Hex(RequestSigning.SignString(sorted, ClientSecret));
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

    /// <summary>A new order identifier "date-timestamp-random-userId", also stored under "orderId".</summary>
    public string NewOrderId()
    {
        var date = Clock.GetLocalNow().ToString("yyyy-M-d", CultureInfo.InvariantCulture);
        // Interpolated rather than formatted: four arguments to string.Format go through a span of them that the
        // release's precompiled image has no code for.
        var orderId = string.Create(CultureInfo.InvariantCulture, $"{date}-{TimeStamp()}-{random.Range(100000, 999999)}-{UserId}");
        Log.Info("orderId = " + orderId);
        preferences.SetString(Payment.OrderIdKey, orderId);
        return orderId;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated to 32 bits.</summary>
    public int TimeStamp() => unchecked((int)Clock.GetUtcNow().ToUnixTimeSeconds());

    /// <summary>
    /// One exchange with the payment center, waited for without blocking the frame; its outcome goes to
    /// <paramref name="done"/>. It fails after <see cref="PaymentHttpClient.Timeout"/> of the clock without an answer,
    /// and is abandoned when its routine is stopped (its component destroyed or its object deactivated), which
    /// disposes the iterator and runs its finally.
    /// </summary>
    public IEnumerator Exchange(HttpMethod method, string url, byte[] body, string authorization, Action<HttpExchange> done)
    {
        var cancellation = new CancellationTokenSource();
        Task<HttpExchange> exchange;
        try
        {
            exchange = Http.Send(method, url, body, authorization, TrustedCertificatePath, Clock, cancellation.Token);
            yield return exchange;
        }
        finally
        {
            cancellation.Cancel();
            cancellation.Dispose();
        }
        done(PaymentHttpClient.Outcome(exchange));
    }

    /// <summary>The parse check of a reply: anything but a JSON object stops the exchange with the reason in the log.</summary>
    public bool IsJsonObject(string text)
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
}
