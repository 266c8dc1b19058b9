using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;

namespace Ringbreak.Engine.Tests.Storage;

/// <summary>The storage tests' child process (tests/PrefsWriter): its output read line by line as it comes.</summary>
public sealed class WriterProcess : IDisposable
{
    // A bound on a hung child, not a speed goal: a healthy one answers in well under a second.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _errors = new();

    public WriterProcess(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringbreak.PrefsWriter.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>The next line of output; fails the test if none comes.</summary>
    public string NextLine()
    {
        if (_lines.TryTake(out var line, Patience)) return line;
        throw new Xunit.Sdk.XunitException($"The writer said nothing more within {Patience}. Its errors: {Errors}");
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Closes its input, which a child holding the lock waits on, and waits for it to end.</summary>
    public void CloseInputAndWait()
    {
        _process.StandardInput.Close();
        WaitForExit();
    }

    /// <summary>SIGKILL: no handler, no flush, no cleanup runs in the child.</summary>
    public void Kill()
    {
        _process.Kill();
        WaitForExit();
    }

    /// <summary>Everything it wrote that has not been taken yet, once it has ended.</summary>
    public List<string> RemainingLines()
    {
        var rest = new List<string>();
        while (_lines.TryTake(out var line, Patience)) rest.Add(line);
        Assert.True(_lines.IsCompleted, $"The writer's output did not end. Its errors: {Errors}");
        return rest;
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _lines.Dispose();
    }

    private void WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), "The writer did not end.");
        // The parameterless wait also waits for the output readers to reach the end of the pipes.
        _process.WaitForExit();
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
