using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;

namespace Ringbreak.Game;

/// <summary>
/// The outcome of one exchange with the payment center: success means a reply with an HTTP status below 400.
/// <see cref="HttpStatus"/> is 0 when no reply came.
/// </summary>
public readonly record struct HttpExchange(bool Succeeded, int HttpStatus, string Text, string Error);

/// <summary>
/// The HTTPS client of the payment center. Exchanges run in the background and never throw: their task ends with
/// an <see cref="HttpExchange"/> that the waiting routine reads on the main thread, or ends cancelled when the
/// caller cancels it.
/// </summary>
public sealed class PaymentHttpClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    private static readonly MediaTypeHeaderValue Json = new("application/json");

    // The request target goes out exactly as the game built and logged it: no re-escaping, no letter case changed.
    private static readonly UriCreationOptions Verbatim = new() { DangerousDisablePathAndQueryCanonicalization = true };

    // One client per trusted certificate, so connections are reused. Lazy values make sure that two first requests
    // at once build one client, not two; a certificate that fails to load is not cached.
    private readonly ConcurrentDictionary<string, Lazy<HttpClient>> _clients = new(StringComparer.Ordinal);

    /// <summary>How long a whole exchange may take before it ends as a failed one; shorter in tests.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Sends a request with the "Content-Type" and "authorization" headers and a raw body (empty for GET).</summary>
    /// <remarks>The deadline runs on <paramref name="clock"/>, the game's wall clock.</remarks>
    public Task<HttpExchange> Send(HttpMethod method, string url, byte[] body, string authorization, string trustedCertificatePath,
        TimeProvider clock, CancellationToken cancellation) =>
        Task.Run(() => SendAsync(method, url, body, authorization, trustedCertificatePath, clock, cancellation), cancellation);

    /// <summary>The outcome of an exchange that a routine has waited for; it has completed, so reading it never blocks.</summary>
    public static HttpExchange Outcome(Task<HttpExchange> completed)
    {
        if (!completed.IsCompletedSuccessfully) return new HttpExchange(false, 0, "", "the exchange was abandoned");
#pragma warning disable RS0030 // Completed above: the result is there, nothing waits.
        return completed.Result;
#pragma warning restore RS0030
    }

    private async Task<HttpExchange> SendAsync(HttpMethod method, string url, byte[] body, string authorization,
        string trustedCertificatePath, TimeProvider clock, CancellationToken cancellation)
    {
        var timeout = Timeout;
        using var expiry = new CancellationTokenSource(timeout, clock);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation, expiry.Token);
        try
        {
            if (!Uri.TryCreate(url, in Verbatim, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                return new HttpExchange(false, 0, "", "only https:// addresses are requested");
            using var request = new HttpRequestMessage(method, uri);
            request.Headers.TryAddWithoutValidation("authorization", authorization);
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = Json;

            var client = ClientFor(trustedCertificatePath);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync(deadline.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            return code < 400
                ? new HttpExchange(true, code, text, "")
                : new HttpExchange(false, code, text, $"HTTP/{response.Version} {code} {response.ReasonPhrase}");
        }
        catch (Exception) when (cancellation.IsCancellationRequested)
        {
            // The caller went away and reads no outcome; the task ends cancelled.
            throw new OperationCanceledException(cancellation);
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return new HttpExchange(false, 0, "", string.Create(CultureInfo.InvariantCulture,
                $"the payment center did not answer within {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            return new HttpExchange(false, 0, "", Describe(e));
        }
    }

    private HttpClient ClientFor(string trustedCertificatePath)
    {
        var entry = _clients.GetOrAdd(trustedCertificatePath, static path => new Lazy<HttpClient>(() => Create(path)));
        try
        {
            return entry.Value;
        }
        catch
        {
            // Lazy keeps the exception of a failed build; drop the entry so that a fixed certificate file is read again.
            _clients.TryRemove(new KeyValuePair<string, Lazy<HttpClient>>(trustedCertificatePath, entry));
            throw;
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
        // Each exchange has its own deadline (Timeout), so the client's fixed one is switched off.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static string Describe(Exception e) => e.InnerException is null ? e.Message : $"{e.Message} {e.InnerException.Message}";
}
