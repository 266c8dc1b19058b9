using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Game.Scene;

/// <summary>The game's palette and its pictures, drawn in code.</summary>
public static class Art
{
    public static readonly Color Background = Color.FromHex("#1B1F3B");
    public static readonly Color Accent = Color.FromHex("#FF7A45");
    public static readonly Color AccentDark = Color.FromHex("#D9541E");
    public static readonly Color Positive = Color.FromHex("#3DDC97");
    public static readonly Color Negative = Color.FromHex("#FF4D6D");
    public static readonly Color Coin = Color.FromHex("#FFC83D");
    public static readonly Color PanelShade = new(0.06f, 0.07f, 0.15f, 0.78f);
    public static readonly Color Text = Color.FromHex("#F4F6FF");
    public static readonly Color MutedText = Color.FromHex("#A9B0D6");

    /// <summary>A speaker, with sound waves when on and a cross when off.</summary>
    public static Sprite SoundIcon(bool on) => new(on ? "soundOn" : "soundOff", Raster(96, (p, put) =>
    {
        // The speaker body and cone.
        if (p.X > 14 && p.X < 34 && p.Y > 36 && p.Y < 60) put(1f);
        var cone = (p.X - 30) / 22f;
        if (p.X >= 30 && p.X <= 52 && MathF.Abs(p.Y - 48) < 12 + cone * 18) put(1f);
        var d = Vector2.Distance(p, new Vector2(52, 48));
        if (on)
        {
            foreach (var r in new[] { 16f, 28f })
                if (p.X > 56 && MathF.Abs(d - r) < 3.2f && MathF.Abs(p.Y - 48) < r * 0.8f) put(1f);
        }
        else
        {
            var q = p - new Vector2(72, 48);
            if (MathF.Abs(q.X) < 14 && MathF.Abs(q.Y) < 14 && (MathF.Abs(q.X - q.Y) < 4f || MathF.Abs(q.X + q.Y) < 4f)) put(1f);
        }
    }));

    /// <summary>A gold coin with a rim.</summary>
    public static Sprite CoinIcon() => new("coin", Raster(64, (p, put) =>
    {
        var d = Vector2.Distance(p, new Vector2(32, 32));
        if (d < 30) put(d > 23 ? 0.8f : 1f);
    }, Coin));

    /// <summary>A white shape rasterized with 4×4 supersampling; <paramref name="shade"/> calls put with a brightness.</summary>
    private static Texture2D Raster(int size, Action<Vector2, Action<float>> shade, Color? tint = null)
    {
        var color = tint ?? Color.White;
        var texture = new Texture2D(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float coverage = 0, brightness = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f) * (96f / size);
                        var hit = -1f;
                        shade(p, b => hit = MathF.Max(hit, b));
                        if (hit >= 0) { coverage += 1f / 16f; brightness += hit / 16f; }
                    }
                if (coverage <= 0) continue;
                var k = brightness / coverage;
                texture.SetPixel(x, y, new Color(color.R * k, color.G * k, color.B * k, coverage));
            }
        return texture;
    }
}
