using System.Diagnostics;
using System.Text.RegularExpressions;
using Ringbreak.Engine.Storage;
using Ringbreak.PrefsWriter;
using Xunit.Abstractions;

namespace Ringbreak.Engine.Tests.Storage;

/// <summary>
/// A writer process stores one transaction after another, saying "begin n" before each and "done n" once it is
/// committed, and is killed with SIGKILL at a random moment of its burst, most often in the middle of a write.
/// Whatever it reported done must be on disk, whole, in a database that checks out.
/// </summary>
public sealed partial class CrashSafetyTests(ITestOutputHelper output)
{
    // Lanes run side by side, each on its own database, to give many kills in a few seconds.
    private const int Lanes = 4;
    private const int KillsPerLane = 30;
    // The kill lands this long (at most) after the first committed write: a burst of a few to a few dozen writes.
    private const int LatestKillMicroseconds = 30_000;

    [Fact]
    public void KillsInsideWritesLoseNothingCommittedAndTearNothing()
    {
        var seed = Environment.TickCount;
        var results = new LaneResult[Lanes];
        var clock = Stopwatch.StartNew();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes },
            lane => results[lane] = RunLane(new Random(seed + lane)));
        clock.Stop();

        var kills = results.Sum(r => r.Kills);
        var inside = results.Sum(r => r.Inside);
        var committedUnreported = results.Sum(r => r.CommittedUnreported);
        output.WriteLine($"seed {seed}: {kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {inside} inside a write " +
                         $"({committedUnreported} of them after the commit, before its report), {kills - inside} between writes; " +
                         $"{results.Sum(r => r.Writes)} writes in all");
        // The test is only worth something if most kills cut a write short.
        Assert.True(inside * 2 > kills, $"only {inside} of {kills} kills landed inside a write");
    }

    private static LaneResult RunLane(Random random)
    {
        using var folder = new TempFolder();
        var database = folder.File(SqlitePreferences.FileName);
        var result = new LaneResult();
        var stored = 0;
        for (var round = 0; round < KillsPerLane; round++)
        {
            var (lastBegun, lastDone) = KillDuringBurst(database, random, expectedFirst: stored + 1);

            Assert.Equal("ok", IntegrityCheck(database));
            using (var store = new SqlitePreferences(database))
            {
                stored = store.GetInt(Burst.CountKey);
                // Killed after a commit but before its report, the store holds the write begun last; never less than reported.
                Assert.InRange(stored, lastDone, lastBegun);
                Assert.Equal(stored * Burst.Delta, store.GetInt(Burst.CoinsKey));
                Assert.Equal(Burst.Text(stored), store.GetString(Burst.TextKey));
            }

            result.Kills++;
            if (lastBegun > lastDone)
            {
                result.Inside++;
                if (stored == lastBegun) result.CommittedUnreported++;
            }
        }
        // The writers count on from each other without gaps, so the last count is every write that landed.
        result.Writes = stored;
        return result;
    }

    /// <summary>Runs a writer, kills it at a random moment after its first commit, and returns the last n it began and reported done.</summary>
    private static (int LastBegun, int LastDone) KillDuringBurst(string database, Random random, int expectedFirst)
    {
        using var writer = new WriterProcess("burst", database, "1000000");
        var lines = new List<string> { writer.NextLine(), writer.NextLine() };
        Assert.Equal([$"begin {expectedFirst}", $"done {expectedFirst}"], lines);

        var delay = TimeSpan.FromMicroseconds(random.Next(LatestKillMicroseconds));
        var wait = Stopwatch.StartNew();
        while (wait.Elapsed < delay) Thread.SpinWait(50);
        writer.Kill();
        // The pipe still holds what the writer said before the kill landed; it counts.
        lines.AddRange(writer.RemainingLines());

        // Only the very last line can have been cut short by the kill; it says nothing then.
        if (!Line().IsMatch(lines[^1])) lines.RemoveAt(lines.Count - 1);
        int lastBegun = 0, lastDone = 0;
        foreach (var line in lines)
        {
            var match = Line().Match(line);
            Assert.True(match.Success, $"Unexpected writer output: \"{line}\". Its errors: {writer.Errors}");
            var n = int.Parse(match.Groups[2].Value);
            if (match.Groups[1].Value == "begin")
            {
                Assert.Equal(lastBegun == 0 ? expectedFirst : lastBegun + 1, n);
                lastBegun = n;
            }
            else
            {
                Assert.Equal(lastBegun, n);
                lastDone = n;
            }
        }
        return (lastBegun, lastDone);
    }

    private static string? IntegrityCheck(string database)
    {
        using var connection = SqlitePreferencesTests.RawConnection(database);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return command.ExecuteScalar() as string;
    }

    private sealed class LaneResult
    {
        public int Kills;
        public int Inside;
        public int CommittedUnreported;
        public int Writes;
    }

    [GeneratedRegex(@"^(begin|done) (\d+)$")]
    private static partial Regex Line();
}
