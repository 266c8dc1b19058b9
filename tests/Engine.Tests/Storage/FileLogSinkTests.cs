/*
 * Runs the file log sink against real files. One test writes past the size limit over two runs and
 * reads both files back as one sequence; the others make opening fail or let the disk run full.
 * Failure to open comes back from TryOpen as null with a problem text, while a failed Write drops
 * its line without throwing.
 */
using Ringbreak.Engine.Services;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Small enough that the 120 lines written by the rotation test exceed it more than twice over.
    /// </summary>
    private const long Limit = 1000;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string LogPath => _folder.File("ringbreak.log");

    [Fact]
    public void TheFileIsCappedKeepsOneOlderFileAndGoesOnAcrossRestarts()
    {
        // Two runs of the game, the second appending to what the first left.
        for (int run = 0, line = 0; run < 2; run++)
        {
            // Disposed at the end of each run, so the second sink finds a closed file. The line
            // counter spans both runs: 2 × 60 entries, numbered 000 to 119.
            using var sink = new FileLogSink(LogPath, Limit);
            for (var i = 0; i < 60; i++, line++) sink.Write(new LogEntry(LogLevel.Info, $"line {line:D3}"));
        }

        Assert.InRange(new FileInfo(LogPath).Length, 1, Limit);
        // The lower bound of 500 bytes catches a file that was moved aside long before it was
        // full.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, Limit / 2, Limit);
        Assert.Equal([LogPath, LogPath + ".1"], Directory.GetFiles(_folder.Path).Order());
        // The newest lines are all there, in order, without a gap, ending with the last one written.
        var numbers = File.ReadAllLines(LogPath + ".1").Concat(File.ReadAllLines(LogPath))
            .Select(l => int.Parse(l[^3..])).ToList();
        Assert.Equal(119, numbers[^1]);
        // The first surviving number depends on how many bytes each line takes, so only the
        // absence of gaps after it is checked.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.All(File.ReadAllLines(LogPath), l => Assert.Matches(@"^\S+ \[Info\] line \d{3}$", l));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("under a file")]
    public void ALogThatCannotBeOpenedIsReportedNotThrown(string where)
    {
        // One case opens a folder as if it were a file; the other needs a folder where the plain
        // file created below stands.
        var path = where == "a folder" ? _folder.Path : Path.Combine(_folder.File("plain"), "ringbreak.log");
        File.WriteAllText(_folder.File("plain"), "");

        Assert.Null(FileLogSink.TryOpen(path, out var problem));

        Assert.NotNull(problem);
        Assert.Contains(path, problem);
    }

    [TinyDiskFact]
    public void OnAFullDiskLinesAreDroppedAndLoggingResumesWhenThereIsRoom()
    {
        using var disk = new TinyDisk(64);
        var path = Path.Combine(disk.Path, "ringbreak.log");
        using var sink = FileLogSink.TryOpen(path, out var problem);
        Assert.Null(problem);

        sink!.Write(new LogEntry(LogLevel.Info, "before"));
        disk.Fill();
        // An exception from any of these writes would fail the test, so the sink has to swallow
        // the disk's refusal.
        for (var i = 0; i < 100; i++) sink.Write(new LogEntry(LogLevel.Warning, new string('x', 200)));
        disk.Empty();
        sink.Write(new LogEntry(LogLevel.Error, "after"));

        // Some lines fit in the file's last block before the disk said no; none of them is cut short.
        var lines = File.ReadAllLines(path);
        Assert.EndsWith("[Info] before", lines[0]);
        Assert.EndsWith("[Error] after", lines[^1]);
        // If no warning fitted, this range is empty and the check passes.
        Assert.All(lines[1..^1], l => Assert.EndsWith("[Warning] " + new string('x', 200), l));
    }

    [TinyDiskFact]
    public void ALogInAReadOnlyFolderIsReportedNotThrown()
    {
        using var disk = new TinyDisk(64);
        disk.MakeReadOnly();
        var path = Path.Combine(disk.Path, "ringbreak.log");

        Assert.Null(FileLogSink.TryOpen(path, out var problem));

        Assert.Contains(path, problem);
    }
}
