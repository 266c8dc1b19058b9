/*
 * Runs XdgUrlOpener against small shell scripts written to a temporary directory, which is handed
 * to it as the place to find its tools. Each case sets what the scripts print and return, then
 * checks the result, the file left by the fake xdg-open, and the captured log.
 */
using System.Diagnostics;
using Ringbreak.Engine.Services;

namespace Ringbreak.Engine.Tests.Platform;

/// <summary>Opening addresses with stand-ins for xdg-open and xdg-mime that print, fail or succeed as told.</summary>
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _tools = Directory.CreateTempSubdirectory("ringbreak-opener-").FullName;
    private readonly LogCapture _log = new();

    /// <summary>
    /// Written only by the fake xdg-open: its existence shows that the script ran, and its content
    /// is the address it was given.
    /// </summary>
    private string OpenerRan => Path.Combine(_tools, "opener-ran");

    [Theory]
    // Mail program set up, xdg-open's exit code, the address, opened, xdg-open run.
    [InlineData("", 0, "mailto:help@example.org", false, false)]
    [InlineData("mail.desktop", 3, "mailto:help@example.org", false, true)]
    [InlineData("mail.desktop", 0, "mailto:help@example.org", true, true)]
    [InlineData("", 0, "https://example.org/page", true, true)]
    [InlineData("", 4, "https://example.org/page", false, true)]
    public async Task A_mail_link_needs_a_mail_program_and_a_failing_opener_is_one_log_line_without_its_output(string mailProgram, int exitCode,
        string url, bool opened, bool openerRan)
    {
        Tool("xdg-mime", $"echo '{mailProgram}'");
        // The address as its one argument, unchanged, whatever it holds.
        Tool("xdg-open", $"printf '%s' \"$1\" > '{OpenerRan}'\necho 'opener output'\necho 'opener error' >&2\nexit {exitCode}");
        var opener = new XdgUrlOpener(new Log(_log), _tools);

        // The time limit turns an opener that never finishes into a failed test instead of a hung
        // run.
        Assert.Equal(opened, await opener.Open(url).WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(openerRan, File.Exists(OpenerRan));
        if (openerRan) Assert.Equal(url, File.ReadAllText(OpenerRan));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("opener", StringComparison.Ordinal));
        // A warning is due only when xdg-open ran and failed, as with exit code 3. A mail link
        // refused beforehand logs none.
        Assert.Equal(opened || !openerRan ? 0 : 1, _log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public async Task Without_the_tools_nothing_opens_and_the_log_says_so()
    {
        var opener = new XdgUrlOpener(new Log(_log), _tools);
        Assert.False(await opener.Open("mailto:help@example.org").WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("xdg-open could not be started.", _log.Messages);
    }

    private void Tool(string name, string body)
    {
        var path = Path.Combine(_tools, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A newly written file is not executable, so chmod must have finished before the opener
        // tries to start the script.
        using var chmod = Process.Start("chmod", ["+x", path]);
        chmod.WaitForExit();
    }

    public void Dispose() => Directory.Delete(_tools, recursive: true);
}
