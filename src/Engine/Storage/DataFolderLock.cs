namespace Ringbreak.Engine.Storage;

/// <summary>
/// Keeps a second game from running on the same data folder: an exclusive lock on a file in it, held by the operating
/// system for this process (on Linux an advisory flock, which .NET takes for <see cref="FileShare.None"/>). A process
/// that dies, however it dies, lets go of it; the file itself stays behind and means nothing while no one holds it.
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
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult == WouldBlock)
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

    // .NET reports a lock held elsewhere with the errno of the refused flock: EWOULDBLOCK, 11 on Linux.
    private const int WouldBlock = 11;
}
