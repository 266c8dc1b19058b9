using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Ringbreak.Game.Tests.Deposit;

/// <summary>
/// A payment center on loopback over HTTPS with a certificate of its own: it keeps each order's path and JSON body
/// and each query's target, and answers with whatever <see cref="Reply"/> says (a status code and a body), a query
/// with <see cref="QueryReply"/>, floods orders with a reply of <see cref="FloodBytes"/>, or never answers while
/// <see cref="Silent"/> is set. <see cref="HangUp"/> drops every connection it holds.
/// </summary>
public sealed class FakePaymentCenter : IDisposable
{
    private readonly X509Certificate2 _certificate = MakeCertificate();
    /// <summary>
    /// Port 0 lets the system pick a free port, so several centers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Filled by background tasks while HangUp goes through it on the test thread, hence a
    /// concurrent collection. Finished connections stay in it; disposing them again does nothing.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> _open = new();

    public FakePaymentCenter()
    {
        CertificatePemPath = Path.Combine(Path.GetTempPath(), $"ringbreak-fake-center-{Guid.NewGuid():n}.pem");
        // Writes the certificate without its private key; the game gets this path as its trusted
        // certificate.
        File.WriteAllText(CertificatePemPath, _certificate.ExportCertificatePem());
        _listener.Start();
        // Runs after Start, since accepting needs a listening socket. The call returns at its
        // first wait and the loop goes on in the background.
        _ = AcceptAll();
    }

    /// <summary>
    /// The port is known only once the listener has started, so it is read from the endpoint on
    /// each call.
    /// </summary>
    public string ApiBaseUrl => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/";
    public string CertificatePemPath { get; }

    /// <summary>The orders (POST requests) so far: the path after the base URL and the body as parsed JSON.</summary>
    public ConcurrentQueue<(string Path, JsonElement Body)> Requests { get; } = new();

    /// <summary>The order queries (GET requests) so far: the target after the base URL, query included.</summary>
    public ConcurrentQueue<string> Queries { get; } = new();

    public (int Status, string Body) Reply { get; set; } = (200, """{"status":1,"data":{"step":"complete"}}""");
    /// <summary>The answer to an order query; while none is set, a query is hung up on unanswered.</summary>
    public (int Status, string Body)? QueryReply { get; set; }
    public volatile bool Silent;

    /// <summary>
    /// When above 0, an order is answered with a body of this many bytes, a JSON text that never closes, written from
    /// one reused buffer: with its length declared, or in chunks when <see cref="FloodChunked"/> is set.
    /// </summary>
    public long FloodBytes { get; set; }
    public bool FloodChunked { get; set; }

    /// <summary>Body bytes of a flood the client took before it hung up.</summary>
    public long FloodSent => Interlocked.Read(ref _floodSent);
    private long _floodSent;

    public void HangUp()
    {
        // Closing the sockets breaks the exchange for the client. A Serve task held by Silent
        // stays in its delay until _stop is cancelled.
        foreach (var connection in _open) connection.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        HangUp();
        File.Delete(CertificatePemPath);
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=fake payment center", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects to an IP address, not a host name, so the certificate has to list
        // that address for the name check to succeed.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // One reading serves both ends of the validity period, which starts five minutes back so
        // that the certificate is already valid at the first handshake.
        var now = DateTimeOffset.UtcNow;
        using var created = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // Through PKCS#12, so that the server side has a key it can use on every platform.
        return X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>
    /// Does not wait for Serve, so a connection held open by Silent cannot keep the next one from
    /// being accepted. Cancelling _stop or stopping the listener ends the loop.
    /// </summary>
    private async Task AcceptAll()
    {
        try
        {
            while (true) _ = Serve(await _listener.AcceptTcpClientAsync(_stop.Token));
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
    }

    private async Task Serve(TcpClient connection)
    {
        _open.Add(connection);
        try
        {
            using (connection)
            await using (var tls = new SslStream(connection.GetStream()))
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                var (method, path, body) = await ReadRequest(tls);
                var query = method == "GET";
                if (query) Queries.Enqueue(path);
                else Requests.Enqueue((path, JsonDocument.Parse(body).RootElement.Clone()));
                if (query && QueryReply is null) return;
                if (Silent)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                if (!query && FloodBytes > 0)
                {
                    await Flood(tls);
                    return;
                }
                var (status, text) = query ? QueryReply!.Value : Reply;
                var payload = Encoding.UTF8.GetBytes(text);
                var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
                await tls.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await tls.WriteAsync(payload, _stop.Token);
                await tls.FlushAsync(_stop.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or System.Security.Authentication.AuthenticationException) { }
    }

    private async Task Flood(Stream stream)
    {
        var head = FloodChunked
            ? "HTTP/1.1 200 X\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"
            : $"HTTP/1.1 200 X\r\nContent-Type: application/json\r\nContent-Length: {FloodBytes}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        var start = "{\"status\":1,\"data\":{\"step\":\"complete\"},\"pad\":\""u8.ToArray();
        var chunk = new byte[64 * 1024];
        chunk.AsSpan().Fill((byte)'x');
        start.CopyTo(chunk, 0);
        for (var sent = 0L; sent < FloodBytes; sent += chunk.Length)
        {
            var part = (int)Math.Min(chunk.Length, FloodBytes - sent);
            if (FloodChunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{part:x}\r\n"), _stop.Token);
            await stream.WriteAsync(chunk.AsMemory(0, part), _stop.Token);
            if (FloodChunked) await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
            Interlocked.Add(ref _floodSent, part);
            // The first chunk opens the text; the others only go on with it.
            if (sent == 0) chunk.AsSpan(0, start.Length).Fill((byte)'x');
        }
    }

    private async Task<(string Method, string Path, string Body)> ReadRequest(Stream stream)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0) throw new IOException("The client hung up before the request was complete.");
            received.AddRange(buffer.AsSpan(0, read));
        }
        var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray()).Split("\r\n");
        var length = head.Select(line => line.Split(':', 2))
            .Where(parts => parts.Length == 2 && parts[0].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(parts => int.Parse(parts[1].Trim())).SingleOrDefault();
        while (received.Count < headEnd + 4 + length)
        {
            var read = await stream.ReadAsync(buffer, _stop.Token);
            if (read == 0) throw new IOException("The client hung up before the body was complete.");
            received.AddRange(buffer.AsSpan(0, read));
        }
        var (method, target) = (head[0].Split(' ')[0], head[0].Split(' ')[1]);
        var path = target.StartsWith("/api/", StringComparison.Ordinal) ? target["/api/".Length..] : target;
        return (method, path, Encoding.UTF8.GetString(received.GetRange(headEnd + 4, length).ToArray()));
    }

    private static int IndexOfBlankLine(List<byte> bytes)
    {
        // Gives the index of the first CR, so the head ends just before it. With fewer than four
        // bytes the loop does not run and the result is -1, which makes the caller read on.
        for (var i = 0; i + 3 < bytes.Count; i++)
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        return -1;
    }
}
