using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Desktop;

/// <summary>
/// The UI's two faces, DejaVu Sans and DejaVu Sans Bold, rasterised once at a large size and mipmapped so that
/// they stay smooth when drawn small; Raylib's built-in font stands in where a face cannot be loaded.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int BaseSize = 96;
    private const string FontFolder = "/usr/share/fonts/truetype/dejavu";

    // Latin-1 and the typographic marks and symbols the game's texts use.
    private const string Extras = "–—‘’‚“”„•…‰€™←↑→↓↺↻×÷±√∞≈≠≤≥★☆✓✔✕✖✗♪♫♥▶◀▲▼●○■□◆";

    private readonly List<Font> _loaded = new();
    private byte[] _utf8 = new byte[256];

    public FontSet(Log log)
    {
        var codepoints = Codepoints();
        Regular = Load(Path.Combine(FontFolder, "DejaVuSans.ttf"), codepoints, log);
        Bold = Load(Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"), codepoints, log);
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>The size of <paramref name="text"/> drawn at <paramref name="size"/>; a span, so a prefix needs no substring.</summary>
    public Vector2 Measure(Font font, ReadOnlySpan<char> text, float size)
    {
        fixed (byte* utf8 = Encode(text)) return Raylib.MeasureTextEx(font, (sbyte*)utf8, size, 0f);
    }

    /// <summary>
    /// Where a line of <paramref name="text"/> starts inside <paramref name="box"/>: aligned across it, centred down
    /// it, on whole pixels so the glyphs' edges stay sharp. Also returns its size, a line high at the least (an empty
    /// text measures nothing, but a caret after it stands a line high).
    /// </summary>
    public (Vector2 Origin, Vector2 Size) Place(Font font, string text, float size, TextAlignment alignment, Rectangle box)
    {
        var measured = Measure(font, text, size);
        var x = alignment switch
        {
            TextAlignment.Left => box.X,
            TextAlignment.Right => box.X + box.Width - measured.X,
            _ => box.X + (box.Width - measured.X) / 2f,
        };
        var height = MathF.Max(measured.Y, size);
        return (new Vector2(MathF.Round(x), MathF.Round(box.Y + (box.Height - height) / 2f)), new Vector2(measured.X, height));
    }

    public void Draw(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* utf8 = Encode(text)) Raylib.DrawTextEx(font, (sbyte*)utf8, position, size, 0f, color);
    }

    /// <summary>The text as zero-terminated UTF-8 in a buffer reused from call to call.</summary>
    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return _utf8;
    }

    private Font Load(string path, int[] codepoints, Log log)
    {
        if (File.Exists(path))
        {
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _loaded.Add(font);
                return font;
            }
        }
        log.Warning($"Font {path} could not be loaded; using the built-in font.");
        return Raylib.GetFontDefault();
    }

    private static int[] Codepoints()
    {
        var set = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var rune in Extras.EnumerateRunes()) set.Add(rune.Value);
        return set.ToArray();
    }

    public void Dispose()
    {
        foreach (var font in _loaded) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
