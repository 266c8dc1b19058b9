using System.Buffers.Text;
using System.Globalization;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Ringbreak.Desktop;

/// <summary>
/// A page's screencast over a DevTools connection of its own. The library that drives the page reads every protocol
/// message into a string and a parsed tree, which for a stream of base64 JPEG frames is hundreds of kilobytes of
/// garbage a frame; here each message is read into one reused buffer, the frame's data is unescaped and decoded from
/// base64 in place, and the acknowledgement is written into another, so a frame allocates nothing. Frames are handed
/// on in the receiving loop, one at a time; each is acknowledged as soon as it is read, so the browser paints the
/// next while this one is decoded.
/// </summary>
internal sealed class ChromiumScreencast : IDisposable
{
    private const int JpegQuality = 85;

    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly byte[] _outgoing = new byte[512];
    private byte[] _message = new byte[256 * 1024];
    private byte[] _frame = new byte[256 * 1024];
    private byte[] _session = [];
    private int _nextId = 1;

    private ChromiumScreencast()
    {
        // The protocol has no keep-alive of its own: the browser is on this machine and dies with the game.
        _socket.Options.KeepAliveInterval = TimeSpan.Zero;
    }

    /// <summary>Connects to the browser and attaches a session of its own to the page <paramref name="targetId"/>.</summary>
    public static async Task<ChromiumScreencast> AttachAsync(string browserEndpoint, string targetId, CancellationToken cancellation)
    {
        var cast = new ChromiumScreencast();
        try
        {
            await cast._socket.ConnectAsync(new Uri(browserEndpoint), cancellation).ConfigureAwait(false);
            var id = await cast.SendAsync(null, "Target.attachToTarget", JsonSerializer.Serialize(new { targetId, flatten = true }), cancellation)
                .ConfigureAwait(false);
            while (true)
            {
                var length = await cast.ReceiveAsync(cancellation).ConfigureAwait(false);
                using var reply = JsonDocument.Parse(cast._message.AsMemory(0, length));
                if (!reply.RootElement.TryGetProperty("id", out var replyId) || replyId.GetInt32() != id) continue;
                if (!reply.RootElement.TryGetProperty("result", out var result))
                    throw new IOException("The browser refused to attach to the page: " + reply.RootElement.GetProperty("error").GetRawText());
                cast._session = Encoding.UTF8.GetBytes(result.GetProperty("sessionId").GetString()!);
                return cast;
            }
        }
        catch
        {
            cast.Dispose();
            throw;
        }
    }

    /// <summary>Starts frames of at most <paramref name="width"/>×<paramref name="height"/>.</summary>
    public Task StartAsync(int width, int height, CancellationToken cancellation) =>
        SendAsync(_session, "Page.startScreencast", string.Create(CultureInfo.InvariantCulture,
            $$"""{"format":"jpeg","quality":{{JpegQuality}},"maxWidth":{{width}},"maxHeight":{{height}},"everyNthFrame":1}"""), cancellation);

    public Task StopAsync(CancellationToken cancellation) => SendAsync(_session, "Page.stopScreencast", "{}", cancellation);

