using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Ringbreak.Engine.Services;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// The payment sandbox, started in-process on a free loopback port with its own certificate, plus a second one
/// with a different certificate that the settings do not name. Every client log and every sandbox log line goes
/// to the shared captures as well, so a test can read all that was logged.
/// </summary>
public sealed class PaymentWorld : IAsyncLifetime
{
    public const string AppKey = "TestAppKey000001";
    public const string ClientSecret = "TestClientSecret0123456789abcdef";

    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-payments-").FullName;
    private SandboxServer? _impostor;

    public SandboxServer Sandbox { get; private set; } = null!;
    public ConcurrentQueue<ObservedRequest> Requests { get; } = new();
    public ConcurrentQueue<ObservedRequest> ImpostorRequests { get; } = new();
    public LogCapture ClientLog { get; } = new();
    public ConcurrentQueue<string> SandboxLog { get; } = new();

    /// <summary>The deployment settings of the sandbox: its address, the app's credentials and its certificate.</summary>
    public DeploymentSettings Settings => SettingsFor(Sandbox, Sandbox.CertificatePemPath);

    public DeploymentSettings SettingsFor(SandboxServer server, string trustedCertificatePath) =>
        SettingsAt(server.ApiBaseUrl.AbsoluteUri, trustedCertificatePath);

    /// <summary>The app's credentials with a payment center at any address, e.g. one that never answers.</summary>
    public DeploymentSettings SettingsAt(string apiBaseUrl, string trustedCertificatePath) => new()
    {
        PaymentApiBaseUrl = apiBaseUrl,
        AppKey = AppKey,
        ClientSecret = ClientSecret,
        CallbackUrl = apiBaseUrl + "v1/sandbox/callback",
        TrustedCertificatePath = trustedCertificatePath,
    };

    /// <summary>Where the sandbox keeps its certificate and its order database.</summary>
    public string SandboxFolder => Path.Combine(_root, "sandbox");

    public string NewFolder() => Directory.CreateDirectory(Path.Combine(_root, Guid.NewGuid().ToString("n"))).FullName;

    public async Task InitializeAsync() => Sandbox = await Start(Path.GetFileName(SandboxFolder), Requests);

    /// <summary>A second sandbox with a certificate of its own.</summary>
    public async Task<SandboxServer> Impostor() => _impostor ??= await Start("impostor", ImpostorRequests);

    public async Task DisposeAsync()
    {
        if (_impostor is not null) await _impostor.DisposeAsync();
        await Sandbox.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    private Task<SandboxServer> Start(string name, ConcurrentQueue<ObservedRequest> requests) => SandboxServer.StartAsync(new SandboxOptions
    {
        Port = 0,
        DataFolder = Path.Combine(_root, name),
        AppKey = AppKey,
        ClientSecret = ClientSecret,
        Observer = requests.Enqueue,
        ConfigureLogging = logging => logging.AddProvider(new CapturingLoggerProvider(SandboxLog)).SetMinimumLevel(LogLevel.Trace),
    });

    private sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new CapturingLogger(lines);
        public void Dispose() { }
    }

    private sealed class CapturingLogger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(exception is null ? formatter(state, exception) : formatter(state, exception) + " " + exception);
    }
}
