namespace Ringbreak.Engine.Storage;

/// <summary>
/// The player's data is the player's alone: the log holds order numbers, the player id and whole query addresses.
/// Where the system has file modes, the folders the game makes for it are 700 and its files 600, and ones left from
/// an earlier, looser game lose their group and other bits when the game opens them. Windows has no modes: there the
/// per-user folder's own access list keeps others out, and these calls only create.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderPermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                            UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Creates the folder (and each missing parent) as the player's alone, or takes an existing one's others' bits away; returns its full path.</summary>
    /// <exception cref="IOException">The folder cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be made.</exception>
    public static string CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return Directory.CreateDirectory(path).FullName;
        var folder = Directory.CreateDirectory(path, FolderPermissions);
        Tighten(folder.FullName);
        return folder.FullName;
    }

    /// <summary>
    /// Opens a file like the <see cref="FileStream"/> constructor, creating it 600 and taking an existing one's others'
    /// bits away (through the open handle, so a link put in its place changes nothing else).
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        if (OperatingSystem.IsWindows()) return new FileStream(path, mode, access, share, bufferSize);
        var file = new FileStream(path, new FileStreamOptions
        {
            Mode = mode, Access = access, Share = share, BufferSize = bufferSize, UnixCreateMode = FilePermissions,
        });
        try
        {
            var current = File.GetUnixFileMode(file.SafeFileHandle);
            if ((current & OthersBits) != 0) File.SetUnixFileMode(file.SafeFileHandle, current & ~OthersBits);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another account's file (one a game run as root left behind): used as it is, as before.
        }
        return file;
    }

    /// <summary>Takes the others' bits away from a file or folder if it is there. A symbolic link is left alone: the mode would go to what it points at.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null) return;
            var current = info.UnixFileMode;
            if ((current & OthersBits) != 0) info.UnixFileMode = current & ~OthersBits;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile, or another account's: what opens it next reports a file it cannot use.
        }
    }
}
