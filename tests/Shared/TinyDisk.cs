using System.Diagnostics;

namespace Ringbreak.Testing;

/// <summary>
/// A small file system of its own (tmpfs) that a test can fill up or make read-only, for the failures the game must
/// live through. Mounting needs root, who also ignores file modes, so this is the one honest way to get them.
/// Shared by the test projects (linked into each).
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private readonly string _mountPoint = Directory.CreateTempSubdirectory("ringbreak-disk-").FullName;
    private bool _mounted;

    public TinyDisk(int kibibytes = 512)
    {
        Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", Path);
        _mounted = true;
    }

    /// <summary>Why the tests that need one cannot run here, or null when they can.</summary>
    public static string? Unavailable => Probe.Value;

    public string Path => _mountPoint;

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    /// <summary>Takes every free byte, so the next write that needs space fails with ENOSPC.</summary>
    public void Fill()
    {
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var size in new[] { 64 * 1024, 4096, 1 })
        {
            var chunk = new byte[size];
            try
            {
                while (true) filler.Write(chunk);
            }
            catch (IOException)
            {
                // Full for chunks of this size; smaller ones fill what is left.
            }
        }
    }

    public void Empty() => File.Delete(FillerPath);

    /// <summary>Only while no file on it is open for writing: the kernel refuses to remount a disk in use.</summary>
    public void MakeReadOnly() => Run("mount", "-o", "remount,ro", Path);

    public void Dispose()
    {
        // Lazily, so a file a failed test left open cannot keep the mount behind.
        if (_mounted) Run("umount", "--lazy", Path);
        _mounted = false;
        Directory.Delete(_mountPoint, recursive: true);
    }

    private static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed: {errors}");
    }

    private static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs mount needs Linux";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        try
        {
            new TinyDisk(64).Dispose();
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return $"a tmpfs cannot be mounted here ({e.Message.Trim()})";
        }
    });
}

/// <summary>A test that needs a <see cref="TinyDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class TinyDiskFactAttribute : FactAttribute
{
    public TinyDiskFactAttribute()
    {
        if (TinyDisk.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>A table of cases that needs a <see cref="TinyDisk"/>; skipped, with the reason, where none can be mounted.</summary>
public sealed class TinyDiskTheoryAttribute : TheoryAttribute
{
    public TinyDiskTheoryAttribute()
    {
        if (TinyDisk.Unavailable is { } reason) Skip = reason;
    }
}
