using System.Globalization;
using System.Text;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>One picture of the window, saved as a PNG, with its pixels for judging.</summary>
internal sealed class Screenshot
{
    private readonly byte[] _rgb;

    private Screenshot(string path, TimeSpan taken, int width, int height, byte[] rgb)
    {
        Path = path;
        Taken = taken;
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public string Path { get; }
    /// <summary>When the window was grabbed, on the game window's clock.</summary>
    public TimeSpan Taken { get; }
    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>Loads a PNG by way of ImageMagick's plain binary pixmap, which needs no image library here.</summary>
    public static Screenshot Load(string png, TimeSpan taken)
    {
        // Beside the picture, in its test's own folder.
        var ppm = System.IO.Path.ChangeExtension(png, ".ppm");
        try
        {
            Tool.Run("convert", png, "-depth", "8", "ppm:" + ppm);
            var (width, height, rgb) = ParsePpm(File.ReadAllBytes(ppm));
            return new Screenshot(png, taken, width, height, rgb);
        }
        finally { File.Delete(ppm); }
    }

    /// <summary>A binary pixmap: "P6", width, height, maximum value (each after white space), one white space, then RGB bytes.</summary>
    private static (int Width, int Height, byte[] Rgb) ParsePpm(byte[] data)
    {
        var position = 0;
        string Token()
        {
            while (char.IsWhiteSpace((char)data[position])) position++;
            var start = position;
            while (!char.IsWhiteSpace((char)data[position])) position++;
            return Encoding.ASCII.GetString(data, start, position - start);
        }
        if (Token() != "P6") throw new InvalidDataException("convert did not write a binary pixmap.");
        var width = int.Parse(Token(), CultureInfo.InvariantCulture);
        var height = int.Parse(Token(), CultureInfo.InvariantCulture);
        if (Token() != "255") throw new InvalidDataException("convert did not write 8-bit pixels.");
        position++;
        var rgb = data.AsSpan(position, width * height * 3).ToArray();
        return (width, height, rgb);
    }
}
