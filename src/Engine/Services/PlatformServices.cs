using System.Diagnostics;

namespace Ringbreak.Engine.Services;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of its own, for the headless host and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>Whether the game fills the screen or sits in a window on the desktop; the host switches its window.</summary>
public interface IWindowMode
{
    bool FullScreen { get; set; }
}

/// <summary>A window mode that only remembers what it was told, for the headless host and tests.</summary>
public sealed class MemoryWindowMode : IWindowMode
{
    public bool FullScreen { get; set; }
}

/// <summary>Hands an address (a web page, a mail link) to the operating system to open.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Completes with false when the address could not be opened: nothing to open it with, or the opener failed.
    /// It may complete late or never while the program that took the address runs (a mail app, a browser); a
    /// caller yields it from a routine and reads it once completed.
    /// </summary>
    Task<bool> Open(string url);
}

/// <summary>
/// Opens addresses with xdg-open, the address passed as its one argument and never through a shell. A mail link
/// goes to xdg-open only when a mail program is set up for it: otherwise xdg-open hands it to a web browser,
/// which opens an empty page. What xdg-open prints stays out of the game's console; its failure is one log line.
/// </summary>
/// <param name="toolFolder">Where xdg-open and xdg-mime are taken from; the PATH when null (tests give stand-ins).</param>
public sealed class XdgUrlOpener(Log log, string? toolFolder = null) : IUrlOpener
{
    // The tools are waited for in plain blocking calls on a pool thread: awaited, their results' state machines are
    // instantiations the release's precompiled image lacks, compiled while the game ran on the first opened link.
    public Task<bool> Open(string url) => Task.Run(() => OpenNow(url));

    private bool OpenNow(string url)
    {
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            var (found, handler) = Run(readOutput: true, "xdg-mime", "query", "default", "x-scheme-handler/mailto");
            if (found == 0 && handler.Trim().Length == 0)
            {
                log.Info("No mail program is set up to open mail links.");
                return false;
            }
        }
        var (exitCode, _) = Run(readOutput: false, "xdg-open", url);
        if (exitCode == 0) return true;
        log.Warning(exitCode < 0 ? "xdg-open could not be started." : $"xdg-open could not open the address (exit code {exitCode}).");
        return false;
    }

    /// <summary>
    /// Runs a tool to its exit: its exit code (-1 when it cannot be started) and, if asked for, what it printed on
    /// its output. Nothing it prints reaches the game's console.
    /// </summary>
    private (int ExitCode, string Output) Run(bool readOutput, string tool, params string[] args)
    {
        var start = new ProcessStartInfo(toolFolder is null ? tool : Path.Combine(toolFolder, tool))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (-1, "");
        }
        if (process is null) return (-1, "");
        // The error output drains on the pool; the output is read here when it is wanted (the tool ends it as it
        // exits), else it drains on the pool too.
        var errors = Task.Run(() => process.StandardError.ReadToEnd());
        var text = readOutput ? process.StandardOutput.ReadToEnd() : "";
        var output = readOutput ? Task.CompletedTask : Task.Run(() => process.StandardOutput.ReadToEnd());
        process.WaitForExit();
        var exitCode = process.ExitCode;
        // A program the tool started (the mail app) may hold the tool's output for as long as it runs. It is read to
        // its end before it is let go: a closed pipe would end that program the next time it prints. (An array, not
        // the two tasks as arguments: their span overload is another instantiation the image lacks.)
        _ = Task.WhenAll(new Task[] { output, errors }).ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
        return (exitCode, text);
    }
}

/// <summary>Remembers every address asked to open, for tests; <see cref="Opens"/> says whether opening succeeds.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Opens { get; set; } = true;

    public Task<bool> Open(string url)
    {
        Opened.Add(url);
        return Task.FromResult(Opens);
    }
}

/// <summary>
/// The game's window as the player sees it: whether it has the input focus, and whether it is shown at all (not
/// minimised or hidden). The host reports both as they change. Losing the focus (another window in front) is a
/// glance away, enough to pause a run; a window minimised or hidden and then restored is what a phone calls going
/// to the background and coming back to the foreground.
/// </summary>
public sealed class WindowFocus
{
    private readonly List<Action<bool>> _listeners = new();
    private readonly List<Action<bool>> _shownListeners = new();
    private readonly CallbackGuard _guard;

    internal WindowFocus(CallbackGuard guard) => _guard = guard;

    public bool IsFocused { get; private set; } = true;

    /// <summary>False while the window is minimised or hidden.</summary>
    public bool IsShown { get; private set; } = true;

    /// <summary>Called on the main thread, between frames, with the new focus.</summary>
    public void AddListener(Action<bool> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<bool> listener) => _listeners.Remove(listener);

    /// <summary>Called on the main thread, between frames, when the window is minimised or hidden (false) or restored (true).</summary>
    public void AddShownListener(Action<bool> listener) => _shownListeners.Add(listener);

    public void RemoveShownListener(Action<bool> listener) => _shownListeners.Remove(listener);

    /// <summary>The host reports the window's focus; only a change reaches the listeners.</summary>
    public void Report(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        Tell(_listeners, focused);
    }

    /// <summary>The host reports whether the window is shown; only a change reaches the listeners.</summary>
    public void ReportShown(bool shown)
    {
        if (shown == IsShown) return;
        IsShown = shown;
        Tell(_shownListeners, shown);
    }

    private void Tell(List<Action<bool>> listeners, bool value)
    {
        foreach (var listener in listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { _guard.Report(e, "Window focus listener", listener.Target); }
        }
    }
}
