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

/// <summary>Appends lines to a file, flushed after each line so that a crash keeps what was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

#pragma warning disable RS0030 // A line's time stamp is the moment it is written, whichever runtime (or none) logs it.
    public void Write(in LogEntry entry) => _writer.WriteLine($"{DateTime.UtcNow:O} [{entry.Level}] {entry.Message}");
#pragma warning restore RS0030

    public void Dispose() => _writer.Dispose();
}
