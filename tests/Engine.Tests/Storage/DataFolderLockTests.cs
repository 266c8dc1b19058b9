/*
 * Checks, with a second process as rival, that a data folder is held by one process at a time and
 * becomes free when its holder is killed or disposes the lock, and that a folder that cannot take
 * the lock file raises an IOException naming it.
 */
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void OneProcessAtATimeHoldsTheFolderAndAKilledOneLetsGo()
    {
        using var folder = new TempFolder();
        using (var holder = new WriterProcess("hold-lock", folder.Path))
        {
            Assert.Equal("locked", holder.NextLine());
            Assert.Null(DataFolderLock.TryAcquire(folder.Path));

            // SIGKILL: nothing in the holder runs to let go; the operating system does.
            holder.Kill();
        }

        using (var ours = DataFolderLock.TryAcquire(folder.Path))
        {
            Assert.NotNull(ours);
            // Now the child is the latecomer: it must report the refusal while this process still
            // holds the lock.
            using var refused = new WriterProcess("hold-lock", folder.Path);
            Assert.Equal("refused", refused.NextLine());
        }

        // The lock was disposed with the block above, so a new process must get it.
        using var next = new WriterProcess("hold-lock", folder.Path);
        Assert.Equal("locked", next.NextLine());
        next.CloseInputAndWait();
    }

    [TinyDiskFact]
    public void AFolderThatCannotHoldTheLockFileSaysSo()
    {
        using var disk = new TinyDisk(64);
        disk.MakeReadOnly();

        var error = Assert.ThrowsAny<IOException>(() => DataFolderLock.TryAcquire(disk.Path));

        Assert.Contains(disk.Path, error.Message);
    }
}
