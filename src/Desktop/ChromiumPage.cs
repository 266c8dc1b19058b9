using System.Globalization;
using System.Numerics;
using System.Threading.Channels;
using PuppeteerSharp;
using Raylib_cs;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Web;

namespace Ringbreak.Desktop;

/// <summary>
/// One web view's page in Chromium. The main thread only queues commands (loads, sizes, input), which one background
/// loop applies in order; the page's events go to the view's sink from the protocol's threads. Frames come from the
/// page's screencast on a connection of its own (<see cref="ChromiumScreencast"/>, which reads them without garbage):
/// each is acknowledged at once (so the browser paints the next meanwhile) and decoded into RGBA pixels in the
/// screencast's loop, off the main thread, into one of the sink's recycled buffers.
/// Nothing here logs page addresses, page text or keys.
/// </summary>
internal sealed class ChromiumPage : IWebPage
{
    /// <summary>Pixels a wheel notch scrolls, as a desktop browser does.</summary>
    private const int WheelPixels = 100;

    private readonly ChromiumBackend _backend;
    private readonly WebPageSink _sink;
    private readonly Channel<Command> _commands = Channel.CreateUnbounded<Command>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private int _width;
    private int _height;
    private int _status;

    public ChromiumPage(ChromiumBackend backend, WebPageSink sink, int width, int height)
    {
        _backend = backend;
        _sink = sink;
        _width = width;
        _height = height;
        _ = RunAsync();
    }

    public void Load(string url) => _commands.Writer.TryWrite(new Command(CommandKind.Load, Url: url));
    public void Resize(int width, int height) => _commands.Writer.TryWrite(new Command(CommandKind.Resize, Width: width, Height: height));
    public void Pointer(WebPointerKind kind, Vector2 point, float wheelNotches) =>
        _commands.Writer.TryWrite(new Command(CommandKind.Pointer, Pointer: kind, Point: point, Wheel: wheelNotches));
    public void Character(int codePoint) => _commands.Writer.TryWrite(new Command(CommandKind.Character, Code: codePoint));
    public void Key(Key key, KeyModifiers modifiers) => _commands.Writer.TryWrite(new Command(CommandKind.Key, Key: key, Modifiers: modifiers));
    public void Dispose() => _commands.Writer.TryComplete();

    private async Task RunAsync()
    {
        IPage page;
        IBrowser browser;
        try
        {
            browser = await _backend.Browser().ConfigureAwait(false);
            page = await browser.NewPageAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidOperationException or PuppeteerException or TimeoutException or IOException)
        {
            _backend.Warn(e.Message);
            await FailEveryLoadAsync(e.Message).ConfigureAwait(false);
            return;
        }
        try
        {
            await using (page.ConfigureAwait(false))
            {
                Watch(page);
                var target = await page.Client.SendAsync<TargetInfoReply>("Target.getTargetInfo").ConfigureAwait(false);
                using var screencast = await ChromiumScreencast.AttachAsync(browser.WebSocketEndpoint, target.TargetInfo.TargetId, _closing.Token)
                    .ConfigureAwait(false);
                var frames = screencast.RunAsync(OnFrame, _closing.Token);
                await StartScreencastAsync(page, screencast).ConfigureAwait(false);
                await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    if (_sink.IsDetached) break;
                    await ApplyAsync(page, screencast, command).ConfigureAwait(false);
                }
                await _closing.CancelAsync().ConfigureAwait(false);
                await frames.ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is PuppeteerException or IOException or ObjectDisposedException or System.Net.WebSockets.WebSocketException
                                      or OperationCanceledException)
        {
            // The browser went away under the page (it crashed, or the game is closing).
            if (!_sink.IsDetached) _sink.LoadingError(WebViewErrors.Unavailable, "The browser stopped.", "");
        }
        finally
        {
            _closing.Dispose();
        }
    }

    /// <summary>The reply of "Target.getTargetInfo": which target the page's session is attached to.</summary>
    private sealed record TargetInfoReply(TargetInfoReply.Info TargetInfo)
    {
        public sealed record Info(string TargetId);
    }