    /// <summary>
    /// Reads the connection until it closes, handing each frame's JPEG bytes to <paramref name="frame"/> (valid only
    /// during the call). Ends quietly when the browser or <see cref="Dispose"/> closes the connection.
    /// </summary>
    public async Task RunAsync(FrameHandler frame, CancellationToken cancellation)
    {
        try
        {
            while (true)
            {
                var length = await ReceiveAsync(cancellation).ConfigureAwait(false);
                if (!ReadFrame(length, out var jpegLength, out var ack)) continue;
                await AcknowledgeAsync(ack, cancellation).ConfigureAwait(false);
                frame(_frame.AsSpan(0, jpegLength));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
        {
        }
    }

    public delegate void FrameHandler(ReadOnlySpan<byte> jpeg);

    /// <summary>Whether the message is a frame of this session's screencast; its JPEG is then decoded into the frame buffer.</summary>
    private bool ReadFrame(int length, out int jpegLength, out int ack)
    {
        jpegLength = -1;
        ack = -1;
        var isFrame = false;
        var reader = new Utf8JsonReader(_message.AsSpan(0, length));
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("method"u8))
            {
                reader.Read();
                isFrame = reader.ValueTextEquals("Page.screencastFrame"u8);
            }
            else if (reader.ValueTextEquals("params"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    if (reader.ValueTextEquals("data"u8) && reader.Read() && reader.TokenType == JsonTokenType.String)
                        jpegLength = DecodeData(ref reader);
                    else if (reader.ValueTextEquals("sessionId"u8) && reader.Read() && reader.TokenType == JsonTokenType.Number)
                        ack = reader.GetInt32();
                    else
                    {
                        reader.Read();
                        reader.Skip();
                    }
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        return isFrame && jpegLength >= 0 && ack >= 0;
    }

    /// <summary>The string's base64 unescaped into the frame buffer and decoded there; -1 if it is not base64.</summary>
    private int DecodeData(ref Utf8JsonReader reader)
    {
        if (_frame.Length < reader.ValueSpan.Length) _frame = new byte[reader.ValueSpan.Length * 2];
        var copied = reader.CopyString(_frame);
        return Base64.DecodeFromUtf8InPlace(_frame.AsSpan(0, copied), out var written) == System.Buffers.OperationStatus.Done ? written : -1;
    }

    /// <summary>The frame's acknowledgement, written without allocating: the browser sends the next frame only after it.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask AcknowledgeAsync(int ack, CancellationToken cancellation)
    {
        await _sending.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            var length = WriteAck(ack);
            await _socket.SendAsync(_outgoing.AsMemory(0, length), WebSocketMessageType.Text, endOfMessage: true, cancellation).ConfigureAwait(false);
        }
        finally
        {
            _sending.Release();
        }
    }

    private int WriteAck(int ack)
    {
        var span = _outgoing.AsSpan();
        var at = Put(span, 0, "{\"id\":"u8);
        Utf8Formatter.TryFormat(_nextId++, span[at..], out var written);
        at += written;
        at = Put(span, at, ",\"sessionId\":\""u8);
        at = Put(span, at, _session);
        at = Put(span, at, "\",\"method\":\"Page.screencastFrameAck\",\"params\":{\"sessionId\":"u8);
        Utf8Formatter.TryFormat(ack, span[at..], out written);
        at += written;
        return Put(span, at, "}}"u8);
    }

    private static int Put(Span<byte> span, int at, ReadOnlySpan<byte> text)
    {
        text.CopyTo(span[at..]);
        return at + text.Length;
    }

    /// <summary>Sends a command (on the page's session, or the browser's for null); returns its id. Not for every frame: it allocates.</summary>
    private async Task<int> SendAsync(byte[]? session, string method, string parameters, CancellationToken cancellation)
    {
        await _sending.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            var id = _nextId++;
            var sessionPart = session is null ? "" : $",\"sessionId\":\"{Encoding.UTF8.GetString(session)}\"";
            var text = string.Create(CultureInfo.InvariantCulture, $"{{\"id\":{id}{sessionPart},\"method\":\"{method}\",\"params\":{parameters}}}");
            await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, cancellation).ConfigureAwait(false);
            return id;
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>One whole message into the message buffer, grown when a message does not fit; returns its length.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> ReceiveAsync(CancellationToken cancellation)
    {
        var length = 0;
        while (true)
        {
            if (length == _message.Length) Array.Resize(ref _message, _message.Length * 2);
            var result = await _socket.ReceiveAsync(_message.AsMemory(length), cancellation).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
            length += result.Count;
            if (result.EndOfMessage) return length;
        }
    }

    public void Dispose()
    {
        _socket.Abort();
        _socket.Dispose();
    }
}
