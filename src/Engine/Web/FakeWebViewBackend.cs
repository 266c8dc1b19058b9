using System.Numerics;
using Ringbreak.Engine.Input;

namespace Ringbreak.Engine.Web;

/// <summary>
/// A browser for tests: it records every page opened and what was loaded into it, and lets a test play the page's
/// part (started, finished, close asked, failed, a frame painted). What the fake reports goes through the same
/// main-thread path as a real browser's; given <c>afterEvent</c> (the headless host steps one frame), each report
/// has reached the view's handlers when the call returns.
/// </summary>
public sealed class FakeWebViewBackend(Action? afterEvent = null) : IWebViewBackend
{
    private readonly List<FakeWebPage> _pages = new();

    /// <summary>Every page opened, in order.</summary>
    public IReadOnlyList<FakeWebPage> Pages => _pages;

    /// <summary>The last page opened that is still open, or null.</summary>
    public FakeWebPage? Current => _pages.Count > 0 && !_pages[^1].IsClosed ? _pages[^1] : null;

    /// <summary>Every address loaded into any page, in order.</summary>
    public IEnumerable<string> Loaded => _pages.SelectMany(p => p.Loaded);

    public IWebPage Open(WebPageSink sink, int width, int height)
    {
        var page = new FakeWebPage(sink, width, height, afterEvent);
        _pages.Add(page);
        return page;
    }

    /// <summary>The current page began loading <paramref name="url"/>.</summary>
    public void Started(string url) => Require().Started(url);

    /// <summary>The current page's document loaded with <paramref name="status"/>.</summary>
    public void Finished(int status, string url) => Require().Finished(status, url);

    /// <summary>The player asks the current page to close, as Escape or the close button does.</summary>
    public void RequestClose() => Require().RequestClose();

    /// <summary>The current page failed to load.</summary>
    public void Fail(int code, string message, string details = "") => Require().Fail(code, message, details);

    private FakeWebPage Require() => Current ?? throw new InvalidOperationException("No web page is open: nothing was loaded into a web view, or it was destroyed.");
}

/// <summary>One page of the <see cref="FakeWebViewBackend"/>: what the view asked of it, and the page's side to play.</summary>
public sealed class FakeWebPage : IWebPage
{
    private readonly Action? _afterEvent;

    internal FakeWebPage(WebPageSink sink, int width, int height, Action? afterEvent)
    {
        Sink = sink;
        Size = (width, height);
        _afterEvent = afterEvent;
    }

    /// <summary>Where the page reports; a test may report through it from any thread, as a browser does.</summary>
    public WebPageSink Sink { get; }
    public List<string> Loaded { get; } = new();
    /// <summary>The page's size in pixels, as last opened or resized.</summary>
    public (int Width, int Height) Size { get; private set; }
    public bool IsClosed { get; private set; }
    /// <summary>Pointer input in page pixels, in order.</summary>
    public List<(WebPointerKind Kind, Vector2 Point, float Wheel)> Pointer { get; } = new();
    public List<int> Characters { get; } = new();
    public List<(Key Key, KeyModifiers Modifiers)> Keys { get; } = new();

    public void Load(string url) => Loaded.Add(url);
    public void Resize(int width, int height) => Size = (width, height);
    void IWebPage.Pointer(WebPointerKind kind, Vector2 point, float wheelNotches) => Pointer.Add((kind, point, wheelNotches));
    public void Character(int codePoint) => Characters.Add(codePoint);
    public void Key(Key key, KeyModifiers modifiers) => Keys.Add((key, modifiers));
    public void Dispose() => IsClosed = true;

    public void Started(string url) => Report(() => Sink.PageStarted(url));
    public void Finished(int status, string url) => Report(() => Sink.PageFinished(status, url));
    public void RequestClose() => Report(Sink.CloseRequested);
    public void Fail(int code, string message, string details = "") => Report(() => Sink.LoadingError(code, message, details));

    /// <summary>A whole frame of one colour at the page's size.</summary>
    public void Paint(Color color) => PaintContent(color, color);

    /// <summary>A frame of <paramref name="background"/> with a band of <paramref name="ink"/> across its middle: a drawn page.</summary>
    public void PaintContent(Color background, Color ink)
    {
        var (width, height) = Size;
        var rgba = Sink.RentFrame(width, height);
        for (var y = 0; y < height; y++)
        {
            var color = Math.Abs(y - height / 2) < height / 10 ? ink : background;
            ReadOnlySpan<byte> pixel = [ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A)];
            for (var x = 0; x < width; x++) pixel.CopyTo(rgba.AsSpan((y * width + x) * 4));
        }
        Report(() => Sink.FrameReady(rgba, width, height));
    }

    private void Report(Action report)
    {
        report();
        _afterEvent?.Invoke();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
