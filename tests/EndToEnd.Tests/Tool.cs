using System.Diagnostics;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>Runs the command-line tools the tests drive the window with (xdotool, ImageMagick, tesseract), each bounded in time.</summary>
internal static class Tool
{
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(20);

    // OpenMP's threads (tesseract's) spin for cores a loaded machine has not got: a small crop then takes up to half a
    // minute to read instead of a fifth of a second.
    private static readonly IReadOnlyDictionary<string, string> OneThread = new Dictionary<string, string> { ["OMP_THREAD_LIMIT"] = "1" };

    /// <summary>Runs a tool to its end and returns its standard output; a non-zero exit or a stall throws with what it printed.</summary>
    public static string Run(string file, params string[] args) => Run(file, args, DefaultLimit, OneThread);

    public static string Run(string file, IReadOnlyList<string> args, TimeSpan limit, IReadOnlyDictionary<string, string>? environment = null)
    {
        using var process = Start(file, args, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{Describe(file, args)} did not finish within {limit.TotalSeconds:0} s.");
        }
        process.WaitForExit(); // lets the output readers reach the end
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Describe(file, args)} exited with {process.ExitCode}: {stderr.Result.Trim()}");
        return stdout.Result;
    }

    /// <summary>
    /// Starts a long-running process with its output and error streams redirected; the caller reads and ends it.
    /// <paramref name="environment"/> is added to (or replaces parts of) the test's own.
    /// </summary>
    public static Process Start(string file, IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        try
        {
            return Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{file} could not be started ({e.Message}); ./test installs it.", e);
        }
    }

    /// <summary>Whether a program of that name is in a folder on the PATH.</summary>
    public static bool OnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(folder => File.Exists(Path.Combine(folder, name)));

    private static string Describe(string file, IReadOnlyList<string> args) => $"'{file} {string.Join(' ', args)}'";
}
