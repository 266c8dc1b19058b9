/*
 * Launches the built game as a separate process with awkward arguments, files and data folders,
 * then judges it by exit code, printed text and what is left on disk. Most tests go through Run,
 * which blocks until the game ends by itself, so they pass --frames to bound the run. The
 * file-mode test and the two-games test need a game that stays up, and start one through
 * GameWindow or Tool.Start instead. Expected codes are 2 for an unusable path, 3 for data that
 * cannot be used, 4 for a folder already in use and 0 for a normal run. The xUnit collection keeps
 * these tests from running in parallel with others in it.
 */
using System.Runtime.Versioning;
using Microsoft.Data.Sqlite;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>The game started as a player would start it, with odd command lines and data folders in odd states.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case, theory rows included, gets its
    /// own empty folder, and Dispose removes it afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-startup-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Runs the game to its end; its exit code and everything it printed.</summary>
    private static (int Code, string Output) Run(params string[] args)
    {
        using var game = Tool.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ringbreak.dll"), .. args]);
        // Both pipes are drained while the game runs. Waiting for the exit first could hang,
        // because a process blocks on writing once a pipe nobody reads is full.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The kill must come before the message is built: the two Result calls only return
            // once the pipes close, and a child process left alive could hold them open.
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end: {stdout.Result}{stderr.Result}");
        }
        game.WaitForExit();
        // Standard output comes first and standard error after it, whatever order the lines were
        // printed in, so tests should not rely on the order between the two.
        return (game.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the arguments, and text that must stand in
    /// the first line of output. The /proc rows rely on that file system refusing new folders, even
    /// to root.
    /// </summary>
    public static TheoryData<string, string[], string> BadPaths => new()
    {
        { "an empty data folder", ["--data-dir", ""], "'--data-dir' needs a path" },
        { "a data folder that is a device", ["--data-dir", "/dev/null"], "'--data-dir' names a file" },
        { "a data folder under /proc", ["--data-dir", "/proc/ringbreak"], "'--data-dir'" },
        { "a screenshot in a folder that cannot exist", ["--screenshot", "/proc/ringbreak/shot.png"], "'--screenshot'" },
        { "a screenshot path that is a folder", ["--screenshot", "/tmp"], "'--screenshot' names a folder" },
        { "settings that are a folder", ["--settings", "/tmp"], "'--settings' names a folder" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_path_the_game_cannot_use_is_named_with_the_usage_and_exit_code_2(string what, string[] args, string named)
    {
        // With --frames 1, a path wrongly accepted ends quickly with the wrong exit code rather
        // than running into the 60-second limit.
        var (code, output) = Run([.. args, "--frames", "1"]);
        Assert.True(code == 2, $"{what}: exit code {code}, expected 2. Output: {output}");
        var first = output.Split('\n')[0];
        Assert.Contains(named, first, StringComparison.Ordinal);
        Assert.Contains("Usage: Ringbreak", output, StringComparison.Ordinal);
        // Lines of a .NET stack trace start with three spaces and "at", so this fails if an
        // unhandled exception reached the player.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_past_a_mebibyte_are_refused_with_a_clear_line_and_the_game_plays_on()
    {
        var settings = Path.Combine(_root, "huge.json");
        // One byte over the limit, 1,048,577 in all. SetLength gives the file its size without any
        // content being written, and the using closes it before the game opens it.
        using (var file = File.Create(settings)) file.SetLength(DeploymentLimitBytes + 1);
        var (code, output) = Run("--settings", settings, "--data-dir", Path.Combine(_root, "data"), "--frames", "5");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("a settings file is at most 1 MiB", output, StringComparison.Ordinal);
    }

    private const long DeploymentLimitBytes = 1024 * 1024;

    [Fact]
    public void Settings_that_name_a_pipe_are_refused_with_a_clear_line_and_the_game_plays_on()
    {
        var settings = Path.Combine(_root, "settings.fifo");
        // Nothing ever writes to this pipe. A plain open for reading would wait for a writer, so a
        // game that tried it would hang until Run's time limit.
        Tool.Run("mkfifo", settings);
        var (code, output) = Run("--settings", settings, "--data-dir", Path.Combine(_root, "data"), "--frames", "5");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains($"The deployment settings {settings} are not a regular file", output, StringComparison.Ordinal);
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_data_folder_what_the_game_keeps_there_and_F9s_screenshots_are_the_players_alone()
    {
        // An earlier game's folder, readable by every account.
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        // This is mode 755. It is set explicitly after creation because the umask could otherwise
        // have narrowed it, and the test needs a folder that starts out too open.
        const UnixFileMode everyone = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                                      UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(data, everyone);
        using var game = new GameWindow(nameof(The_data_folder_what_the_game_keeps_there_and_F9s_screenshots_are_the_players_alone), seed: 1, dataFolder: data);
        var menu = game.WaitForText("menu", RingPlay.StartLimit, RingPlay.PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}).");

        game.Key("F9");
        // The game logs the picture once it is written and its mode set.
        var deadline = DateTime.UtcNow + RingPlay.ScreenLimit;
        while (!game.Output().Contains("Screenshot saved to", StringComparison.Ordinal) && DateTime.UtcNow < deadline) Thread.Sleep(100);

        // The wait above also ends quietly at its deadline, so a picture that was never written is
        // caught here, as is a second one.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(data, "screenshots"), "*.png"));
        // The enumeration leaves out the folder it starts from, so that is put in front. ToList
        // fixes one snapshot for the checks below while the game is still running.
        var entries = Directory.EnumerateFileSystemEntries(data, "*", SearchOption.AllDirectories).Prepend(data).ToList();
        Assert.Contains(Path.Combine(data, "ringbreak.log"), entries);
        Assert.Contains(Path.Combine(data, "preferences.db"), entries);
        foreach (var entry in entries)
        {
            // Folders must be 700 and files 600; a folder needs the execute bit for its owner to
            // enter it.
            var expected = Directory.Exists(entry)
                ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                : UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.True(File.GetUnixFileMode(entry) == expected, $"{entry} is {File.GetUnixFileMode(entry)}");
        }
    }

    [Fact]
    public void A_preferences_file_that_is_not_a_database_is_named_in_the_window_and_left_untouched()
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var database = Path.Combine(data, "preferences.db");
        var junk = new byte[4096];
        // The fixed seed gives the same junk on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        File.WriteAllBytes(database, junk);
        var shot = Path.Combine(_root, "refused.png");

        var (code, output) = Run("--data-dir", data, "--frames", "10", "--screenshot", shot);

        Assert.True(code == 3, $"exit code {code}: {output}");
        Assert.Contains("has been left untouched", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.Equal(junk, File.ReadAllBytes(database));
        Assert.Contains("progress cannot be read", Ocr(shot), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_preferences_database_whose_table_has_another_shape_is_refused_and_left_untouched()
    {
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var database = Path.Combine(data, "preferences.db");
        // Without pooling, disposing the connection really closes the file, so the bytes read
        // below are final and no handle lingers while the game opens it.
        using (var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Pooling = false }.ToString()))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // A valid SQLite file, unlike the junk above, so the refusal has to come from looking
            // at the table's columns.
            command.CommandText = "CREATE TABLE preferences (k TEXT, v TEXT); INSERT INTO preferences VALUES ('COINS', '900')";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(database);

        var (code, output) = Run("--data-dir", data, "--frames", "10");

        Assert.True(code == 3, $"exit code {code}: {output}");
        Assert.Contains("another shape", output, StringComparison.Ordinal);
        Assert.Contains("has been left untouched", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.Equal(bytes, File.ReadAllBytes(database));
    }

    [Fact]
    public async Task A_second_game_on_the_same_data_folder_says_so_and_leaves()
    {
        var data = Path.Combine(_root, "data");
        // No --frames here: this game has to keep running until the finally block kills it.
        using var first = Tool.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Ringbreak.dll"), "--data-dir", data]);
        try
        {
            // The first game holds the folder once it logs its player; from then on the second must be refused.
            using var startLimit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            // A null line means the stream ended because the game quit, which the assertion below
            // reports. If the log line never comes, the token cancels the read after 60 seconds
            // and the test fails with that exception.
            do line = await first.StandardError.ReadLineAsync(startLimit.Token);
            while (line is not null && !line.Contains("userId", StringComparison.Ordinal));
            Assert.True(line is not null, "The first game ended before it started playing.");

            var (code, output) = Run("--data-dir", data, "--frames", "5");

            Assert.True(code == 4, $"exit code {code}: {output}");
            Assert.Contains("Ringbreak is already running with this data folder", output, StringComparison.Ordinal);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Waiting for the exit matters: the last run needs the folder released, and Dispose
            // then deletes it.
            await first.WaitForExitAsync();
        }
        // Killed, the first game holds nothing any more.
        Assert.Equal(0, Run("--data-dir", data, "--frames", "5").Code);
    }

    [TinyDiskFact]
    public void A_data_folder_on_a_read_only_disk_is_refused_with_a_message_and_the_log_falls_back_to_the_console()
    {
        using var disk = new TinyDisk(4096);
        var data = disk.Path;
        // A first run on the writable disk must succeed, so the refusal below can only come from
        // the disk having turned read-only.
        Assert.Equal(0, Run("--data-dir", data, "--frames", "5").Code);
        disk.MakeReadOnly();

        var (code, output) = Run("--data-dir", data, "--frames", "5");

        Assert.True(code == 3, $"exit code {code}: {output}");
        Assert.Contains("logging to the console only", output, StringComparison.Ordinal);
        Assert.Contains("The data folder", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
    }

    /// <summary>What tesseract reads in a whole screenshot, enlarged and turned dark on light, its lines joined by spaces.</summary>
    private static string Ocr(string png)
    {
        // For refused.png this gives refused.ocr.png in the same folder, so the screenshot itself
        // stays as taken.
        var readable = Path.ChangeExtension(png, ".ocr.png");
        Tool.Run("convert", png, "-resize", "200%", "-colorspace", "Gray", "-negate", readable);
        // The dash sends the text to standard output. Splitting on spaces and line ends and
        // joining again lets a phrase wrapped on screen, such as "progress cannot" above "be
        // read", match as one.
        return string.Join(' ', Tool.Run("tesseract", readable, "-", "--psm", "4").Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }
}
