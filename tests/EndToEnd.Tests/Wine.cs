namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// A Wine prefix of its own (a fresh Windows user profile under a temporary folder), for starting the Windows build.
/// Ending it ends every process of this prefix, and only those.
/// </summary>
internal sealed class Wine : IDisposable
{
    private static readonly TimeSpan BootLimit = TimeSpan.FromMinutes(2);

    public Wine(string folder)
    {
        Prefix = Path.Combine(folder, "wine-prefix");
        // Set up without Wine's offers to fetch Mono and Gecko: the game brings its own runtime and needs no HTML engine.
        // (For the game itself Wine's mscoree must stay on: without it Wine refuses to map .NET's own DLLs.)
        Tool.Run("wineboot", ["--init"], BootLimit, new Dictionary<string, string>(Environment) { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" });
        Tool.Run("wineserver", ["--wait"], BootLimit, Environment);
    }

    /// <summary>Why Wine cannot be used here, or null when it can.</summary>
    public static string? Unavailable =>
        Tool.OnPath("wine") && Tool.OnPath("wineboot") && Tool.OnPath("wineserver")
            ? null
            : "Wine is not installed (./test installs Debian's wine package when run as root): the Windows build is not started";

    public string Prefix { get; }

    /// <summary>
    /// What a Windows program of this prefix runs with. The runtime's write-xor-execute mapping is off: Wine's memory
    /// mapping does not carry it (the runtime stops in a finalizer with "Internal CLR error (0x80131506)"), real Windows does.
    /// </summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
        ["DOTNET_EnableWriteXorExecute"] = "0",
    };

    /// <summary>The Windows user's local application-data folder, where the game keeps its data on Windows.</summary>
    public string LocalAppData => Path.Combine(Prefix, "drive_c", "users", System.Environment.UserName, "AppData", "Local");

    /// <summary>A path of this machine as a Windows program sees it (Wine's Z: drive is the root).</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>The command lines of the Windows programs that run in this prefix now, as Wine shows them.</summary>
    public IReadOnlyList<string> Programs()
    {
        var mine = "WINEPREFIX=" + Prefix;
        var programs = new List<string>();
        foreach (var process in Directory.EnumerateDirectories("/proc").Where(dir => Path.GetFileName(dir).All(char.IsAsciiDigit)))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(process, "environ")).Split('\0').Contains(mine)) continue;
                programs.Add(File.ReadAllText(Path.Combine(process, "cmdline")).Replace('\0', ' ').Trim());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Gone meanwhile, or another account's.
            }
        }
        return programs;
    }

    /// <summary>Ends what still runs in the prefix; a prefix with nothing left running has no server to end, which is fine.</summary>
    public void Dispose()
    {
        using var kill = Tool.Start("wineserver", ["--kill"], Environment);
        kill.WaitForExit(BootLimit);
    }
}

public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (Wine.Unavailable is { } reason) Skip = reason;
    }
}
