using System.Globalization;

namespace Ringbreak.PaymentSandbox;

/// <summary>Why a request was turned away: the HTTP status, a stable code and a message that quotes no parameter value.</summary>
public sealed record Refusal(int HttpStatus, string Code, string Message);

/// <summary>
/// The checks every request passes, in this order: the app key, the signature over the client secret,
/// the timestamp window, and the nonce's first use. The signature comes before the nonce, so that
/// unsigned requests can neither use up nor probe nonces.
/// </summary>
public sealed class RequestGuard(SandboxOptions options, OrderStore store, TimeProvider time)
{
    public Refusal? Check(IReadOnlyDictionary<string, string> fields)
    {
        if (!fields.TryGetValue("app_key", out var appKey) || appKey != options.AppKey)
            return new Refusal(401, "unknown_app_key", "The app key is not known to the payment center.");

        fields.TryGetValue(RequestSignature.Key, out var presented);
        if (!RequestSignature.Matches(RequestSignature.Sign(fields, options.ClientSecret), presented))
            return new Refusal(401, "invalid_signature", "The signature does not match the parameters.");

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var window = options.TimestampWindowSeconds;
        if (!fields.TryGetValue("timestamp", out var text) || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp)
            || Math.Abs(now - stamp) > window)
            return new Refusal(401, "stale_timestamp", $"The timestamp is more than {window} seconds away from the payment center's clock.");

        if (!fields.TryGetValue("nonce", out var nonce) || nonce.Length is 0 or > 128)
            return new Refusal(400, "missing_nonce", "The nonce is missing or longer than 128 characters.");
        // A replay could pass the timestamp check until the window closes, at most two windows after the first use.
        if (!store.TryUseNonce(appKey, nonce, now, 2L * window))
            return new Refusal(409, "replayed_nonce", "The nonce was used before.");
        return null;
    }
}
