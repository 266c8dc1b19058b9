using System.Collections.Concurrent;
using System.Net.Http.Headers;

namespace Ringbreak.Game;

/// <summary>The outcome of one exchange with the payment center: success means a reply with an HTTP status below 400.</summary>
internal readonly record struct HttpExchange(bool Succeeded, string Text, string Error);

/// <summary>
/// The HTTPS client of the payment center. Exchanges run in the background and never throw: their task ends with
/// an <see cref="HttpExchange"/> that the waiting routine reads on the main thread.
/// </summary>
internal static class PaymentHttpClient
{
    private static readonly MediaTypeHeaderValue Json = new("application/json");

    // One client per trusted certificate, so connections are reused; a certificate that fails to load is not cached.
    private static readonly ConcurrentDictionary<string, HttpClient> Clients = new(StringComparer.Ordinal);

    /// <summary>Sends a request with the "Content-Type" and "authorization" headers and a raw body (empty for GET).</summary>
    public static Task<HttpExchange> Send(HttpMethod method, string url, byte[] body, string authorization, string trustedCertificatePath) =>
        Task.Run(() => SendAsync(method, url, body, authorization, trustedCertificatePath));

    private static async Task<HttpExchange> SendAsync(HttpMethod method, string url, byte[] body, string authorization, string trustedCertificatePath)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                return new HttpExchange(false, "", "only https:// addresses are requested");
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.TryAddWithoutValidation("authorization", authorization);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = Json;

            var client = Clients.GetOrAdd(trustedCertificatePath, Create);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var code = (int)response.StatusCode;
            return code < 400
                ? new HttpExchange(true, text, "")
                : new HttpExchange(false, text, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
        }
        catch (Exception e)
        {
            return new HttpExchange(false, "", Describe(e));
        }
    }

    private static HttpClient Create(string trustedCertificatePath)
    {
        var pinned = PaymentCertificateTrust.LoadPinned(trustedCertificatePath);
        var handler = new SocketsHttpHandler
        {
            // A redirect would carry signed order data to an address the settings never named.
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, errors) => PaymentCertificateTrust.Accepts(pinned, certificate, errors) },
        };
        return new HttpClient(handler);
    }

    private static string Describe(Exception e) => e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
}
