namespace Ringbreak.Engine.Storage;

/// <summary>
/// Where the game keeps the player's data: the host's own choice if it names one, else where the system keeps an
/// application's data: on Windows the local application-data folder (%LOCALAPPDATA%\Ringbreak), on macOS
/// ~/Library/Application Support/Ringbreak, elsewhere $XDG_DATA_HOME/Ringbreak, else ~/.local/share/Ringbreak.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Ringbreak";

    /// <summary>The kinds of system whose habits differ in where data goes.</summary>
    public enum SystemKind { Unix, Windows, MacOS }

    /// <summary>This machine's kind of system.</summary>
    public static SystemKind ThisSystem =>
        OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Unix;

    /// <summary>Finds the data folder and creates it if it is missing, as the player's alone (<see cref="OwnerOnly"/>).</summary>
    public static string Resolve(string? hostFolder = null)
    {
        var folder = Locate(hostFolder, ThisSystem,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        OwnerOnly.CreateFolder(folder);
        return folder;
    }

    /// <summary>
    /// The folder for the given host choice on a system of the given kind, from its XDG data home, home folder and
    /// local application-data folder (each read only where that system uses it), without touching the disk.
    /// </summary>
    public static string Locate(string? hostFolder, SystemKind system, string? xdgDataHome, string? home, string? localAppData)
    {
        if (!string.IsNullOrEmpty(hostFolder)) return Path.GetFullPath(hostFolder);
        switch (system)
        {
            case SystemKind.Windows:
                if (string.IsNullOrEmpty(localAppData))
                    throw new InvalidOperationException("No data folder: Windows names no local application-data folder. Name a data folder for the game.");
                return Path.Combine(localAppData, AppFolderName);
            case SystemKind.MacOS:
                return Path.Combine(Home(home), "Library", "Application Support", AppFolderName);
            default:
                // A relative XDG_DATA_HOME is invalid and must be ignored, so a stray value cannot scatter data under the working folder.
                if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, AppFolderName);
                return Path.Combine(Home(home), ".local", "share", AppFolderName);
        }
    }

    private static string Home(string? home) => string.IsNullOrEmpty(home)
        ? throw new InvalidOperationException("No data folder: neither XDG_DATA_HOME nor a home folder is set. Name a data folder for the game.")
        : home;
}
