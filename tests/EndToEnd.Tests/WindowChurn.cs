using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// Other windows coming and going on the display, as a game being killed, a browser or a desktop make them: on a
/// connection of its own, a thread creates and destroys small unmapped windows for a while, then stops. Without an
/// end, nearly every search of the display fails while it runs, and on a loaded machine none may succeed in time.
/// </summary>
internal sealed class WindowChurn : IDisposable
{
    private const int Batch = 50;

    private readonly nint _display;
    private readonly TimeSpan _duration;
    private readonly Thread _thread;
    private volatile bool _stop;

    public WindowChurn(TimeSpan duration)
    {
        _duration = duration;
        _display = XOpenDisplay(null);
        if (_display == 0) throw new InvalidOperationException("The X display could not be opened for the window churn.");
        _thread = new Thread(Run) { IsBackground = true, Name = "Window churn" };
        _thread.Start();
    }

    private void Run()
    {
        var root = XDefaultRootWindow(_display);
        var windows = new nuint[Batch];
        var clock = Stopwatch.StartNew();
        while (!_stop && clock.Elapsed < _duration)
        {
            for (var i = 0; i < Batch; i++) windows[i] = XCreateSimpleWindow(_display, root, 0, 0, 10, 10, 0, 0, 0);
            XFlush(_display);
            foreach (var window in windows) XDestroyWindow(_display, window);
            XFlush(_display);
        }
        XSync(_display, 0);
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join();
        XCloseDisplay(_display);
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth,
        nuint border, nuint background);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(nint display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
