using Xunit.Abstractions;
using static Ringbreak.EndToEnd.Tests.RingPlay;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>What a player meets around the game itself: the frame meter, the console, the support link.</summary>
[Collection(WindowCollection.Name)]
public sealed class SmallThingsTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The top left corner, where the frame meter sits.</summary>
    private static readonly Region FrameMeter = new(0, 0, 280, 76);
    /// <summary>The support card's address line and its COPY button.</summary>
    private static readonly Region Address = new(90, 900, 990, 1010);
    private static readonly Region CopyButton = new(140, 1070, 500, 1210);

    private readonly string _scratch = Directory.CreateTempSubdirectory("ringbreak-e2e-small-").FullName;

    [Fact]
    public void The_frame_meter_is_off_for_players_and_F3_or_the_fps_option_turns_it_on()
    {
        var name = nameof(The_frame_meter_is_off_for_players_and_F3_or_the_fps_option_turns_it_on);
        using (var game = new GameWindow(name, seed: 1))
        {
            var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
            Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}).");
            // Past the meter's first readings, which it would show at once.
            Thread.Sleep(500);
            var plain = game.Capture("no-meter");
            var corner = game.Read(plain, FrameMeter);
            Assert.False(corner.Contains("fps", StringComparison.OrdinalIgnoreCase), $"The frame meter shows without being asked for in {plain.Path} (read '{corner}').");

            game.Key("F3");
            var switched = game.WaitForText("after-F3", ScreenLimit, FrameMeter, "fps");
            Assert.True(switched.Found is not null, $"F3 did not show the frame meter in {switched.Shot.Path} (read '{switched.Text}').");
        }
        using (var game = new GameWindow(Path.Combine(name, "with --fps"), seed: 1, arguments: ["--fps"]))
        {
            var shown = game.WaitForText("meter", StartLimit, FrameMeter, "fps");
            Assert.True(shown.Found is not null, $"--fps did not show the frame meter in {shown.Shot.Path} (read '{shown.Text}').");
        }
    }

    [Fact]
    public void Without_an_audio_device_only_the_games_own_warning_reaches_the_console()
    {
        // A default device on a sound card that no machine has, and no sound server, whatever this machine has.
        var conf = Path.Combine(_scratch, "no-card.conf");
        File.WriteAllText(conf, "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var environment = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf:" + conf,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_scratch, "no-sound-server"),
        };
        using var game = new GameWindow(nameof(Without_an_audio_device_only_the_games_own_warning_reaches_the_console), seed: 1,
            environment: environment);
        var menu = game.WaitForText("menu", StartLimit, PlayButton, "PLAY");
        Assert.True(menu.Found is not null, $"The main menu did not show ({menu.Shot.Path}).");

        var lines = game.Output().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, line => line == "[Warning] No audio device is available; the game runs without sound.");
        // The game's own lines start with their level; anything else came from a library.
        var foreign = lines.Where(line => !line.StartsWith('[')).ToArray();
        Assert.True(foreign.Length == 0, $"{foreign.Length} lines that are not the game's reached the console ({game.LogPath}), the first: {foreign.FirstOrDefault()}");
        output.WriteLine($"{lines.Length} lines on the console, all the game's own");
    }

    /// <summary>
    /// The support button where no mail app takes the link: none is set up (a web browser would have got it, on an
    /// empty page), or the one set up fails. Either way the address shows, its COPY button puts it on the clipboard,
    /// and nothing the opener printed reaches the console.
    /// </summary>
    [Theory]
    [InlineData("no mail program")]
    [InlineData("a failing mail program")]
    public void Where_no_mail_app_opens_the_support_address_shows_to_copy_and_the_console_stays_quiet(string situation)
    {
        var tools = Directory.CreateDirectory(Path.Combine(_scratch, "bin")).FullName;
        var browserOpened = Path.Combine(_scratch, "browser-opened");
        // What a player's xdg-open does without a mail program: it hands the link to a browser, complaining as it goes.
        Script(tools, "xdg-open", $"touch '{browserOpened}'\necho \"xdg-open: no method available for opening '$1'\" >&2\necho 'opener output'\nexit 3");
        var empty = Directory.CreateDirectory(Path.Combine(_scratch, "xdg")).FullName;
        var environment = new Dictionary<string, string>
        {
            ["PATH"] = tools + ":" + Environment.GetEnvironmentVariable("PATH"),
            // No desktop's configuration: nothing is set up for mail links.
            ["XDG_CONFIG_HOME"] = empty, ["XDG_CONFIG_DIRS"] = empty, ["XDG_DATA_HOME"] = empty, ["XDG_DATA_DIRS"] = empty,
        };
        if (situation == "a failing mail program") Script(tools, "xdg-mime", "echo mail-app.desktop");

        using var game = new GameWindow(Path.Combine(nameof(Where_no_mail_app_opens_the_support_address_shows_to_copy_and_the_console_stays_quiet), situation),
            seed: 1, environment: environment);
        Assert.True(game.WaitForText("menu", StartLimit, PlayButton, "PLAY").Found is not null, "The main menu did not show.");
        game.TapReference(900, 1770);
        var shown = game.WaitForText("address", ScreenLimit, Address, "ringbreak.example");
        Assert.True(shown.Found is not null, $"The support address did not show after SUPPORT in {shown.Shot.Path} (read '{shown.Text}').");

        game.TapReference(320, 1140);
        var copied = game.WaitForText("copied", ScreenLimit, CopyButton, "COPIED");
        Assert.True(copied.Found is not null, $"COPY did not say it copied in {copied.Shot.Path} (read '{copied.Text}').");
        Assert.Equal("support@ringbreak.example", Tool.Run("xclip", "-o", "-selection", "clipboard").Trim());

        var console = game.Output();
        Assert.DoesNotContain("no method available", console);
        Assert.DoesNotContain("opener output", console);
        Assert.Equal(situation == "a failing mail program", File.Exists(browserOpened));
        game.TapReference(760, 1140);
        var closed = game.WaitForText("closed", ScreenLimit, PlayButton, "PLAY");
        Assert.True(closed.Found is not null, $"CLOSE did not lead back to the menu in {closed.Shot.Path}.");
    }

    private static void Script(string folder, string name, string body)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        Tool.Run("chmod", "+x", path);
    }

    public void Dispose() => Directory.Delete(_scratch, recursive: true);
}
