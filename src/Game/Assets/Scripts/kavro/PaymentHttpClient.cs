using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Ringbreak.Game;

/// <summary>
/// The outcome of one exchange with the payment center: success means a reply with an HTTP status below 400.
/// <see cref="HttpStatus"/> is 0 when no reply came; <see cref="Unreachable"/> tells that no connection to the center
/// could be made at all (its name did not resolve, the connection was refused, the secure connection failed), so
/// the request never reached it.
/// </summary>
public readonly record struct HttpExchange(bool Succeeded, int HttpStatus, string Text, string Error, bool Unreachable = false);

/// <summary>
/// The HTTPS client of the payment center. Exchanges run in the background and never throw: their task ends with
/// an <see cref="HttpExchange"/> that the waiting routine reads on the main thread, or ends cancelled when the
/// caller cancels it.
/// </summary>
public sealed class PaymentHttpClient
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The most of a reply that is read. The center's replies are a few hundred bytes (an order's step, page address
    /// and number; an order's status; a refusal's reason), so 64 KiB is far more than any of them needs while a reply
    /// of any size costs the game no more than that. A longer reply is refused, unread, as a failed exchange.
    /// </summary>
    public const int MaxReplyBytes = 64 * 1024;

    /// <summary>How much of a reply a log line quotes: any reply the center is meant to send, whole, and the start of anything else.</summary>
    public const int ExcerptChars = 1024;

    public static readonly string TooLongError = $"the reply is longer than {MaxReplyBytes / 1024} KiB";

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
            // Headers first, so that the body is read only as far as the bound.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (await ReadBounded(response.Content, deadline.Token).ConfigureAwait(false) is not { } text)
                return new HttpExchange(false, code, "", TooLongError);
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
            return new HttpExchange(false, 0, "", Describe(e), Unreachable: e is HttpRequestException
            {
                HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError or HttpRequestError.SecureConnectionError,
            });
        }
    }

    /// <summary>The body as UTF-8 text, or null when it is longer than <see cref="MaxReplyBytes"/>: a declared length over it is not read at all.</summary>
    private static async Task<string?> ReadBounded(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(MaxReplyBytes + 1);
        try
        {
            await using var body = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
            var length = 0;
            // One byte past the bound tells a reply that fits from one that does not.
            while (length <= MaxReplyBytes)
            {
                var read = await body.ReadAsync(buffer.AsMemory(length, MaxReplyBytes + 1 - length), cancellation).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
            }
            if (length > MaxReplyBytes) return null;
            var text = buffer.AsSpan(0, length);
            return Encoding.UTF8.GetString(text.StartsWith(Encoding.UTF8.Preamble) ? text[Encoding.UTF8.Preamble.Length..] : text);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>What a log line quotes of a reply: the reply itself, or its first <see cref="ExcerptChars"/> characters and its length.</summary>
    public static string Excerpt(string reply)
    {
        if (reply.Length <= ExcerptChars) return reply;
        // A surrogate pair is not cut in two.
        var cut = char.IsHighSurrogate(reply[ExcerptChars - 1]) ? ExcerptChars - 1 : ExcerptChars;
        return string.Create(CultureInfo.InvariantCulture, $"{reply.AsSpan(0, cut)}… ({reply.Length} characters in all)");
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
