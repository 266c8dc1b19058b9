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

    /// <summary>
    /// How long a started browser may take to give its DevTools address before it is ended and the page goes to the
    /// system's browser instead. Debian's Chromium gives it within 0.1 s on a machine of 15 cores already at a load of
    /// 10, and within 0.75 s with 60 busy processes beside it and six browsers starting at once; ten seconds leaves more
    /// than ten times that for a first start from a slow disk, while a browser that hangs holds the player on the
    /// loading card no longer than this.
    /// </summary>
    public static readonly TimeSpan ListenTimeout = TimeSpan.FromSeconds(10);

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
        try
        {
            var endpoint = await process.Endpoint.WaitAsync(ListenTimeout).ConfigureAwait(false);
            // The pages set their own viewports; the protocol's default would force 800×600.
            return await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = endpoint, DefaultViewport = null }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A browser the game cannot use does not run on beside it, and neither do its children.
            process.Dispose();
            if (!process.Endpoint.IsCompleted)
                throw new TimeoutException($"The browser gave no DevTools address within {ListenTimeout.TotalSeconds:0} s and was ended.", e);
            throw;
        }
    }

    public void Dispose()
    {
        lock (_gate) _process?.Dispose();
    }
}
