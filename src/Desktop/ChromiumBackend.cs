using PuppeteerSharp;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Web;

namespace Ringbreak.Desktop;

/// <summary>
/// The desktop's web views: pages of one headless Chromium, driven over the DevTools protocol with PuppeteerSharp.
/// The browser starts on the first page opened and ends with the game; without one, every load reports
/// <see cref="WebViewErrors.Unavailable"/> and the log says why once.
/// </summary>
internal sealed class ChromiumBackend(Log log, DeploymentSettings settings) : IWebViewBackend, IDisposable
{
    private readonly Lock _gate = new();
    private Task<IBrowser>? _browser;
    private ChromiumProcess? _process;
    private bool _warned;

    public IWebPage Open(WebPageSink sink, int width, int height) => new ChromiumPage(this, sink, width, height);

    /// <summary>The browser, started on the first call.</summary>
    internal Task<IBrowser> Browser()
    {
        lock (_gate) return _browser ??= StartAsync();
    }

    /// <summary>Why the browser cannot run pages, once in the log however many pages fail.</summary>
    internal void Warn(string reason)
    {
        lock (_gate)
        {
            if (_warned) return;
            _warned = true;
        }
        log.Warning($"Web pages cannot be shown: {reason}");
    }

    private async Task<IBrowser> StartAsync()
    {
        var executable = ChromiumProcess.Find(settings) ?? throw new InvalidOperationException(ChromiumProcess.NotFound);
        var process = ChromiumProcess.Start(executable, settings.TrustedCertificatePath);
        lock (_gate) _process = process;
        var endpoint = await process.Endpoint.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        // The pages set their own viewports; the protocol's default would force 800×600.
        return await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = endpoint, DefaultViewport = null }).ConfigureAwait(false);
    }

    public void Dispose()
    {
        lock (_gate) _process?.Dispose();
    }
}
