namespace Ringbreak.Engine.Storage;

/// <summary>
/// Keeps a second game from running on the same data folder: an exclusive lock on a file in it, held by the operating
/// system for this process (.NET takes <see cref="FileShare.None"/> as an advisory flock on Linux and macOS, and as a
/// file opened for no one else on Windows). A process that dies, however it dies, lets go of it; the file itself stays
/// behind and means nothing while no one holds it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ringbreak.lock";
    public const string HeldElsewhereMessage = "Ringbreak is already running with this data folder";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock on <paramref name="folder"/>, or returns null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be created or opened (a read-only folder, a failing disk).</exception>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(OwnerOnly.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldElsewhere(e.HResult))
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"The data folder \"{folder}\" cannot hold its lock file: {e.Message}", e);
        }
    }

    /// <summary>Lets go of the lock, for the next game to take.</summary>
    public void Dispose() => _file.Dispose();

    /// <summary>
    /// Whether an open failed because another process holds the file: on Unix .NET reports the refused flock's errno
    /// (EWOULDBLOCK: 11 on Linux, 35 on macOS and the BSDs), on Windows the sharing violation's HRESULT.
    /// </summary>
    private static bool HeldElsewhere(int result) =>
        OperatingSystem.IsWindows() ? result == SharingViolation
        : result == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);

    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;
    private const int SharingViolation = unchecked((int)0x80070020);
}
