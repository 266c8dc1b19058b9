using System.Diagnostics;
using System.Globalization;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Gallery;

/// <summary>
/// Plays through the game's screens in its real window (on the X display named by DISPLAY) as a player would, with
/// mouse clicks and keys, and saves a picture of each screen into the folder given (docs/screens by default).
/// Each part of the tour starts the game afresh on a data folder of its own, seeded with the coins, level and
/// skins it needs. Aiming is done by looking: the ring's black and white pieces are found in a picture of the window.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var output = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("docs", "screens"));
        // The payment sandbox's program, built beforehand; without it the tour leaves the payment page out.
        var sandbox = args.Length > 1 ? Path.GetFullPath(args[1]) : null;
        Directory.CreateDirectory(output);
        foreach (var old in Directory.GetFiles(output, "*.png")) File.Delete(old);
        try
        {
            Menus(output);
            Play(output);
            PowerUps(output);
            LateLevel(output);
            WideWindow(output);
            Ad(output);
            if (sandbox is not null) PaymentPage(output, sandbox);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"gallery: {e.Message}");
            return 1;
        }
        Console.WriteLine($"gallery: {Directory.GetFiles(output, "*.png").Length} pictures in {output}");
        return 0;
    }

    private static void Menus(string output)
    {
        using var game = new GameWindow(output, seed: 3, ("COINS", 1250), ("LEVEL", 7), ("Bullets", 3), ("Bullets3", 1));
        game.Wait(2.5);
        game.Shot("menu");
        // The cog in the corner, and back.
        game.Click(90, 130);
        game.Wait(1.3);
        game.Shot("settings");
        game.Click(540, 1750);
        game.Wait(1.6);
        game.Click(540, 1590);
        game.Wait(1.3);
        game.Shot("skins-ball");
        game.Click(540, 430);
        game.Wait(0.9);
        game.Shot("skins-target");
        game.Click(880, 430);
        game.Wait(0.9);
        game.Shot("skins-background");
        game.Click(540, 1640);
        game.Wait(1.2);
        // The coin counter's +.
        game.Click(990, 110);
        game.Wait(1.4);
        game.Shot("coin-shop");
        game.Click(540, 640);
        game.Wait(1.2);
        game.Shot("payment-choice");
        game.Click(540, 970);
        game.Wait(1.2);
        game.Shot("card-form");
    }

    private static void Play(string output)
    {
        using (var game = new GameWindow(output, seed: 5, ("COINS", 1250)))
        {
            game.Wait(2.5);
            game.Click(540, 1380);
            game.Wait(1.8);
            game.Shot("play-level-1");
            game.Key("Escape");
            game.Wait(0.4);
            game.Shot("pause");
            game.Key("Escape");
            game.Wait(0.4);
            Finish(game, win: true);
            game.Shot("won");
        }
        using (var game = new GameWindow(output, seed: 6, ("COINS", 1250)))
        {
            game.Wait(2.5);
            game.Click(540, 1380);
            game.Wait(1.8);
            Finish(game, win: false);
            game.Shot("failed");
        }
    }

    private static void PowerUps(string output)
    {
        using var game = new GameWindow(output, seed: 8, ("COINS", 5000), ("LEVEL", 12));
        game.Wait(2.5);
        game.Click(540, 1380);
        game.Wait(1.8);
        game.Click(140, 1785);
        game.Wait(0.7);
        game.Shot("powerup-slow");
        game.Wait(5.5);
        game.Click(940, 1785);
        game.Wait(0.7);
        game.Shot("powerup-remove");
        game.Click(540, 1785);
        game.Wait(0.5);
        FireAndShoot(game, "powerup-small");
        game.Click(740, 1785);
        game.Wait(0.3);
        FireAndShoot(game, "powerup-speed");
        game.Wait(5.5);
        // Last: a penetrating ball may go through every ring and win the level.
        game.Click(340, 1785);
        game.Wait(0.3);
        FireAndShoot(game, "powerup-penetrate");
    }

    private static void LateLevel(string output)
    {
        using var game = new GameWindow(output, seed: 9, ("COINS", 3400), ("LEVEL", 40), ("Targets", 2), ("Targets2", 1), ("Backgrounds", 4), ("Backgrounds4", 1));
        game.Wait(2.5);
        game.Click(540, 1380);
        game.Wait(1.8);
        game.Shot("play-level-40");
    }

    /// <summary>Play in a window wider than the game: the backdrop fills the sides.</summary>
    private static void WideWindow(string output)
    {
        using var game = new GameWindow(output, seed: 5, ("COINS", 600), ("LEVEL", 18));
        game.Wait(2.5);
        game.Click(540, 1380);
        game.Wait(1.8);
        game.Resize(1000, 640);
        game.Wait(1);
        game.Shot("wide-window");
    }

    private static void Ad(string output)
    {
        using var game = new GameWindow(output, seed: 4, ("COINS", 1250));
        game.Wait(3);
        game.Click(540, 1770);
        game.Wait(1.8);
        game.Shot("test-ad");
        game.Wait(5);
        game.Key("Escape");
        game.Wait(1.5);
        // A package paid by PayPal with no payment center running: the game warns.
        game.Click(990, 110);
        game.Wait(1.4);
        game.Click(540, 640);
        game.Wait(1.2);
        game.Click(540, 1140);
        game.Wait(2.5);
        game.Shot("warning");
    }

    /// <summary>
    /// The payment page, inside the window: a package paid by PayPal against the local payment sandbox, started on a
    /// free port with the game's settings pointed at it, its certificate in the game's data folder as they expect.
    /// </summary>
    private static void PaymentPage(string output, string sandbox)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var data = Directory.CreateTempSubdirectory("ringbreak-gallery-pay-").FullName;
        var settings = Path.Combine(data, "settings.json");
        var shipped = Path.Combine(AppContext.BaseDirectory, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(shipped).Replace("127.0.0.1:5443", $"127.0.0.1:{port}", StringComparison.Ordinal));
        using var center = GameWindow.Background("dotnet", sandbox, "--port", port.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(data, "sandbox"));
        for (var tries = 0; ; tries++)
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient("127.0.0.1", port);
                break;
            }
            catch (System.Net.Sockets.SocketException) when (tries < 150)
            {
                Thread.Sleep(100);
            }
        }
        try
        {
            using var game = new GameWindow(output, seed: 2, data, ["--settings", settings], ("COINS", 1250));
            game.Wait(2.5);
            game.Click(990, 110);
            game.Wait(1.4);
            game.Click(540, 640);
            game.Wait(1.2);
            game.Click(540, 1140);
            // Chromium starts, the order is made and the page's first frames arrive.
            game.Wait(9);
            game.Shot("payment-page");
        }
        finally
        {
            center.Kill(entireProcessTree: true);
            center.WaitForExit();
        }
    }

    /// <summary>A shot at the white of the nearest ring, and the picture taken while its trail and the flash still show.</summary>
    private static void FireAndShoot(GameWindow game, string name)
    {
        var look = game.Look();
        if (look.White is null) game.Shot("debug-" + name);
        var (x, y) = look.White ?? throw new InvalidOperationException("No white piece was found to fire at.");
        game.ClickWindow(x, y);
        game.Wait(0.05);
        game.Shot(name);
        game.Wait(0.5);
    }

    /// <summary>
    /// Plays the level out: at black to lose; to win, a white piece broken first and then a shot through the gap it
    /// leaves (or any gap the picture shows), again until the result screen shows.
    /// </summary>
    private static void Finish(GameWindow game, bool win)
    {
        for (var attempt = 0; attempt < 12; attempt++)
        {
            var look = game.Look();
            if (look.Result is { } result)
            {
                if (result == win) return;
                throw new InvalidOperationException($"The level was {(result ? "won" : "lost")} instead.");
            }
            Console.WriteLine($"gallery: aiming to {(win ? "win" : "lose")}: {look}");
            var aim = win ? look.Gap ?? look.White : look.Black;
            if (aim is not { } point) { game.Wait(0.3); continue; }
            game.ClickWindow(point.X, point.Y);
            game.Wait(2.2);
        }
        throw new InvalidOperationException($"The level could not be {(win ? "won" : "lost")}.");
    }
}

