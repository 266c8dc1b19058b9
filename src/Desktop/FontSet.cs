using System.Numerics;
using System.Text;
using Raylib_cs;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;

namespace Ringbreak.Desktop;

/// <summary>
/// The UI's two faces, DejaVu Sans and DejaVu Sans Bold, rasterised once at a large size and mipmapped so that
/// they stay smooth when drawn small; Raylib's built-in font stands in where a face cannot be loaded. Rasterising
/// and packing the glyphs needs no GL, so <see cref="Prepare"/> starts it on another core before the window opens;
/// the glyphs are kept for the process, and each font set uploads its own texture of them. The faces come from the
/// game's own fonts folder where the release ships them (Windows and macOS have no DejaVu), else from the system's.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int BaseSize = 96;
    /// <summary>Raylib's own padding around each glyph in the atlas.</summary>
    private const int GlyphPadding = 4;
    private static readonly string[] FontFolders = [Path.Combine(AppContext.BaseDirectory, "fonts"), "/usr/share/fonts/truetype/dejavu"];

    // Latin-1 and the typographic marks and symbols the game's texts use.
    private const string Extras = "–—‘’‚“”„•…‰€™←↑→↓↺↻×÷±√∞≈≠≤≥★☆✓✔✕✖✗♪♫♥▶◀▲▼●○■□◆";

    private static readonly Lazy<Face?> RegularFace = new(() => Rasterise(Find("DejaVuSans.ttf")));
    private static readonly Lazy<Face?> BoldFace = new(() => Rasterise(Find("DejaVuSans-Bold.ttf")));

    private readonly List<Texture2D> _textures = new();
    private byte[] _utf8 = new byte[256];

    /// <summary>The face in the first folder that has it; the system's path (to name in a warning) when none has.</summary>
    private static string Find(string file) =>
        FontFolders.Select(folder => Path.Combine(folder, file)).FirstOrDefault(File.Exists) ?? Path.Combine(FontFolders[^1], file);

    public FontSet(Log log)
    {
        Regular = Load(RegularFace.Value, "DejaVuSans.ttf", log);
        Bold = Load(BoldFace.Value, "DejaVuSans-Bold.ttf", log);
    }

    /// <summary>Starts rasterising the faces on the thread pool; a font set made later waits only for what is unfinished.</summary>
    public static void Prepare()
    {
        _ = Task.Run(() => RegularFace.Value);
        _ = Task.Run(() => BoldFace.Value);
    }

    /// <summary>A face's glyphs and their places in its atlas picture, in Raylib's memory for the rest of the process.</summary>
    private sealed class Face(GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        public readonly GlyphInfo* Glyphs = glyphs;
        public readonly Rectangle* Recs = recs;
        public readonly int Count = count;
        public readonly Raylib_cs.Image Atlas = atlas;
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

    private Font Load(Face? face, string name, Log log)
    {
        if (face is null)
        {
            log.Warning($"Font {Find(name)} could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _textures.Add(texture);
        return new Font
        {
            BaseSize = BaseSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
    }

    /// <summary>What Raylib's font loading does before its upload: the glyphs rasterised and packed into one picture.</summary>
    private static Face? Rasterise(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        if (atlas.Data is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // The mipmaps too, here rather than by GL on the main thread (on a software renderer that is the CPU as well).
        Raylib.ImageMipmaps(ref atlas);
        return new Face(glyphs, recs, codepoints.Length, atlas);
    }

    private static int[] Codepoints()
    {
        var set = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) set.Add(c);
        foreach (var rune in Extras.EnumerateRunes()) set.Add(rune.Value);
        return set.ToArray();
    }

    /// <summary>Frees this set's textures; the glyphs stay for the next set.</summary>
    public void Dispose()
    {
        foreach (var texture in _textures) Raylib.UnloadTexture(texture);
        _textures.Clear();
    }
}
