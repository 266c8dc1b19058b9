/*
 * Sends the paid-order callback to the address held in the order. Notify starts SendAsync on the
 * thread pool and returns at once, so its caller learns of a failed callback only through the log.
 * SendAsync checks the address, has Body build and sign the JSON, and posts it. Started tasks are
 * kept in a list under a lock, and DisposeAsync waits for them before it closes the shared client.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Ringbreak.PaymentSandbox;

/// <summary>
/// Tells the app's callback address that an order was paid: a signed JSON POST, once, in the background.
/// Only https addresses on this machine are called, so that the sandbox cannot be turned on other hosts.
/// The server's certificate is validated: system roots, or exactly the sandbox's own certificate.
/// </summary>
public sealed class CallbackNotifier : IAsyncDisposable
{
    private readonly SandboxOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly HttpClient _client;
    private readonly Lock _gate = new();
    private readonly List<Task> _pending = new();

    public CallbackNotifier(SandboxOptions options, X509Certificate2 ownCertificate, TimeProvider time, ILogger log)
    {
        _options = options;
        _time = time;
        _log = log;
        var own = ownCertificate.RawData;
        // Redirects stay off because IsCallable checks only the first address, and a redirect
        // could lead to another host. The own certificate passes only if chain errors are the sole
        // fault: a name mismatch on top sets a second flag, the equality fails and the connection
        // is refused.
        _client = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions =
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => errors == SslPolicyErrors.None ||
                    (errors == SslPolicyErrors.RemoteCertificateChainErrors && certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(own)),
            },
        })
        { Timeout = TimeSpan.FromSeconds(15) };
    }

    public void Notify(Order order)
    {
        var task = Task.Run(() => SendAsync(order));
        lock (_gate)
        {
            // Dropping finished tasks on each call keeps the list from growing with every order
            // sent.
            _pending.RemoveAll(static t => t.IsCompleted);
            _pending.Add(task);
        }
    }

    /// <summary>
    /// The host is judged from its text, without a DNS lookup: localhost passes over https but
    /// fails over http. The brackets of an IPv6 literal are trimmed so that it parses as an IP
    /// address.
    /// </summary>
    public static bool IsCallable(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps &&
        (uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)));

    private async Task SendAsync(Order order)
    {
        if (!IsCallable(order.CallbackUrl))
        {
            _log.LogWarning("Callback for order {OrderNo} not sent: the sandbox calls only https addresses on this machine.", order.OrderNo);
            return;
        }
        try
        {
            using var content = new ByteArrayContent(Body(order));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, order.CallbackUrl) { Content = content };
            request.Headers.TryAddWithoutValidation("authorization", "");
            // Any HTTP status counts as an answer, even 500. Connection faults and the 15-second
            // timeout, which HttpClient raises as TaskCanceledException, end in the catch below.
            using var response = await _client.SendAsync(request).ConfigureAwait(false);
            _log.LogInformation("Callback for order {OrderNo} answered {Status}.", order.OrderNo, (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _log.LogWarning("Callback for order {OrderNo} failed: {Reason}", order.OrderNo, e.Message);
        }
    }

    private byte[] Body(Order order)
    {
        var timestamp = _time.GetUtcNow().ToUnixTimeSeconds();
        var nonce = "cb" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        // The signature covers the text form of each member except itself. The JSON below must
        // carry the same values, with one timestamp and one nonce for both, so a member added or
        // changed here must be changed there too.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["order_no"] = order.OrderNo,
            ["app_order_id"] = order.AppOrderId,
            ["app_user_id"] = order.AppUserId.ToString(CultureInfo.InvariantCulture),
            ["amount"] = order.Amount.ToString(CultureInfo.InvariantCulture),
            ["currency"] = order.Currency,
            ["status"] = OrderStatus.Paid.ToString(CultureInfo.InvariantCulture),
            ["timestamp"] = timestamp.ToString(CultureInfo.InvariantCulture),
            ["nonce"] = nonce,
            ["app_key"] = order.AppKey,
        };
        var signature = RequestSignature.Sign(fields, _options.ClientSecret);

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("order_no", order.OrderNo);
            json.WriteString("app_order_id", order.AppOrderId);
            json.WriteNumber("app_user_id", order.AppUserId);
            json.WriteNumber("amount", order.Amount);
            json.WriteString("currency", order.Currency);
            json.WriteNumber("status", OrderStatus.Paid);
            json.WriteNumber("timestamp", timestamp);
            json.WriteString("nonce", nonce);
            json.WriteString("app_key", order.AppKey);
            json.WriteString(RequestSignature.Key, signature);
            json.WriteEndObject();
        }
        // Disposing the writer above flushed its last bytes; reading the buffer any earlier could
        // cut the JSON short.
        return buffer.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        Task[] pending;
        // The list is copied because a lock cannot be held across an await. A task added after the
        // copy is not waited for, so calls to Notify must have ended by now.
        lock (_gate) pending = _pending.ToArray();
        await Task.WhenAll(pending).ConfigureAwait(false);
        _client.Dispose();
    }
}