/// <summary>What a picture of the play screen shows: where to aim, and whether a result screen is up (true for won).</summary>
internal sealed record Look((int X, int Y)? White, (int X, int Y)? Black, (int X, int Y)? Gap, bool? Result);

/// <summary>The game in its window, started on a fresh data folder seeded with the given preferences.</summary>
internal sealed class GameWindow : IDisposable
{
    private readonly Process _game;
    private readonly string _data;
    private readonly string _output;
    private readonly string _window;
    private readonly int _width;
    private readonly int _height;
    private (double X, double Y, long Pixels) _ring;

    public GameWindow(string output, int seed, params (string Key, int Value)[] preferences)
        : this(output, seed, Directory.CreateTempSubdirectory("ringbreak-gallery-").FullName, [], preferences)
    {
    }

    /// <param name="data">The data folder, made beforehand and removed with the window.</param>
    public GameWindow(string output, int seed, string data, string[] arguments, params (string Key, int Value)[] preferences)
    {
        _output = output;
        _data = data;
        using (var store = SqlitePreferences.OpenInDataFolder(_data))
            foreach (var (key, value) in preferences) store.SetInt(key, value);
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Ringbreak.dll"), "--data-dir", _data, "--seed", seed.ToString(CultureInfo.InvariantCulture) },
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        _game = Started(start);
        _window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", _game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Ringbreak")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", _window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('='))
            .ToDictionary(pair => pair[0], pair => int.Parse(pair[1], CultureInfo.InvariantCulture));
        (_width, _height) = (geometry["WIDTH"], geometry["HEIGHT"]);
    }

    public void Wait(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>A click at a place of the UI's 1080×1920 reference space (the window shows it whole, at its own size).</summary>
    public void Click(float x, float y) => ClickWindow((int)(x * _width / 1080f), (int)(y * _height / 1920f));

    public void ClickWindow(int x, int y) =>
        Run("xdotool", "mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");

    public void Key(string name) => Run("xdotool", "key", "--window", _window, name);

    /// <summary>Moves the window to the screen's corner and gives it a new size; clicks after it miss their places.</summary>
    public void Resize(int width, int height)
    {
        Run("xdotool", "windowmove", _window, "0", "0");
        Run("xdotool", "windowsize", _window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Saves the window as <paramref name="name"/>.png, 540 px wide.</summary>
    public void Shot(string name)
    {
        var path = Path.Combine(_output, name + ".png");
        Run("import", "-window", _window, path);
        Run("convert", path, "-resize", "540x", "-strip", "-define", "png:compression-level=9", path);
        Console.WriteLine($"gallery: {name}.png");
    }

    /// <summary>Reads the window's picture: the ring's white and black pieces, a gap through it, a result title.</summary>
    public Look Look()
    {
        var raw = Path.Combine(_data, "look.rgb");
        Run("import", "-window", _window, "-depth", "8", "rgb:" + raw);
        var rgb = File.ReadAllBytes(raw);
        (byte R, byte G, byte B) At(int x, int y)
        {
            var i = (y * _width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }

        // The result screens' card colour (#262C5E), opaque wherever it is drawn.
        static bool IsCard((byte R, byte G, byte B) c) => Math.Abs(c.R - 0x26) <= 3 && Math.Abs(c.G - 0x2C) <= 3 && Math.Abs(c.B - 0x5E) <= 3;

        // A result screen's title: green for won, red for lost, across the band where it sits.
        int green = 0, red = 0;
        for (var y = _height * 17 / 100; y < _height * 22 / 100; y++)
            for (var x = 0; x < _width; x += 2)
            {
                var (r, g, b) = At(x, y);
                if (g > 180 && r < 110 && b > 110 && b < 190) green++;
                if (r > 220 && g < 110 && b > 80 && b < 140) red++;
            }
        // On the result screens' top card, not the green name a power-up's first start shows in the same band.
        var onCard = IsCard(At(_width * 8 / 100, _height * 15 / 100)) && IsCard(At(_width * 92 / 100, _height * 15 / 100));
        if (onCard && green > 200) return new Look(null, null, null, true);
        if (onCard && red > 200) return new Look(null, null, null, false);

        // The ring lies in the middle of the screen, between the level text and the power-up bar.
        long wx = 0, wy = 0, wn = 0, bx = 0, by = 0, bn = 0;
        var top = _height * 25 / 100;
        var bottom = _height * 75 / 100;
        for (var y = top; y < bottom; y += 2)
            for (var x = 0; x < _width; x += 2)
            {
                var (r, g, b) = At(x, y);
                if (r > 200 && g > 200 && b > 200) { wx += x; wy += y; wn++; }
                else if (r < 30 && g < 30 && b < 40) { bx += x; by += y; bn++; }
            }
        // The ring's place and size from the fullest picture of it seen, before pieces were shot away.
        if (wn + bn > _ring.Pixels)
            _ring = ((wx + bx) / (double)(wn + bn), (wy + by) / (double)(wn + bn), wn + bn);
        if (_ring.Pixels == 0) return new Look(null, null, null, null);
        var (cx, cy, _) = _ring;
        var radius = Math.Sqrt(_ring.Pixels * 4 / Math.PI);
        (int, int)? black = bn > 50 ? ((int)(bx / bn), (int)(by / bn)) : null;
        // White opposite the black, where a whole white piece is sure to be.
        (int, int)? white = null;
        if (wn > 50)
        {
            white = ((int)(wx / wn), (int)(wy / wn));
            if (black is { } k)
            {
                var dx = cx - k.Item1;
                var dy = cy - k.Item2;
                var length = Math.Max(1, Math.Sqrt(dx * dx + dy * dy));
                var p = ((int)(cx + dx / length * radius * 0.5), (int)(cy + dy / length * radius * 0.5));
                var (r, g, b) = At(Math.Clamp(p.Item1, 0, _width - 1), Math.Clamp(p.Item2, 0, _height - 1));
                if (r > 200 && g > 200 && b > 200) white = p;
            }
        }
        // A gap: inside the ring's disc, the sky (blue) or the core (red) behind showing through.
        long gx = 0, gy = 0, gn = 0;
        for (var y = top; y < bottom; y += 2)
            for (var x = 0; x < _width; x += 2)
            {
                var dx = x - cx;
                var dy = y - cy;
                var d = Math.Sqrt(dx * dx + dy * dy);
                if (d < radius * 0.25 || d > radius * 0.7) continue;
                var (r, g, b) = At(x, y);
                var sky = r < 120 && b > r + 20 && b > 45;
                var core = r > 180 && g < 130;
                if (sky || core) { gx += x; gy += y; gn++; }
            }
        (int, int)? gap = gn > radius * 3 ? ((int)(gx / gn), (int)(gy / gn)) : null;
        return new Look(white, black, gap, null);
    }

    /// <summary>A process left running, its output read and dropped so that it never blocks on a full pipe.</summary>
    public static Process Background(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return Started(start);
    }

    private static Process Started(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = start.RedirectStandardError = true;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed: {error.Trim()}");
        return output;
    }

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited)
            {
                _game.Kill(entireProcessTree: true);
                _game.WaitForExit();
            }
        }
        finally
        {
            _game.Dispose();
            Directory.Delete(_data, recursive: true);
        }
    }
}
