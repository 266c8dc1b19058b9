using System.Globalization;

namespace Ringbreak.Desktop;

/// <summary>The host's command line: switches for tests, screenshots and benchmarks.</summary>
internal sealed record HostOptions
{
    public const string Usage = """
        Usage: Ringbreak [options]
          --frames N          quit after N frames
          --screenshot PATH   save a PNG of the window when the game quits (F9 saves one at any time,
                              there or else under the data folder's screenshots/)
          --data-dir PATH     keep preferences and the log in PATH instead of the user's data folder
          --seed N            seed of the game's random source
          --settings PATH     deployment settings file (default: settings.json next to the program)
          --fps               show the frames-per-second meter (F3 switches it at any time)
          --msaa on|off|auto  4x multisampling: auto (the default) uses it on a GPU and leaves it out on a
                              software renderer, where it costs several times the frame
          --max-fps N         cap the frame rate at N instead of the game's own (a benchmark at 60 fps)
          --jit-log           log how many methods the JIT has compiled, each second it has compiled more
          --bench             print frame times, CPU use and the process's allocations per frame when the game quits
          --bench-scene largest
                              benchmark: the largest level with 200 balls in flight, frame rate uncapped,
                              fresh preferences in memory; implies --bench
          --version           print the game's version
          --help              show this text
        """;

    /// <summary>Frames to run before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataFolder { get; init; }
    public int? Seed { get; init; }
    public string? SettingsPath { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>
    /// Where to write the game's icon as PNGs, one per size, instead of playing. Left out of the usage: it is the
    /// release script's way to ship the icon the game's own art code draws, not a player's.
    /// </summary>
    public string? IconFolder { get; init; }
    public bool Bench { get; init; }
    public bool JitLog { get; init; }
    public bool ShowFps { get; init; }
    /// <summary>Multisampling forced on or off; null decides by the renderer.</summary>
    public bool? Msaa { get; init; }
    /// <summary>A frame-rate cap that replaces the game's own and the benchmark scene's uncapped rate.</summary>
    public int? MaxFrameRate { get; init; }
    /// <summary>The scene to benchmark instead of playing; the only one is <see cref="LargestBenchScene"/>.</summary>
    public string? BenchScene { get; init; }

    public const string LargestBenchScene = "largest";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            options = arg switch
            {
                "--frames" => options with { Frames = PositiveInt(arg, Value(args, ref i)) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(NonEmpty(arg, Value(args, ref i))) },
                "--data-dir" => options with { DataFolder = NonEmpty(arg, Value(args, ref i)) },
                "--seed" => options with { Seed = Int(arg, Value(args, ref i)) },
                "--settings" => options with { SettingsPath = NonEmpty(arg, Value(args, ref i)) },
                "--bench" => options with { Bench = true },
                "--jit-log" => options with { JitLog = true },
                "--fps" => options with { ShowFps = true },
                "--msaa" => options with { Msaa = MsaaChoice(arg, Value(args, ref i)) },
                "--max-fps" => options with { MaxFrameRate = PositiveInt(arg, Value(args, ref i)) },
                "--bench-scene" => options with { BenchScene = BenchSceneName(arg, Value(args, ref i)), Bench = true },
                "--version" => options with { ShowVersion = true },
                "--write-icons" => options with { IconFolder = NonEmpty(arg, Value(args, ref i)) },
                "--help" or "-h" => options with { ShowHelp = true },
                _ => throw new ArgumentException($"Unknown option '{arg}'."),
            };
        }
        return options;
    }

    /// <summary>
    /// Checks the paths named on the command line before anything is written: the data folder is not a file, the
    /// screenshot's folder can be made and written to, the settings are not a folder. Throws
    /// <see cref="ArgumentException"/> with a message naming the option.
    /// </summary>
    public void CheckPaths()
    {
        if (DataFolder is { } data && File.Exists(data))
            throw new ArgumentException($"Option '--data-dir' names a file, not a folder: {data}");
        if (SettingsPath is { } settings && Directory.Exists(settings))
            throw new ArgumentException($"Option '--settings' names a folder, not a settings file: {settings}");
        if (ScreenshotPath is { } shot)
        {
            if (Directory.Exists(shot)) throw new ArgumentException($"Option '--screenshot' names a folder; give it a file name such as shot.png: {shot}");
            var folder = Path.GetDirectoryName(shot)!;
            try
            {
                Directory.CreateDirectory(folder);
                // Opening a file that goes away on close proves the folder takes files, without leaving any.
                using var probe = new FileStream(Path.Combine(folder, $".ringbreak-{Guid.NewGuid():n}"), FileMode.CreateNew,
                    FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArgumentException($"Option '--screenshot' names a folder the picture cannot be saved in: {folder} ({e.Message})", e);
            }
        }
    }

    private static string NonEmpty(string option, string text) =>
        text.Length > 0 ? text : throw new ArgumentException($"Option '{option}' needs a path, not an empty value.");

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new ArgumentException($"Option '{args[i]}' needs a value.");
        return args[++i];
    }

    private static string BenchSceneName(string option, string text) =>
        text == LargestBenchScene ? text : throw new ArgumentException($"Option '{option}' knows only '{LargestBenchScene}', not '{text}'.");

    private static bool? MsaaChoice(string option, string text) => text switch
    {
        "on" => true,
        "off" => false,
        "auto" => null,
        _ => throw new ArgumentException($"Option '{option}' takes on, off or auto, not '{text}'."),
    };

    private static int Int(string option, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new ArgumentException($"Option '{option}' needs a whole number, not '{text}'.");

    private static int PositiveInt(string option, string text)
    {
        var value = Int(option, text);
        return value > 0 ? value : throw new ArgumentException($"Option '{option}' needs a number above 0, not '{text}'.");
    }
}
