using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

/// <summary>
/// A writer process adds coins and reports each committed value; it is killed with SIGKILL at an arbitrary
/// moment. Whatever it reported as committed must be on disk, in a database that checks out whole.
/// </summary>
public sealed partial class CrashSafetyTests
{
    private const int Delta = 7;
    private const int ReportsBeforeKill = 200;
    private const int Rounds = 3;
    // A bound on a hung writer, not a speed goal: a healthy one reports the first 200 values in well under a second.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    [Fact]
    public void AKilledWriterLosesNoCommittedCoins()
    {
        using var folder = new TempFolder();
        var database = folder.File(SqlitePreferences.FileName);
        using (var store = new SqlitePreferences(database)) store.SetInt("COINS", 1000);

        var coins = 1000;
        for (var round = 0; round < Rounds; round++)
        {
            var reported = RunWriterAndKillIt(database);

            Assert.True(reported.Count >= ReportsBeforeKill, $"round {round}: only {reported.Count} reports");
            // The writer starts from what the previous round left on disk, and counts up without gaps.
            Assert.Equal(coins + Delta, reported[0]);
            for (var i = 1; i < reported.Count; i++) Assert.Equal(reported[i - 1] + Delta, reported[i]);

            Assert.Equal("ok", IntegrityCheck(database));
            using (var store = new SqlitePreferences(database)) coins = store.GetInt("COINS", -1);
            // Killed after a commit but before its report, the store may hold one write more than was reported; never less.
            Assert.True(coins == reported[^1] || coins == reported[^1] + Delta,
                $"round {round}: stored {coins}, last reported {reported[^1]}");
        }
    }

    private static List<int> RunWriterAndKillIt(string database)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringbreak.PrefsWriter.dll"));
        start.ArgumentList.Add(database);
        start.ArgumentList.Add(Delta.ToString());
        start.ArgumentList.Add("10000000");

        using var writer = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        var errors = new StringBuilder();
        writer.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        writer.BeginErrorReadLine();

        var lines = new List<string>();
        var enoughReports = Task.Run(() =>
        {
            while (lines.Count < ReportsBeforeKill && writer.StandardOutput.ReadLine() is { } line) lines.Add(line);
        });
        var inTime = enoughReports.Wait(Patience);
        writer.Kill();
        // The pipe may still hold reports written before the kill landed; they count as committed too.
        enoughReports.Wait();
        lines.AddRange(writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        writer.WaitForExit();

        string ErrorText() { lock (errors) return errors.ToString(); }
        Assert.True(inTime, $"The writer gave {lines.Count} reports in {Patience}. Its errors: {ErrorText()}");
        Assert.True(lines.Count >= ReportsBeforeKill, $"The writer stopped after {lines.Count} reports. Its errors: {ErrorText()}");

        // Only the very last line can have been cut short by the kill; it is no report then.
        if (!Report().IsMatch(lines[^1])) lines.RemoveAt(lines.Count - 1);
        return lines.Select(line =>
        {
            var match = Report().Match(line);
            Assert.True(match.Success, $"Unexpected writer output: \"{line}\"");
            return int.Parse(match.Groups[1].Value);
        }).ToList();
    }

    private static string? IntegrityCheck(string database)
    {
        using var connection = SqlitePreferencesTests.RawConnection(database);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return command.ExecuteScalar() as string;
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    [GeneratedRegex(@"^(\d+) committed$")]
    private static partial Regex Report();
}
