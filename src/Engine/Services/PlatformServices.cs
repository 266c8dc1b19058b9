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

/// <summary>Hands an address (a web page, a mail link) to the operating system to open.</summary>
public interface IUrlOpener
{
    /// <summary>False when nothing could be started to open it.</summary>
    bool Open(string url);
}

/// <summary>Opens addresses with xdg-open, the address passed as its one argument and never through a shell.</summary>
public sealed class XdgUrlOpener(Log log) : IUrlOpener
{
    public bool Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"xdg-open could not be started: {e.Message}");
            return false;
        }
    }
}

/// <summary>Remembers every address asked to open, for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// Whether the game's window has the input focus. The host reports the focus as it changes; losing it is
/// what a phone calls going to the background, regaining it coming back to the foreground.
/// </summary>
public sealed class WindowFocus
{
    private readonly List<Action<bool>> _listeners = new();
    private readonly CallbackGuard _guard;

    internal WindowFocus(CallbackGuard guard) => _guard = guard;

    public bool IsFocused { get; private set; } = true;

    /// <summary>Called on the main thread, between frames, with the new state.</summary>
    public void AddListener(Action<bool> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<bool> listener) => _listeners.Remove(listener);

    /// <summary>The host reports the window's focus; only a change reaches the listeners.</summary>
    public void Report(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(focused); }
            catch (Exception e) { _guard.Report(e, "Window focus listener", listener.Target); }
        }
    }
}
