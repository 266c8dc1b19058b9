/*
 * Serves generated pages from a small hand-written HTTPS server, one request per connection. The
 * constructor makes the certificate, writes its PEM file and starts the accept loop, so the URL
 * and the PEM path are usable as soon as it returns. The loop hands each connection to a task of
 * its own, which asks the page function for the content. Disposing ends the loop and deletes the
 * folder with the PEM file.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Ringbreak.Testing;

/// <summary>
/// HTML pages over HTTPS on loopback, with a certificate made for the run and written out as PEM for the web view to
/// trust (the way the game trusts the payment sandbox's). <paramref name="page"/> gives the page of a path, or null for
/// a 404. Shared by the web-view test and its benchmark (linked into each).
/// </summary>
public sealed class LoopbackPages : IDisposable
{
    /// <summary>
    /// Called from connection tasks that may overlap, so the function must cope with concurrent
    /// calls.
    /// </summary>
    private readonly Func<string, string?> _page;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("ringbreak-pages-").FullName;

    public LoopbackPages(Func<string, string?> page)
    {
        _page = page;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against the alternative names, so the subject alone would
        // not do for 127.0.0.1.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PKCS#12 round trip yields a certificate with its own private key, which outlives the
        // two objects disposed when the constructor ends. The PEM export below holds only the
        // public certificate.
        _certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        PemPath = Path.Combine(_folder, "pages.pem");
        File.WriteAllText(PemPath, made.ExportCertificatePem());
        // Must come before the accept loop, and it is also what replaces port 0 with the real port
        // used in the URLs.
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The certificate, for the web view's trust setting.</summary>
    public string PemPath { get; }

    /// <summary>
    /// The path needs its leading slash, since it follows the port directly.
    /// </summary>
    public string Url(string path) => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a slow connection does not hold up the next one.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            await using var tls = new SslStream(client.GetStream());
            await tls.AuthenticateAsServerAsync(_certificate);
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The head may arrive in several reads. Searching the whole text each time also finds
            // a blank line split between two of them.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var read = await tls.ReadAsync(buffer);
                if (read == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            // The second word of the request line: "GET /a?x=1 HTTP/1.1" gives "/a?x=1", query
            // included.
            var page = _page(head.ToString().Split(' ')[1]);
            var body = Encoding.UTF8.GetBytes(page ?? "");
            var status = page is null ? "404 Not Found" : "200 OK";
            // The length counts UTF-8 bytes, not characters: "é" counts as two.
            var response = $"HTTP/1.1 {status}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(response));
            await tls.WriteAsync(body);
        }
        catch (Exception e) when (e is IOException or AuthenticationException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _certificate.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
