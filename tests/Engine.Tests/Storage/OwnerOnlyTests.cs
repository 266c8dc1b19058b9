using System.Runtime.Versioning;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

/// <summary>The data folder and what the game keeps in it are readable by the player's account alone.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class OwnerOnlyTests
{
    private const UnixFileMode PlayersFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode PlayersFolder = PlayersFile | UnixFileMode.UserExecute;
    private const UnixFileMode Readable = PlayersFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode Browsable = PlayersFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    // A fresh folder, and one an earlier game left readable by all (755, its files 644), a crash's side files included.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFolderTheStoreTheLogAndTheGamesOtherFilesAreThePlayersAlone(bool leftReadable)
    {
        using var temp = new TempFolder();
        var folder = temp.File("Ringbreak");
        if (leftReadable)
        {
            Directory.CreateDirectory(folder, Browsable);
            File.SetUnixFileMode(folder, Browsable);
            using (var earlier = new SqlitePreferences(Path.Combine(folder, SqlitePreferences.FileName))) earlier.SetInt("COINS", 5);
            string[] names = [SqlitePreferences.FileName, "preferences.db-wal", "preferences.db-shm", "ringbreak.log", "ringbreak.log.1",
                DataFolderLock.FileName, DeviceIdentity.GeneratedIdFileName];
            foreach (var name in names)
            {
                var path = Path.Combine(folder, name);
                if (!File.Exists(path)) File.WriteAllText(path, name == DeviceIdentity.GeneratedIdFileName ? "0123456789abcdef0123456789abcdef" : "");
                File.SetUnixFileMode(path, Readable);
            }
        }

        Assert.Equal(folder, DataFolder.Resolve(folder));
        using var folderLock = DataFolderLock.TryAcquire(folder);
        // A cap this small moves the first file aside at the second line, so the older file is the log's own too.
        using var log = new FileLogSink(Path.Combine(folder, "ringbreak.log"), limitBytes: 64);
        log.Write(new LogEntry(LogLevel.Info, "order 0001 paid"));
        log.Write(new LogEntry(LogLevel.Info, "order 0002 paid"));
        using var store = SqlitePreferences.OpenInDataFolder(folder);
        // Open, so the write-ahead log and its index are there to be checked.
        store.SetInt("COINS", 7);
        DeviceIdentity.Identifier(machineId: null, folder);

        Assert.NotNull(folderLock);
        var expected = new[] { "device-id", "preferences.db", "preferences.db-shm", "preferences.db-wal", "ringbreak.lock", "ringbreak.log", "ringbreak.log.1" };
        Assert.Equal(expected, Directory.EnumerateFileSystemEntries(folder).Select(path => Path.GetFileName(path)).Order(StringComparer.Ordinal));
        Assert.Equal(PlayersFolder, File.GetUnixFileMode(folder));
        foreach (var name in expected)
            Assert.True(File.GetUnixFileMode(Path.Combine(folder, name)) == PlayersFile,
                $"{name} is {File.GetUnixFileMode(Path.Combine(folder, name))}");
    }

    [Fact]
    public void ALinkIsLeftAloneAndAMissingPathIsNoError()
    {
        using var temp = new TempFolder();
        var target = temp.File("elsewhere.txt");
        File.WriteAllText(target, "");
        File.SetUnixFileMode(target, Readable);
        var link = temp.File("link");
        File.CreateSymbolicLink(link, target);

        OwnerOnly.Tighten(link);
        OwnerOnly.Tighten(temp.File("missing"));

        Assert.Equal(Readable, File.GetUnixFileMode(target));
    }
}
