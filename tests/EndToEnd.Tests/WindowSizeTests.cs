using System.Globalization;
using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The window keeps a size at which every screen can be seen and played.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSizeTests(ITestOutputHelper output)
{
    private const int MinWidth = 360, MinHeight = 640;

    [Fact]
    public void The_window_tells_its_minimum_size_and_grows_back_to_it_when_made_smaller()
    {
        using var game = new GameWindow(nameof(The_window_tells_its_minimum_size_and_grows_back_to_it_when_made_smaller), seed: 1);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");
        // What a window manager keeps to.
        var hints = Tool.Run("xprop", "-id", game.WindowId, "WM_NORMAL_HINTS");
        Assert.Contains($"program specified minimum size: {MinWidth} by {MinHeight}", hints);

        // Without a window manager any client may resize the window, as this one does.
        Tool.Run("xdotool", "windowsize", game.WindowId, "200", "300");
        (int Width, int Height) size = (0, 0);
        for (var tries = 0; tries < 40; tries++)
        {
            Thread.Sleep(100);
            size = Size(game.WindowId);
            if (size.Width >= MinWidth && size.Height >= MinHeight) break;
        }
        game.Capture("shrunk");
        output.WriteLine($"after a resize to 200×300 the window is {size.Width}×{size.Height}");
        Assert.True(size.Width >= MinWidth && size.Height >= MinHeight, $"The window stayed at {size.Width}×{size.Height}.");
    }

    [Fact]
    public void A_wide_window_shows_the_backdrop_beside_the_game_not_black_bars()
    {
        using var game = new GameWindow(nameof(A_wide_window_shows_the_backdrop_beside_the_game_not_black_bars), seed: 1);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}, read '{menu.Text}').");

        Tool.Run("xdotool", "windowmove", game.WindowId, "0", "0");
        Tool.Run("xdotool", "windowsize", game.WindowId, "1000", "700");
        // The view is 394 wide in the middle, its PLAY button at (500, 503) once drawn at that size; the sides are
        // what lies outside it.
        var (held, shot) = game.WaitForPicture("wide", TimeSpan.FromSeconds(10), s => s.Width == 1000 && s.Height == 700 && IsAccent(s[500, 503]));
        Assert.True(held, $"The window did not become 1000×700 with the game in its middle ({shot.Path}).");
        foreach (var (name, from, to) in new[] { ("left", 0, 290), ("right", 710, 1000) })
        {
            var (mean, spread) = (Lit(shot, from, to), Spread(shot, from, to));
            output.WriteLine($"{name} side: mean brightness {mean:F1}, spread {spread}");
            // A picture, not a flat fill: the starfield's gradient and stars.
            Assert.True(mean > 12 && spread > 30, $"The {name} side reads as bars (mean {mean:F1}, spread {spread}) in {shot.Path}.");
        }
    }

    private static bool IsAccent((byte R, byte G, byte B) p) => p.R > 200 && p.G is > 90 and < 170 && p.B < 120;

    /// <summary>The mean brightness (0–255) of the columns from <paramref name="from"/> to <paramref name="to"/>, every 4th pixel.</summary>
    private static double Lit(Screenshot shot, int from, int to) => Columns(shot, from, to).Average();

    private static int Spread(Screenshot shot, int from, int to)
    {
        var values = Columns(shot, from, to).ToArray();
        return values.Max() - values.Min();
    }

    private static IEnumerable<int> Columns(Screenshot shot, int from, int to)
    {
        for (var x = from; x < to; x += 4)
            for (var y = 0; y < shot.Height; y += 4)
            {
                var (r, g, b) = shot[x, y];
                yield return (r + g + b) / 3;
            }
    }

    private static (int Width, int Height) Size(string window)
    {
        var geometry = Tool.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('='))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
