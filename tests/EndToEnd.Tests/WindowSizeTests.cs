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

    private static (int Width, int Height) Size(string window)
    {
        var geometry = Tool.Run("xdotool", "getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('='))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return (int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture));
    }
}
