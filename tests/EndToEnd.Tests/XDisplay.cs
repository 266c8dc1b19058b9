using System.Diagnostics;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The X display the game's window opens on: the caller's when DISPLAY is set (./test starts one Xvfb for
/// the whole run), otherwise a virtual screen of our own, stopped when the tests end.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public XDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display)
        {
            Name = display;
            return;
        }
        // -displayfd picks a free display number and writes it to standard output once the server accepts clients.
        _xvfb = Tool.Start("Xvfb", ["-displayfd", "1", "-screen", "0", "1080x1920x24", "-nolisten", "tcp"]);
        // Its log is of no use here, but a full pipe nobody reads would stall the server.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var number = _xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start within 15 s (is the xvfb package installed?).");
        }
        Name = ":" + number.Result.Trim();
        // The game, xdotool and ImageMagick are all started from here and find the screen through DISPLAY.
        Environment.SetEnvironmentVariable("DISPLAY", Name);
    }

    /// <summary>The value for DISPLAY, such as ":0".</summary>
    public string Name { get; } = "";

    public void Dispose()
    {
        if (_xvfb is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "Game window";
}
