using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Web;

/// <summary>
/// What a world's destroyed web views leave to the next one: the buffers their pages' frames were decoded into and
/// the texture they were drawn from. A page the size of the view takes three buffers and a texture of megabytes
/// each; made anew for every page, an evening of opening and closing the payment page leaves them behind as garbage
/// faster than the collector hands it back, and the host makes a GPU copy of every new texture. Kept here, a new
/// page of the same size takes them over. Buffers come and go from any thread (a page decodes off the main thread),
/// the texture on the main thread.
/// </summary>
internal sealed class WebFrameStore
{
    /// <summary>As many as one page has in use at most: one being filled, the latest, one being copied.</summary>
    private readonly byte[]?[] _buffers = new byte[]?[3];
    private readonly Lock _gate = new();
    private Texture2D? _texture;

    /// <summary>A kept buffer of exactly <paramref name="length"/> bytes, or null.</summary>
    public byte[]? TakeBuffer(int length)
    {
        lock (_gate)
        {
            for (var i = 0; i < _buffers.Length; i++)
            {
                if (_buffers[i] is not { } buffer || buffer.Length != length) continue;
                _buffers[i] = null;
                return buffer;
            }
        }
        return null;
    }

    /// <summary>Keeps a buffer no page uses any more, in place of one of another size if all places are taken.</summary>
    public void KeepBuffer(byte[] rgba)
    {
        lock (_gate)
        {
            var slot = 0;
            for (var i = 0; i < _buffers.Length; i++)
            {
                if (_buffers[i] is null) { slot = i; break; }
                if (_buffers[i]!.Length != rgba.Length) slot = i;
            }
            _buffers[slot] = rgba;
        }
    }

    /// <summary>The kept texture if it is <paramref name="width"/>×<paramref name="height"/>, else null (and it stays kept).</summary>
    public Texture2D? TakeTexture(int width, int height)
    {
        if (_texture is not { } texture || texture.Width != width || texture.Height != height) return null;
        _texture = null;
        return texture;
    }

    /// <summary>Keeps the texture of a view that is going; it replaces one kept before.</summary>
    public void KeepTexture(Texture2D texture) => _texture = texture;
}
