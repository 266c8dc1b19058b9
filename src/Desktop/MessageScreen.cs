using System.Numerics;
using Raylib_cs;
using Ringbreak.Engine.Services;

namespace Ringbreak.Desktop;

/// <summary>
/// A plain window that tells the player why the game cannot start, in words, and waits until they close it (or for
/// the frames the options ask for, so that tests and scripts see it too). The console and the log get the same text.
/// </summary>
internal static class MessageScreen
{
    private const int Margin = 36;
    private const float TitleSize = 40f;
    private const float TextSize = 24f;

    public static void Show(string title, string message, HostOptions options, Log log)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesktopHost.DefaultWidth, DesktopHost.DefaultHeight, "Ringbreak");
        if (!Raylib.IsWindowReady()) return;
        Raylib.SetTargetFPS(30);
        // Fonts live on the window's GL context, so they go before the window does.
        using (var fonts = new FontSet(log)) Loop(title, message, options, log, fonts);
        Raylib.CloseWindow();
    }

    private static void Loop(string title, string message, HostOptions options, Log log, FontSet fonts)
    {
        var titleLines = new List<string>();
        var lines = new List<string>();
        var wrappedFor = -1;
        var frames = 0;
        while (!Raylib.WindowShouldClose())
        {
            var last = options.Frames is { } limit && ++frames >= limit;
            var width = Raylib.GetScreenWidth();
            if (width != wrappedFor)
            {
                Wrap(fonts, fonts.Bold, TitleSize, title, width - 2 * Margin, titleLines);
                Wrap(fonts, fonts.Regular, TextSize, message, width - 2 * Margin, lines);
                wrappedFor = width;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(27, 31, 59, 255));
            var y = Margin * 2f;
            foreach (var line in titleLines)
            {
                fonts.Draw(fonts.Bold, line, new Vector2(Margin, y), TitleSize, new Raylib_cs.Color(255, 122, 69, 255));
                y += TitleSize * 1.3f;
            }
            y += TitleSize * 0.5f;
            foreach (var line in lines)
            {
                fonts.Draw(fonts.Regular, line, new Vector2(Margin, y), TextSize, new Raylib_cs.Color(244, 246, 255, 255));
                y += TextSize * 1.4f;
            }
            fonts.Draw(fonts.Regular, "Close this window to quit.", new Vector2(Margin, y + TextSize), TextSize, new Raylib_cs.Color(169, 176, 214, 255));
            if (last && options.ScreenshotPath is { } path) Screenshot.Save(path, log);
            Raylib.EndDrawing();
            if (last) break;
        }
    }

    /// <summary>The text broken into lines that fit <paramref name="width"/> pixels, at spaces where it can be.</summary>
    private static void Wrap(FontSet fonts, Font font, float size, string message, float width, List<string> lines)
    {
        lines.Clear();
        foreach (var paragraph in message.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && fonts.Measure(font, candidate, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
    }
}