    private async Task FailEveryLoadAsync(string reason)
    {
        await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            if (command.Kind == CommandKind.Load) _sink.LoadingError(WebViewErrors.Unavailable, reason, "");
    }

    /// <summary>The page's navigations as the view's events. Every handler runs on a protocol thread and only reports.</summary>
    private void Watch(IPage page)
    {
        page.Request += (_, e) =>
        {
            if (IsMainDocument(e.Request)) _sink.PageStarted(e.Request.Url);
        };
        page.Response += (_, e) =>
        {
            var response = e.Response;
            if (!IsMainDocument(response.Request)) return;
            _status = (int)response.Status;
            if (_status >= 400) _sink.LoadingError(_status, $"HTTP {_status.ToString(CultureInfo.InvariantCulture)} {response.StatusText}".TrimEnd(), "");
        };
        page.RequestFailed += (_, e) =>
        {
            // A navigation that another one replaced is aborted, not failed.
            if (IsMainDocument(e.Request) && e.Request.FailureText != "net::ERR_ABORTED")
                _sink.LoadingError(NetErrors.Code(e.Request.FailureText), e.Request.FailureText, "");
        };
        page.Load += (_, _) =>
        {
            // The browser's own error page after a failed load is no page of ours.
            var url = page.MainFrame.Url;
            if (!url.StartsWith("chrome-error:", StringComparison.Ordinal)) _sink.PageFinished(_status, url);
        };
        // Listening before the screencast starts, so that not even its first frame is missed.
        ((CDPSession)page.Client).MessageReceived += (_, e) => OnProtocolEvent(page, e);
    }

    private static bool IsMainDocument(IRequest request) => request.IsNavigationRequest && request.Frame is { ParentFrame: null };

    private void OnProtocolEvent(IPage page, MessageEventArgs e)
    {
        if (e.MessageID != "Page.navigatedWithinDocument") return;
        var navigation = e.MessageData;
        if (navigation.GetProperty("frameId").GetString() == page.MainFrame.Id)
            _sink.PageStarted(navigation.GetProperty("url").GetString() ?? "");
    }

    private async Task StartScreencastAsync(IPage page, ChromiumScreencast screencast)
    {
        await page.SetViewportAsync(new ViewPortOptions { Width = _width, Height = _height, DeviceScaleFactor = 1 }).ConfigureAwait(false);
        await screencast.StartAsync(_width, _height, _closing.Token).ConfigureAwait(false);
    }

    private async Task ApplyAsync(IPage page, ChromiumScreencast screencast, Command command)
    {
        switch (command.Kind)
        {
            case CommandKind.Load:
                // Failures come back through the page's request events, like those of the page's own navigations.
                await page.Client.SendAsync("Page.navigate", new { url = command.Url }).ConfigureAwait(false);
                break;
            case CommandKind.Resize:
                _width = command.Width;
                _height = command.Height;
                await screencast.StopAsync(_closing.Token).ConfigureAwait(false);
                await StartScreencastAsync(page, screencast).ConfigureAwait(false);
                break;
            case CommandKind.Pointer:
                await PointerAsync(page, command).ConfigureAwait(false);
                break;
            case CommandKind.Character:
                await page.Keyboard.SendCharacterAsync(char.ConvertFromUtf32(command.Code)).ConfigureAwait(false);
                break;
            case CommandKind.Key:
                await KeyAsync(page, command.Key, command.Modifiers).ConfigureAwait(false);
                break;
        }
    }

    private static async Task PointerAsync(IPage page, Command command)
    {
        var mouse = page.Mouse;
        await mouse.MoveAsync((decimal)command.Point.X, (decimal)command.Point.Y).ConfigureAwait(false);
        switch (command.Pointer)
        {
            case WebPointerKind.Press: await mouse.DownAsync().ConfigureAwait(false); break;
            case WebPointerKind.Release: await mouse.UpAsync().ConfigureAwait(false); break;
            // Notches away from the player scroll up.
            case WebPointerKind.Wheel: await mouse.WheelAsync(0, (decimal)(-command.Wheel * WheelPixels)).ConfigureAwait(false); break;
        }
    }

