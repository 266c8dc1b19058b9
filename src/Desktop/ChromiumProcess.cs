using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Desktop;

/// <summary>
/// One headless Chromium-family browser for the game's web views, started with a profile of its own in the folder it
/// is given (removed when it stops) and never outliving the game. On Linux it is started through util-linux's setpriv
/// with a parent-death signal, so the kernel kills it when the game ends in any way, a SIGKILL included; that signal
/// follows the thread that started the child, not the process, so the start and the wait for the browser's end
/// happen on a thread of their own that lives exactly as long as the browser. Windows has no such signal: the browser
/// is made inside a job object that kills what it holds when its last handle closes, which the system does when the
/// game ends. Elsewhere (macOS, or Linux without setpriv) a small watchdog shell kills the browser once the game is gone.
/// </summary>
internal sealed class ChromiumProcess : IDisposable
{
    public const string NotFound = "No Chromium-family browser was found (Chromium, Chrome or Edge); install one, or name it as browserPath in the settings";
    private static readonly string[] Names = ["chromium", "chromium-browser", "google-chrome", "google-chrome-stable", "microsoft-edge", "microsoft-edge-stable"];
    private const string DevToolsPrefix = "DevTools listening on ";
    /// <summary>Waits for the game (first argument) to end, then kills the browser (second): fixed text, the ids as arguments.</summary>
    private const string Watchdog = "while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; kill -9 \"$2\" 2>/dev/null";

    private readonly TaskCompletionSource<string> _endpoint = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string _profile;
    private Process? _process;
    private IDisposable? _job;

    private ChromiumProcess(string profile) => _profile = profile;

    /// <summary>The browser's DevTools address, once it listens; fails if the browser ends before.</summary>
    public Task<string> Endpoint => _endpoint.Task;

