using System.Text;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Services;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine's log, at three levels. Thread-safe: sinks are called under one lock.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly Lock _gate = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks.Add(sink);
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
            for (var i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }
}

/// <summary>Writes lines to standard error, prefixed by their level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
#pragma warning disable RS0030 // The console sink is the log's own way to the console.
    public void Write(in LogEntry entry) => Console.Error.WriteLine($"[{entry.Level}] {entry.Message}");
#pragma warning restore RS0030
}

/// <summary>
/// Appends lines to a file, each written through at once so that a crash keeps what was logged. The file is capped:
/// a line that would take it past <see cref="LimitBytes"/> first moves it to "&lt;name&gt;.1" (replacing the older one)
/// and starts a fresh file, so hours of play never take more than twice the cap (and a line). A line that cannot be
/// written (a full disk) is dropped: logging never stops the game. Both files are the player's alone
/// (<see cref="OwnerOnly"/>): the lines hold order numbers and the player id.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultLimitBytes = 1 << 20;

    private readonly string _path;
    private FileStream? _file;

    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be opened (a read-only folder, a path that is a folder).</exception>
    public FileLogSink(string path, long limitBytes = DefaultLimitBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limitBytes);
        _path = Path.GetFullPath(path);
        LimitBytes = limitBytes;
        OwnerOnly.CreateFolder(Path.GetDirectoryName(_path)!);
        _file = Open(_path);
        OwnerOnly.Tighten(_path + ".1");
    }

    /// <summary>Opens the sink, or returns null and says why in <paramref name="problem"/>, for the host to warn once and go on without it.</summary>
    public static FileLogSink? TryOpen(string path, out string? problem, long limitBytes = DefaultLimitBytes)
    {
        try
        {
            problem = null;
            return new FileLogSink(path, limitBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The log file \"{path}\" cannot be opened: {e.Message}";
            return null;
        }
    }

    public long LimitBytes { get; }

    public void Write(in LogEntry entry)
    {
#pragma warning disable RS0030 // A line's time stamp is the moment it is written, whichever runtime (or none) logs it.
        var line = Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} [{entry.Level}] {entry.Message}\n");
#pragma warning restore RS0030
        try
        {
            Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Dropped: the disk is full or failing. The console sink, if there is one, still has the line.
        }
    }

    public void Dispose() => _file?.Dispose();

    private void Append(byte[] line)
    {
        // After a rotation that could not open the fresh file, each line tries again.
        _file ??= Open(_path);
        if (_file.Length > 0 && _file.Length + line.Length > LimitBytes) Rotate();
        var end = _file.Length;
        try
        {
            _file.Write(line);
        }
        catch (IOException)
        {
            // A line cut short by a full disk is taken back whole, so that the next one starts on a line of its own.
            _file.SetLength(end);
            throw;
        }
    }

    private void Rotate()
    {
        _file!.Dispose();
        _file = null;
        File.Move(_path, _path + ".1", overwrite: true);
        _file = Open(_path);
    }

    // Unbuffered: each line reaches the file in one write, and a failed one leaves nothing queued to go out later.
    private static FileStream Open(string path) =>
        OwnerOnly.Open(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
}
