namespace Ringbreak.Engine.Storage;

/// <summary>
/// Where the game keeps the player's data: the host's own choice if it names one, else
/// $XDG_DATA_HOME/Ringbreak, else ~/.local/share/Ringbreak.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Ringbreak";

    /// <summary>Finds the data folder and creates it if it is missing.</summary>
    public static string Resolve(string? hostFolder = null)
    {
        var folder = Locate(hostFolder,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>The folder for the given host choice, XDG data home and home folder, without touching the disk.</summary>
    public static string Locate(string? hostFolder, string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(hostFolder)) return Path.GetFullPath(hostFolder);
        // A relative XDG_DATA_HOME is invalid and must be ignored, so a stray value cannot scatter data under the working folder.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, AppFolderName);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException("No data folder: neither XDG_DATA_HOME nor a home folder is set. Name a data folder for the game.");
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
