namespace Ringbreak.Engine.Rendering;

/// <summary>
/// An RGBA8 image made in code; <see cref="Version"/> changes when its pixels do, so the host re-uploads it.
/// A streamed texture (video-like frames, a browser page) is drawn without mipmaps, so a new frame is one plain upload.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, 4 bytes a pixel (R, G, B, A).</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>
    /// Whether the host keeps mipmaps of it: true for art that may be drawn smaller than it is, false for streamed
    /// frames and for pictures only ever stretched (on a software renderer the mipmapped filter costs far more).
    /// </summary>
    public bool Mipmapped { get; init; } = true;

    public static Texture2D FromPixels(int width, int height, Func<int, int, Color> pixel, bool mipmapped = true)
    {
        var texture = new Texture2D(width, height) { Mipmapped = mipmapped };
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) texture.Write(x, y, pixel(x, y));
        return texture;
    }

    public void SetPixel(int x, int y, Color c)
    {
        Write(x, y, c);
        Version++;
    }

    /// <summary>Replaces every pixel at once (rows top to bottom, RGBA), as one change.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException($"A {Width}×{Height} frame has {Pixels.Length} bytes, not {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(Pixels);
        Version++;
    }

    private void Write(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A named picture for widgets: a whole texture.</summary>
public sealed record Sprite(string Name, Texture2D Texture);