    private static async Task KeyAsync(IPage page, Key key, KeyModifiers modifiers)
    {
        var keyboard = page.Keyboard;
        if ((modifiers & KeyModifiers.Control) != 0) await keyboard.DownAsync("Control").ConfigureAwait(false);
        if ((modifiers & KeyModifiers.Shift) != 0) await keyboard.DownAsync("Shift").ConfigureAwait(false);
        if ((modifiers & KeyModifiers.Alt) != 0) await keyboard.DownAsync("Alt").ConfigureAwait(false);
        await keyboard.PressAsync(KeyName(key)).ConfigureAwait(false);
        if ((modifiers & KeyModifiers.Alt) != 0) await keyboard.UpAsync("Alt").ConfigureAwait(false);
        if ((modifiers & KeyModifiers.Shift) != 0) await keyboard.UpAsync("Shift").ConfigureAwait(false);
        if ((modifiers & KeyModifiers.Control) != 0) await keyboard.UpAsync("Control").ConfigureAwait(false);
    }

    private static string KeyName(Key key) => key switch
    {
        Engine.Input.Key.Left => "ArrowLeft",
        Engine.Input.Key.Right => "ArrowRight",
        Engine.Input.Key.Up => "ArrowUp",
        Engine.Input.Key.Down => "ArrowDown",
        Engine.Input.Key.A => "KeyA",
        Engine.Input.Key.C => "KeyC",
        Engine.Input.Key.V => "KeyV",
        Engine.Input.Key.X => "KeyX",
        _ => key.ToString(),
    };

    /// <summary>A JPEG frame to RGBA in one of the sink's buffers, handed to it whole.</summary>
    private unsafe void OnFrame(ReadOnlySpan<byte> jpeg)
    {
        if (_sink.IsDetached) return;
        Raylib_cs.Image image;
        fixed (byte* type = ".jpg\0"u8)
        fixed (byte* data = jpeg)
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, jpeg.Length);
        if (image.Data is null) return;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var rgba = _sink.RentFrame(image.Width, image.Height);
        new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
        var (width, height) = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        _sink.FrameReady(rgba, width, height);
    }

    private enum CommandKind { Load, Resize, Pointer, Character, Key }

    private readonly record struct Command(CommandKind Kind, string? Url = null, int Width = 0, int Height = 0,
        WebPointerKind Pointer = default, Vector2 Point = default, float Wheel = 0f, int Code = 0,
        Key Key = default, KeyModifiers Modifiers = KeyModifiers.None);
}

/// <summary>Chromium's network error names as its numbers (negative), for the view's loading errors.</summary>
internal static class NetErrors
{
    private static readonly Dictionary<string, int> Codes = new()
    {
        ["net::ERR_FAILED"] = -2,
        ["net::ERR_TIMED_OUT"] = -7,
        ["net::ERR_CONNECTION_CLOSED"] = -100,
        ["net::ERR_CONNECTION_RESET"] = -101,
        ["net::ERR_CONNECTION_REFUSED"] = -102,
        ["net::ERR_CONNECTION_ABORTED"] = -103,
        ["net::ERR_CONNECTION_FAILED"] = -104,
        ["net::ERR_NAME_NOT_RESOLVED"] = -105,
        ["net::ERR_INTERNET_DISCONNECTED"] = -106,
        ["net::ERR_SSL_PROTOCOL_ERROR"] = -107,
        ["net::ERR_ADDRESS_UNREACHABLE"] = -109,
        ["net::ERR_CONNECTION_TIMED_OUT"] = -118,
        ["net::ERR_CERT_COMMON_NAME_INVALID"] = -200,
        ["net::ERR_CERT_DATE_INVALID"] = -201,
        ["net::ERR_CERT_AUTHORITY_INVALID"] = -202,
        ["net::ERR_EMPTY_RESPONSE"] = -324,
    };

    /// <summary>The number of a named error; -2 (a plain failure) for one not listed.</summary>
    public static int Code(string? name) => name is not null && Codes.TryGetValue(name, out var code) ? code : -2;
}
