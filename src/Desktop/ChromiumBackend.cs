using PuppeteerSharp;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Web;

namespace Ringbreak.Desktop;

/// <summary>
/// The desktop's web views: pages of one headless Chromium, driven over the DevTools protocol with PuppeteerSharp.
/// The browser starts on the first page opened and ends with the game; without one, every load reports
/// <see cref="WebViewErrors.Unavailable"/> and the log says why once. The browser's profile lives in the folder given
/// (under the game's data folder); what a killed game left there is removed as soon as the next one starts.
/// </summary>
internal sealed class ChromiumBackend : IWebViewBackend, IDisposable
{
    /// <summary>The profile's folder inside the game's data folder.</summary>
    public const string ProfileFolderName = "browser-profile";

    private readonly Log _log;
    private readonly DeploymentSettings _settings;
    private readonly string _profile;
    private readonly Lock _gate = new();
    private Task<IBrowser>? _browser;
    private ChromiumProcess? _process;
    private bool _warned;

    public ChromiumBackend(Log log, DeploymentSettings settings, string profileFolder)
    {
        _log = log;
        _settings = settings;
        _profile = profileFolder;
        ChromiumProcess.RemoveProfile(profileFolder);
    }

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
        _log.Warning($"Web pages cannot be shown: {reason}");
    }

    private async Task<IBrowser> StartAsync()
    {
        var executable = ChromiumProcess.Find(_settings) ?? throw new InvalidOperationException(ChromiumProcess.NotFound);
        var process = ChromiumProcess.Start(executable, _settings.TrustedCertificatePath, _profile);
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
