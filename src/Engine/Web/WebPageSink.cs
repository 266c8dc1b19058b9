namespace Ringbreak.Engine.Web;

/// <summary>
/// Where a page session reports, from any thread: events are posted to the main thread and raised there on the view
/// (dropped once it is destroyed); frames wait in a slot from which the view takes the latest one each frame. The
/// slot recycles its buffers: three are in use at most (one being filled, the latest, one being copied by the view),
/// so once those exist a page that keeps painting allocates nothing. Once the view is destroyed its buffers go to the
/// world's <see cref="WebFrameStore"/>, for the next page, as does a frame the page was still decoding.
/// </summary>
public sealed class WebPageSink
{
    private readonly WebView _view;
    private readonly MainThreadQueue _mainThread;
    private readonly WebFrameStore _store;
    private readonly Lock _gate = new();
    private byte[]? _latest;
    private int _latestWidth;
    private int _latestHeight;
    /// <summary>Buffers free for the next frame: enough that none of the three in turn is ever dropped.</summary>
    private readonly byte[]?[] _spares = new byte[]?[2];
    private volatile bool _detached;

    internal WebPageSink(WebView view, MainThreadQueue mainThread, WebFrameStore store)
    {
        _view = view;
        _mainThread = mainThread;
        _store = store;
    }

    /// <summary>True once the view is destroyed: a session may stop its work, nothing it reports is raised any more.</summary>
    public bool IsDetached => _detached;

    /// <summary>A main-frame navigation began, in-document ones too.</summary>
    public void PageStarted(string url) => Post(() => _view.RaisePageStarted(url));

    /// <summary>The main document loaded with HTTP status <paramref name="status"/>.</summary>
    public void PageFinished(int status, string url) => Post(() => _view.RaisePageFinished(status, url));

    /// <summary>The page could not load: a network error (negative), an HTTP status of 400 or more, or one of <see cref="WebViewErrors"/>.</summary>
    public void LoadingError(int code, string message, string details) => Post(() => _view.RaiseLoadingError(code, message, details));

    /// <summary>The player (or the page) asks to close the view.</summary>
    public void CloseRequested() => Post(_view.RaiseShouldClose);

    /// <summary>A buffer for a frame of <paramref name="width"/>×<paramref name="height"/> RGBA pixels, to fill and hand to <see cref="FrameReady"/>.</summary>
    public byte[] RentFrame(int width, int height)
    {
        var length = width * height * 4;
        lock (_gate)
        {
            for (var i = 0; i < _spares.Length; i++)
            {
                if (_spares[i] is not { } spare || spare.Length != length) continue;
                _spares[i] = null;
                return spare;
            }
        }
        return _store.TakeBuffer(length) ?? new byte[length];
    }

    /// <summary>A whole frame, rows top to bottom, RGBA; it replaces one the view has not taken yet.</summary>
    public void FrameReady(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"A {width}×{height} frame has {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        lock (_gate)
        {
            if (_detached)
            {
                _store.KeepBuffer(rgba);
                return;
            }
            if (_latest is not null) KeepSpare(_latest);
            _latest = rgba;
            _latestWidth = width;
            _latestHeight = height;
        }
    }

    internal bool TryTakeFrame(out byte[] rgba, out int width, out int height)
    {
        lock (_gate)
        {
            rgba = _latest!;
            width = _latestWidth;
            height = _latestHeight;
            _latest = null;
            return rgba is not null;
        }
    }

    internal void ReturnFrame(byte[] rgba)
    {
        lock (_gate)
        {
            if (_detached) _store.KeepBuffer(rgba);
            else KeepSpare(rgba);
        }
    }

    /// <summary>Keeps a free buffer, in place of one of another size (the page was resized) if need be.</summary>
    private void KeepSpare(byte[] rgba)
    {
        var slot = 0;
        for (var i = 0; i < _spares.Length; i++)
        {
            if (_spares[i] is null) { slot = i; break; }
            if (_spares[i]!.Length != rgba.Length) slot = i;
        }
        _spares[slot] = rgba;
    }

    /// <summary>The view is gone: nothing more is raised, and its buffers go to the store.</summary>
    internal void Detach()
    {
        lock (_gate)
        {
            _detached = true;
            if (_latest is not null) _store.KeepBuffer(_latest);
            _latest = null;
            for (var i = 0; i < _spares.Length; i++)
            {
                if (_spares[i] is { } spare) _store.KeepBuffer(spare);
                _spares[i] = null;
            }
        }
    }

    private void Post(Action raise)
    {
        if (!IsDetached) _mainThread.Post(raise);
    }
}