    /// <summary>The browser the settings name, else the first of the usual ones for this system; null when there is none.</summary>
    public static string? Find(DeploymentSettings settings)
    {
        if (settings.BrowserPath.Length > 0) return File.Exists(settings.BrowserPath) ? settings.BrowserPath : null;
        return Candidates(DataFolder.ThisSystem, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Where each kind of system keeps a Chromium-family browser, most likely first: on Windows Edge (every current
    /// Windows has it), then Chrome and Chromium, per machine and per user; on macOS Chrome, Edge and Chromium in the
    /// Applications folders; elsewhere the usual names on the PATH.
    /// </summary>
    public static IEnumerable<string> Candidates(DataFolder.SystemKind system, Func<string, string?> environment, string home)
    {
        switch (system)
        {
            case DataFolder.SystemKind.Windows:
                string[] machine = [.. new[] { "ProgramFiles(x86)", "ProgramFiles" }.Select(environment).OfType<string>().Where(folder => folder.Length > 0)];
                string[] user = [.. new[] { environment("LOCALAPPDATA") }.OfType<string>().Where(folder => folder.Length > 0)];
                foreach (var (relative, perUser) in new[]
                         {
                             (@"Microsoft\Edge\Application\msedge.exe", false), (@"Google\Chrome\Application\chrome.exe", false),
                             (@"Google\Chrome\Application\chrome.exe", true), (@"Chromium\Application\chrome.exe", true),
                         })
                    foreach (var folder in perUser ? user : machine)
                        yield return folder.TrimEnd('\\') + "\\" + relative;
                break;
            case DataFolder.SystemKind.MacOS:
                foreach (var applications in new[] { "/Applications", Path.Combine(home, "Applications") })
                    foreach (var app in new[] { "Google Chrome", "Microsoft Edge", "Chromium" })
                        yield return Path.Combine(applications, app + ".app", "Contents", "MacOS", app);
                break;
            default:
                foreach (var folder in (environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                    foreach (var name in Names)
                        yield return Path.Combine(folder, name);
                break;
        }
    }

    /// <summary>
    /// Starts <paramref name="executable"/> with a new, empty profile in <paramref name="profile"/> (readable by the
    /// player alone: its history holds order numbers); the page's certificate check accepts the key of
    /// <paramref name="trustedCertificate"/> (a PEM file, or empty).
    /// </summary>
    public static ChromiumProcess Start(string executable, string trustedCertificate, string profile)
    {
        RemoveProfile(profile);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(profile);
        else Directory.CreateDirectory(profile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var chromium = new ChromiumProcess(profile);
        var start = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        var setpriv = OperatingSystem.IsLinux() ? Array.Find(["/usr/bin/setpriv", "/bin/setpriv"], File.Exists) : null;
        if (setpriv is not null)
        {
            start.FileName = setpriv;
            foreach (var arg in (string[])["--pdeathsig", "KILL", "--", executable]) start.ArgumentList.Add(arg);
        }
        else start.FileName = executable;
        foreach (var arg in chromium.Arguments(trustedCertificate)) start.ArgumentList.Add(arg);
        var thread = new Thread(() => chromium.Run(start, watched: setpriv is null)) { IsBackground = true, Name = "Browser" };
        thread.Start();
        return chromium;
    }

    private IEnumerable<string> Arguments(string trustedCertificate)
    {
        yield return "--headless=new";
        yield return "--disable-gpu";
        yield return "--disable-quic";
        yield return "--no-first-run";
        yield return "--no-default-browser-check";
        yield return "--disable-background-networking";
        yield return "--disable-component-update";
        yield return "--disable-sync";
        yield return "--disable-breakpad";
        yield return "--disable-crash-reporter";
        yield return "--mute-audio";
        yield return "--hide-scrollbars";
        yield return "--remote-debugging-address=127.0.0.1";
        yield return "--remote-debugging-port=0";
        yield return "--user-data-dir=" + _profile;
        // The local sandbox's certificate is its own: the page trusts its public key and nothing else beyond the
        // system's roots (Chromium honours this list only with a profile folder of its own, as here).
        if (SpkiHash(trustedCertificate) is { } spki) yield return "--ignore-certificate-errors-spki-list=" + spki;
        // Chromium's sandbox cannot start as root; anyone else keeps it.
        if (!OperatingSystem.IsWindows() && geteuid() == 0) yield return "--no-sandbox";
        yield return "about:blank";
    }

    /// <summary>The base64 SHA-256 of the certificate's SubjectPublicKeyInfo, or null when no certificate can be read there.</summary>
    public static string? SpkiHash(string pemPath)
    {
        if (pemPath.Length == 0 || !File.Exists(pemPath)) return null;
        try
        {
            using var certificate = X509Certificate2.CreateFromPem(File.ReadAllText(pemPath));
            return Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Run(ProcessStartInfo start, bool watched)
    {
        StreamReader errors;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // Made inside its job, so that nothing it starts is ever outside; its output comes with its errors.
                _job = BrowserJob.Start(start.FileName, start.ArgumentList, out var process, out errors);
                _process = process;
            }
            else
            {
                _process = Process.Start(start) ?? throw new InvalidOperationException("The browser process did not start.");
                if (watched) StartWatchdog(_process.Id);
                // Standard output is not read: nothing comes there, and it must not fill up.
                _process.StandardOutput.Close();
                errors = _process.StandardError;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // A browser that could not be tied to the game does not run on without it.
            if (_process is { HasExited: false } started) started.Kill(entireProcessTree: true);
            _endpoint.TrySetException(new InvalidOperationException($"Chromium could not be started: {e.Message}", e));
            return;
        }
        // The browser writes its DevTools address on standard error; the rest is read and dropped so that it never blocks.
        using (errors)
            for (var line = errors.ReadLine(); line is not null; line = errors.ReadLine())
                if (line.StartsWith(DevToolsPrefix, StringComparison.Ordinal)) _endpoint.TrySetResult(line[DevToolsPrefix.Length..].Trim());
        _process.WaitForExit();
        _endpoint.TrySetException(new InvalidOperationException($"Chromium ended (exit code {_process.ExitCode}) before it took a page."));
    }

    /// <summary>A shell of its own that outlives the game by at most a second and then kills the browser.</summary>
    private static void StartWatchdog(int browser)
    {
        var watchdog = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        foreach (var arg in new[] { "-c", Watchdog, "ringbreak-watchdog", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), browser.ToString(CultureInfo.InvariantCulture) })
            watchdog.ArgumentList.Add(arg);
        using var started = Process.Start(watchdog);
    }

    /// <summary>Ends the browser and its children and removes its profile: at exit, or when it never became usable. Once is enough.</summary>
    public void Dispose()
    {
        var process = _process;
        try
        {
            if (process is { HasExited: false })
            {
                process.Kill(entireProcessTree: true);
                // The profile can go once nothing writes into it any more.
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Ended on its own meanwhile.
        }
        Interlocked.Exchange(ref _job, null)?.Dispose();
        RemoveProfile(_profile);
    }

    /// <summary>Removes a profile folder and all in it, if it is there; one that cannot go now is cleared at the next start.</summary>
    public static void RemoveProfile(string profile)
    {
        try
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again before the next browser starts, and at the next start of the game.
        }
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
