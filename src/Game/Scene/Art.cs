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
    /// <summary>The solid backing of a full screen (a shop, the card form): the shade's colour with nothing through it.</summary>
    public static readonly Color Screen = PanelShade.WithAlpha(1f);
    public static readonly Color Text = Color.FromHex("#F4F6FF");
    public static readonly Color MutedText = Color.FromHex("#A9B0D6");
    /// <summary>A raised surface on a panel: a package row, the payment card, the form's summary.</summary>
    public static readonly Color Card = Color.FromHex("#262C5E");
    /// <summary>A button that is not the main way on (RESTART, MENU): clearly a button on the dark shade, quieter than the accent.</summary>
    public static readonly Color Secondary = Color.FromHex("#4A55B0");
    /// <summary>The well of a text field, darker than the card around it.</summary>
    public static readonly Color Field = Color.FromHex("#121634");
    public static readonly Color PayPal = Color.FromHex("#2D6BE0");
    public static readonly Color CashApp = Color.FromHex("#1FB86A");

    /// <summary>A speaker, with sound waves when on and a cross when off.</summary>
    public static Sprite SoundIcon(bool on) => on ? SoundOn.Value : SoundOff.Value;

    // The pictures are drawn once per process: a scene load reuses them (and the host keeps their uploads).
    private static readonly Lazy<Sprite> SoundOn = new(() => DrawSoundIcon(on: true));
    private static readonly Lazy<Sprite> SoundOff = new(() => DrawSoundIcon(on: false));
    private static readonly Lazy<Sprite> Coins = new(() => new("coin", Raster(64, (p, put) =>
    {
        // Raster hands the shade points in a 96-unit square, whatever the texture's size.
        var d = Vector2.Distance(p, new Vector2(48, 48));
        if (d < 45) put(d > 34.5f ? 0.8f : 1f);
    }, Coin)));

    private static Sprite DrawSoundIcon(bool on) => new(on ? "soundOn" : "soundOff", Raster(96, (p, put) =>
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

    /// <summary>Two upright bars: pause.</summary>
    public static Sprite PauseIcon() => new("pause", Raster(96, (p, put) =>
    {
        if (p.Y > 18 && p.Y < 78 && ((p.X > 22 && p.X < 40) || (p.X > 56 && p.X < 74))) put(1f);
    }));

    /// <summary>A thin white ring, tinted where it is drawn: the mark a press in the no-tap zone leaves.</summary>
    public static Sprite RingMark() => Ring.Value;

    private static readonly Lazy<Sprite> Ring = new(() => new("ring", Raster(96, (p, put) =>
    {
        if (MathF.Abs(Vector2.Distance(p, new Vector2(48, 48)) - 40f) < 5f) put(1f);
    })));

    /// <summary>A cog with eight teeth round a hole: the settings.</summary>
    public static Sprite GearIcon() => Gear.Value;

    private static readonly Lazy<Sprite> Gear = new(() => new("gear", Raster(96, (p, put) =>
    {
        var q = p - new Vector2(48, 48);
        var d = q.Length();
        var outer = MathF.Cos(8f * MathF.Atan2(q.Y, q.X)) > 0.2f ? 42f : 32f;
        if (d > 13f && d < outer) put(1f);
    })));

    /// <summary>A gold coin with a rim.</summary>
    public static Sprite CoinIcon() => Coins.Value;

    /// <summary>
    /// The picture behind the rings: a night-blue gradient, darker at the foot, a soft glow where the rings turn and
    /// a scatter of faint stars. Small, and stretched over the screen: it is smooth enough for that, and, never drawn
    /// smaller than it is, it needs no mipmaps.
    /// </summary>
    public static Sprite Backdrop()
    {
        const int width = 270, height = 480;
        var top = Color.FromHex("#2B3170");
        var bottom = Color.FromHex("#0C0E22");
        var glow = Color.FromHex("#5A4FB0");
        var centre = new Vector2(0.5f, 0.46f);
        var texture = Texture2D.FromPixels(width, height, (x, y) =>
        {
            var uv = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
            var c = Color.Lerp(top, bottom, MathF.Pow(uv.Y, 1.3f));
            // Distance in screen proportions (the picture is drawn 9:16), so the glow is round.
            var d = Vector2.Distance(uv * new Vector2(0.5625f, 1f), centre * new Vector2(0.5625f, 1f));
            c = Color.Lerp(c, glow, 0.55f * MathF.Exp(-d * d / 0.03f));
            var star = StarHash(x, y);
            if (star > 0.996f) c = Color.Lerp(c, Color.White, (star - 0.996f) / 0.004f * 0.6f);
            return c;
        }, mipmapped: false);
        return new Sprite("backdrop", texture);
    }

    /// <summary>
    /// A shade that fades in from clear at its top edge to <paramref name="opacity"/> at <paramref name="fade"/> of its
    /// height and stays so below: laid under a screen's buttons, it keeps them and their words readable on any picture.
    /// </summary>
    public static Sprite Scrim(float fade, float opacity)
    {
        const int height = 128;
        var texture = Texture2D.FromPixels(2, height, (_, y) =>
        {
            var t = Math.Clamp((y + 0.5f) / height / fade, 0f, 1f);
            return PanelShade.WithAlpha(opacity * t * t * (3f - 2f * t));
        }, mipmapped: false);
        return new Sprite("scrim", texture);
    }

    /// <summary>A fixed pseudo-random value in [0, 1) per pixel, so the stars stand still and are the same every run.</summary>
    internal static float StarHash(int x, int y)
    {
        var h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>A white shape rasterized with 4×4 supersampling; <paramref name="shade"/> calls put with a brightness.</summary>
    private static Texture2D Raster(int size, Action<Vector2, Action<float>> shade, Color? tint = null)
    {
        var color = tint ?? Color.White;
        var texture = new Texture2D(size, size);
        var hit = -1f;
        Action<float> put = b => hit = MathF.Max(hit, b);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float coverage = 0, brightness = 0;
                for (var sy = 0; sy < 4; sy++)
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f) * (96f / size);
                        hit = -1f;
                        shade(p, put);
                        if (hit >= 0) { coverage += 1f / 16f; brightness += hit / 16f; }
                    }
                if (coverage <= 0) continue;
                var k = brightness / coverage;
                texture.SetPixel(x, y, new Color(color.R * k, color.G * k, color.B * k, coverage));
            }
        return texture;
    }
}
