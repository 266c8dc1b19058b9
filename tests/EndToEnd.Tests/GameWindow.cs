using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The game running in a real window, driven as a player would: mouse presses through xdotool, pictures
/// through ImageMagick, on-screen text through tesseract. Places are given in the UI's 1080×1920 reference space.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private static readonly TimeSpan WindowLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);
    /// <summary>
    /// How long after its words were read a screen surely takes presses: read at the earliest as its first item grows,
    /// the longest (the menu's) is done popping in within a second more, then settles for 0.3 s.
    /// </summary>
    public static readonly TimeSpan ScreenSettles = TimeSpan.FromSeconds(1.4);

    private readonly Process _game;
    private readonly string _dataFolder;
    private readonly bool _ownsDataFolder;
    private readonly StreamWriter _log;
    private readonly Queue<string> _lastLines = new();
    private readonly Task _logPump;
    private readonly string _window;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly SoundRecording? _sound;
    private int _shots;
    private TimeSpan _screenRead = -ScreenSettles;

    /// <summary>
    /// Starts the game with its own empty data folder (or the one given), and <paramref name="arguments"/> after the
    /// usual ones, and waits for its window to show. With <paramref name="recordSound"/> the game plays into
    /// <see cref="Sound"/> (set up in its environment alone), and the recording is saved beside the screenshots.
    /// <paramref name="environment"/> is added to the game's environment (after the recording's, if any).
    /// </summary>
    /// <param name="launcher">Starts another build of the game (the Windows one under Wine); null for the build beside the tests.</param>
    public GameWindow(string testName, int seed, string? dataFolder = null, IReadOnlyList<string>? arguments = null, bool recordSound = false,
        IReadOnlyDictionary<string, string>? environment = null, GameLauncher? launcher = null)
    {
        Folder = Path.Combine(AppContext.BaseDirectory, "screenshots", testName);
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        Directory.CreateDirectory(Folder);
        _ownsDataFolder = dataFolder is null;
        // A launcher that keeps the game's own data folder gets none of ours.
        _dataFolder = dataFolder ?? (launcher is { OwnDataFolder: true } ? "" : Directory.CreateTempSubdirectory("ringbreak-e2e-data-").FullName);
        _ownsDataFolder &= _dataFolder.Length > 0;
        LogPath = Path.Combine(Folder, "game.log");
        _log = new StreamWriter(LogPath) { AutoFlush = true };

        // Opened before the game starts, so its audio device finds the recording there.
        _sound = recordSound ? new SoundRecording(() => Now) : null;
        var variables = new Dictionary<string, string>(_sound?.Environment ?? new Dictionary<string, string>());
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) variables[name] = value;
        string[] gameArgs = [.. _dataFolder.Length > 0 ? ["--data-dir", _dataFolder] : (string[])[], "--seed", seed.ToString(CultureInfo.InvariantCulture), .. arguments ?? []];
        launcher ??= GameLauncher.Default;
        _game = Tool.Start(launcher.File, [.. launcher.Leading, .. gameArgs], variables);
        _logPump = Task.WhenAll(Pump(_game.StandardOutput), Pump(_game.StandardError));
        try
        {
            _window = FindWindow();
            if (_sound is not null) EnsureSound(_sound);
            var geometry = Tool.Run("xdotool", "getwindowgeometry", "--shell", _window)
                .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(line => line.Split('='))
                .ToDictionary(pair => pair[0], pair => pair[1]);
            View = Fit(int.Parse(geometry["WIDTH"], CultureInfo.InvariantCulture), int.Parse(geometry["HEIGHT"], CultureInfo.InvariantCulture));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>What the game plays; only for a window started to record its sound.</summary>
    public SoundRecording Sound => _sound ?? throw new InvalidOperationException("This game window was started without recording its sound.");

    /// <summary>The X id of the game's window.</summary>
    public string WindowId => _window;

    /// <summary>The game's process id.</summary>
    public int ProcessId => _game.Id;

    /// <summary>Where this test's screenshots and the game's output go.</summary>
    public string Folder { get; }
    public string LogPath { get; }

    /// <summary>Time since the game was started, on the clock that stamps the screenshots.</summary>
    public TimeSpan Now => _clock.Elapsed;

    /// <summary>The game's view inside the window in window pixels: the largest 9:16 rectangle, centred, as the host letterboxes it.</summary>
    public (float X, float Y, float Width, float Height) View { get; }

    /// <summary>
    /// The game's window, once it shows. xdotool's search walks every window on the display and gives up with an X
    /// error (BadWindow, and no window printed) when one of them is destroyed under it, as the windows of a game just
    /// killed are, late on a loaded machine; such a search is started again until the time is up.
    /// </summary>
    /// <summary>How many searches for the window ended without it before one found it.</summary>
    public int FailedSearches { get; private set; }

    private string FindWindow()
    {
        var deadline = Stopwatch.StartNew();
        var failures = new List<string>();
        while (true)
        {
            using var search = Tool.Start("xdotool", ["search", "--sync", "--all", "--onlyvisible", "--pid", _game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Ringbreak"]);
            var found = search.StandardOutput.ReadLineAsync();
            var errors = search.StandardError.ReadToEndAsync();
            while (!found.Wait(200))
            {
                if (_game.HasExited || deadline.Elapsed > WindowLimit)
                {
                    search.Kill();
                    throw new InvalidOperationException(_game.HasExited
                        ? $"The game exited with {_game.ExitCode} before its window showed. {LastOutput()}"
                        : $"No Ringbreak window showed within {WindowLimit.TotalSeconds:0} s. {Searches(failures)}{LastOutput()}");
                }
            }
            search.WaitForExit(5000);
            if (found.Result?.Trim() is { Length: > 0 } window) return window;
            search.WaitForExit();
            failures.Add($"exit code {search.ExitCode}: {errors.Result.Trim().Split('\n')[0]}");
            FailedSearches = failures.Count;
            if (_game.HasExited || deadline.Elapsed > WindowLimit)
                throw new InvalidOperationException($"xdotool found no window. {Searches(failures)}{LastOutput()}");
            Thread.Sleep(PollInterval);
        }
    }

    private static string Searches(List<string> failures) =>
        failures.Count == 0 ? "" : $"{failures.Count} searches ended without a window ({failures[^1]}). ";

    /// <summary>The game opens its audio device before its window: by now it plays into the recording, or it has said why not.</summary>
    private void EnsureSound(SoundRecording sound)
    {
        var waited = Stopwatch.StartNew();
        while (!sound.WaitForData(PollInterval))
        {
            if (Output().Contains("No audio device is available", StringComparison.Ordinal))
                throw new InvalidOperationException("The game found no audio device although its sound is recorded ("
                    + string.Join(", ", sound.Environment.Select(e => e.Key + "=" + e.Value)) + $"). {LastOutput()}");
            if (waited.Elapsed > WindowLimit)
                throw new InvalidOperationException($"Nothing reached the sound recording within {WindowLimit.TotalSeconds:0} s of the window showing. {LastOutput()}");
        }
    }

    /// <summary>The end of what the game printed, for a failure message, and where the rest is.</summary>
    private string LastOutput()
    {
        lock (_log) return $"Its output is in {LogPath}, ending with:\n{string.Join('\n', _lastLines)}";
    }

    private async Task Pump(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
            lock (_log)
            {
                _log.WriteLine(line);
                _lastLines.Enqueue(line);
                if (_lastLines.Count > 8) _lastLines.Dequeue();
            }
    }

    private static (float, float, float, float) Fit(int width, int height)
    {
        if ((long)width * 16 > (long)height * 9)
        {
            var fitted = MathF.Round(height * 9 / 16f);
            return ((width - fitted) / 2f, 0, fitted, height);
        }
        var tall = MathF.Round(width * 16 / 9f);
        return (0, (height - tall) / 2f, width, tall);
    }

    /// <summary>A reference-space point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 reference) =>
        new(View.X + reference.X * View.Width / ReferenceWidth, View.Y + reference.Y * View.Height / ReferenceHeight);

    /// <summary>A press and a release a tenth of a second apart, as a finger or mouse makes them, at a point in window pixels.</summary>
    public void Tap(Vector2 window)
    {
        EnsureRunning();
        WaitForScreenToSettle();
        Tool.Run("xdotool", "mousemove", "--window", _window, Px(window.X), Px(window.Y),
            "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void TapReference(float x, float y) => Tap(ToWindow(new Vector2(x, y)));

    /// <summary>
    /// A click as a hand makes it, at a point in window pixels: the pointer moves there and rests a moment before the
    /// press. (The host takes a press at the pointer position of its last frame, so a press sent together with the
    /// move can land where the pointer was.)
    /// </summary>
    public void Click(Vector2 window)
    {
        EnsureRunning();
        WaitForScreenToSettle();
        Tool.Run("xdotool", "mousemove", "--window", _window, Px(window.X), Px(window.Y),
            "sleep", "0.3", "mousedown", "1", "sleep", "0.1", "mouseup", "1");
    }

    public void ClickReference(float x, float y) => Click(ToWindow(new Vector2(x, y)));

    /// <summary>Types text on the keyboard into the focused window, a key every 30 ms.</summary>
    public void Type(string text)
    {
        EnsureRunning();
        Tool.Run("xdotool", "type", "--delay", "30", "--", text);
    }

    /// <summary>Presses and releases one key by its X name, such as "Escape" or "Tab".</summary>
    public void Key(string name)
    {
        EnsureRunning();
        Tool.Run("xdotool", "key", name);
    }

    /// <summary>Ends the game at once with SIGKILL, leaving whatever it started to fend for itself, and waits for it to go.</summary>
    public void KillAbruptly()
    {
        _game.Kill(entireProcessTree: false);
        _game.WaitForExit(10_000);
    }

    /// <summary>Sends the game a signal by name ("TERM", "INT", "HUP"), as a logout or a terminal would, and returns its exit code once it has gone.</summary>
    public int EndWith(string signal)
    {
        EnsureRunning();
        Tool.Run("kill", "-s", signal, ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!_game.WaitForExit(WindowLimit))
            throw new TimeoutException($"The game did not end within {WindowLimit.TotalSeconds:0} s of SIG{signal}. {LastOutput()}");
        return _game.ExitCode;
    }

    /// <summary>Waits for the game to end by itself; its exit code, or null when it still runs after <paramref name="limit"/>.</summary>
    public int? WaitForExit(TimeSpan limit) => _game.WaitForExit(limit) ? _game.ExitCode : null;

    /// <summary>What the game has printed so far.</summary>
    public string Output()
    {
        lock (_log) _log.Flush();
        using var reader = new StreamReader(new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    /// <summary>A press and a release sent back to back, so both reach the game within one frame.</summary>
    public void QuickTapReference(float x, float y)
    {
        EnsureRunning();
        WaitForScreenToSettle();
        var window = ToWindow(new Vector2(x, y));
        Tool.Run("xdotool", "mousemove", "--window", _window, Px(window.X), Px(window.Y), "click", "1");
    }

    /// <summary>Saves a numbered picture of the window under <see cref="Folder"/> and loads its pixels.</summary>
    public Screenshot Capture(string name)
    {
        EnsureRunning();
        var path = Path.Combine(Folder, $"{++_shots:00}-{name}.png");
        // Stamped as import starts: it grabs the window first and encodes the PNG after.
        var taken = Now;
        Tool.Run("import", "-window", _window, "png:" + path);
        return Screenshot.Load(path, taken);
    }

    /// <summary>The text tesseract reads in a reference-space rectangle of a screenshot, cropped, enlarged and inverted to dark on light.</summary>
    public string Read(Screenshot shot, Region region)
    {
        var a = ToWindow(new Vector2(region.Left, region.Top));
        var b = ToWindow(new Vector2(region.Right, region.Bottom));
        var crop = TextCropPath(shot);
        Tool.Run("convert", shot.Path, "-crop", $"{Px(b.X - a.X)}x{Px(b.Y - a.Y)}+{Px(a.X)}+{Px(a.Y)}", "+repage",
            "-resize", "300%", "-colorspace", "Gray", "-negate", crop);
        return Tool.Run("tesseract", crop, "-", "--psm", "6").Trim();
    }

    /// <summary>
    /// Takes screenshots until <paramref name="condition"/> holds for one, or the time is up.
    /// Returns whether it held and the last screenshot.
    /// </summary>
    public (bool Held, Screenshot Shot) WaitForPicture(string name, TimeSpan limit, Func<Screenshot, bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = Capture(name);
            var held = condition(shot);
            if (held) _screenRead = Now;
            if (held || clock.Elapsed > limit) return (held, shot);
            // Only the picture that settled the wait is kept.
            File.Delete(shot.Path);
            File.Delete(TextCropPath(shot));
            _shots--;
            Thread.Sleep(PollInterval);
        }
    }

    /// <summary>
    /// Takes screenshots until tesseract reads one of <paramref name="words"/> in the rectangle, or the time is up.
    /// Returns the word found (null when none was) and the last screenshot with what was read in it.
    /// </summary>
    public (string? Found, Screenshot Shot, string Text) WaitForText(string name, TimeSpan limit, Region region, params string[] words)
    {
        string? found = null;
        var text = "";
        var (_, shot) = WaitForPicture(name, limit, picture =>
        {
            text = Read(picture, region);
            found = words.FirstOrDefault(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));
            return found is not null;
        });
        return (found, shot, text);
    }

    /// <summary>
    /// A screen just seen (its words read, or a picture waited for) may still be popping in, and takes no press until
    /// it has settled: a player who sees it presses a moment later, and so do the taps and clicks sent here. A tap aimed
    /// by time (at a turning ring) waits here before it takes its picture.
    /// </summary>
    public void WaitForScreenToSettle()
    {
        var wait = _screenRead + ScreenSettles - Now;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }

    /// <summary>
    /// Takes screenshots until a reference-space rectangle shows the same pixels in two in a row (what moves there,
    /// a screen's pop-in say, has come to rest), or the time is up; whether it did.
    /// </summary>
    public bool WaitForStill(string name, TimeSpan limit, Region region)
    {
        Screenshot? last = null;
        var (still, _) = WaitForPicture(name, limit, picture =>
        {
            var same = last is not null && SamePixels(last, picture, region);
            last = picture;
            return same;
        });
        return still;
    }

    private bool SamePixels(Screenshot a, Screenshot b, Region region)
    {
        var from = ToWindow(new Vector2(region.Left, region.Top));
        var to = ToWindow(new Vector2(region.Right, region.Bottom));
        for (var y = (int)from.Y; y < (int)to.Y; y++)
            for (var x = (int)from.X; x < (int)to.X; x++)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }

    private static string TextCropPath(Screenshot shot) => Path.ChangeExtension(shot.Path, null) + "-text.png";

    private void EnsureRunning()
    {
        if (_game.HasExited)
            throw new InvalidOperationException($"The game exited with {_game.ExitCode}. {LastOutput()}");
    }

    private static string Px(float value) => ((int)MathF.Round(value)).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            if (!_game.HasExited) _game.Kill(entireProcessTree: true);
            _game.WaitForExit(10_000);
            _logPump.Wait(5000);
        }
        finally
        {
            _game.Dispose();
            if (_sound is not null)
            {
                _sound.Save(Path.Combine(Folder, "sound.wav"));
                _sound.Dispose();
            }
            _log.Dispose();
            if (_ownsDataFolder) Directory.Delete(_dataFolder, recursive: true);
        }
    }
}

/// <summary>
/// How a game window's process is started: the program, what goes before the game's own arguments, and whether the
/// game keeps its own data folder (no --data-dir).
/// </summary>
internal sealed record GameLauncher(string File, IReadOnlyList<string> Leading, bool OwnDataFolder = false)
{
    /// <summary>The build beside the tests, or the published game RINGBREAK_GAME names (a trimmed release, say).</summary>
    public static GameLauncher Default => System.Environment.GetEnvironmentVariable("RINGBREAK_GAME") is { Length: > 0 } published
        ? new(published, [])
        : new("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ringbreak.dll")]);

    /// <summary>
    /// The same game with a signal ("INT", say) at its default handling. A signal ignored when a program starts is
    /// inherited that way (SIGINT and SIGQUIT by whatever a script starts in the background, SIGHUP under nohup), and
    /// the game rightly leaves it ignored; env resets it and execs the game, which keeps env's process id.
    /// </summary>
    public GameLauncher WithDefaultSignal(string signal) => new("env", [$"--default-signal={signal}", File, .. Leading], OwnDataFolder);
}

/// <summary>A rectangle of the UI's 1080×1920 reference space.</summary>
internal readonly record struct Region(float Left, float Top, float Right, float Bottom);
