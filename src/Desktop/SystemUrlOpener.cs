using System.Diagnostics;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// Opens web and mail addresses with what the system opens them with: the Windows shell, macOS's open, xdg-open
/// elsewhere (<see cref="XdgUrlOpener"/>). The address is passed as one argument, never through a command shell, and
/// only web and mail addresses are handed on: the Windows shell would run a program named in anything else.
/// </summary>
internal sealed class SystemUrlOpener(Log log) : IUrlOpener
{
    private static readonly string[] Schemes = ["https:", "http:", "mailto:"];
    private readonly XdgUrlOpener _xdg = new(log);

    public Task<bool> Open(string url)
    {
        if (!Array.Exists(Schemes, scheme => url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)))
        {
            log.Warning("Not opened: the address is neither a web nor a mail address.");
            return Task.FromResult(false);
        }
        if (OperatingSystem.IsWindows()) return Task.Run(() => OpenWithShell(url));
        if (OperatingSystem.IsMacOS()) return OpenWithOpen(url);
        return _xdg.Open(url);
    }

    /// <summary>The shell opens the address itself (ShellExecuteEx); no cmd.exe reads it.</summary>
    private bool OpenWithShell(string url)
    {
        try
        {
            // Null when the address went to a program that was already running: opened all the same.
            using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"The Windows shell could not open the address: {e.Message}");
            return false;
        }
    }

    /// <summary>macOS's open, its output kept off the game's console; it exits once the address is handed on.</summary>
    private async Task<bool> OpenWithOpen(string url)
    {
        var start = new ProcessStartInfo("open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            var drained = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
            await process.WaitForExitAsync().ConfigureAwait(false);
            await drained.ConfigureAwait(false);
            if (process.ExitCode == 0) return true;
            log.Warning($"open could not open the address (exit code {process.ExitCode}).");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"open could not be started: {e.Message}");
            return false;
        }
    }
}
