using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// A server on loopback that takes connections, completes the TLS handshake with the given certificate, reads the
/// requests and never answers them. It notices when a request has arrived and when a client hangs up.
/// </summary>
public sealed class SilentServer : IDisposable
{
    private readonly X509Certificate2 _certificate;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _asked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _hungUp = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SilentServer(X509Certificate2 certificate)
    {
        _certificate = certificate;
        _listener.Start();
        _ = AcceptAll();
    }

    public string ApiBaseUrl => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/";

    /// <summary>Done once a request has arrived.</summary>
    public Task Asked => _asked.Task;

    /// <summary>Done once a client has closed a connection.</summary>
    public Task HungUp => _hungUp.Task;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAll()
    {
        try
        {
            while (true) _ = Listen(await _listener.AcceptTcpClientAsync(_stop.Token));
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
    }

    private async Task Listen(TcpClient connection)
    {
        using (connection)
        using (var tls = new SslStream(connection.GetStream()))
        {
            var buffer = new byte[4096];
            try
            {
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token);
                while (await tls.ReadAsync(buffer, _stop.Token) > 0) _asked.TrySetResult();
            }
            catch (OperationCanceledException) { return; }
            // A reset or a broken-off handshake is a hang-up too.
            catch (Exception e) when (e is IOException or AuthenticationException) { }
            _hungUp.TrySetResult();
        }
    }
}
