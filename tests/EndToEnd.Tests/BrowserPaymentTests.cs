using System.Net;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// Buying where no browser of the game's own is found: the page goes to the system's URL opener (here a stand-in
/// xdg-open that notes the address), the game waits on its "Finish paying in your browser" screen, and the order,
/// paid in that other browser, is credited once by the game's own status queries; Cancel ends the wait.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BrowserPaymentTests(BuyingSandbox sandbox, ITestOutputHelper output) : IClassFixture<BuyingSandbox>, IDisposable
{
    private static readonly Region WaitTitle = new(60, 700, 1020, 800);
    private static readonly Region StillPayable = new(60, 975, 1020, 1045);
    private static readonly TimeSpan PollLimit = TimeSpan.FromSeconds(20);
    private const float CancelY = 1140;

    private readonly string _root = Directory.CreateTempSubdirectory("ringbreak-e2e-browser-payment-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The game with <paramref name="browserPath"/> as the settings' browser and a stand-in xdg-open that notes each
    /// address it is given in <paramref name="opened"/>, shown at the start with its coins.
    /// </summary>
    private GameWindow Start(string name, string browserPath, out string opened)
    {
        opened = Path.Combine(_root, "opened.txt");
        var bin = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        Tool.Run("chmod", "+x", opener);
        var settings = JsonNode.Parse(File.ReadAllText(sandbox.SettingsPath))!.AsObject();
        settings["browserPath"] = browserPath;
        var settingsPath = Path.Combine(_root, "settings.json");
        File.WriteAllText(settingsPath, settings.ToJsonString());
        var path = new Dictionary<string, string> { ["PATH"] = bin + Path.PathSeparator + Environment.GetEnvironmentVariable("PATH") };
        var data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        var game = new GameWindow(name, seed: 5, data, ["--settings", settingsPath], environment: path);
        CoinShop.ExpectCoins(game, output, "start", CoinShop.StartCoins, RingPlay.StartLimit);
        return game;
    }

    [Fact]
    public async Task Without_a_browser_of_its_own_the_game_waits_for_the_page_in_the_default_browser_credits_it_once_and_Cancel_ends_the_wait()
    {
        // A browser path that names nothing: the game finds no browser to draw the page with, though one is installed.
        using var game = Start(nameof(BrowserPaymentTests), Path.Combine(_root, "no-such-browser"), out var opened);

        CoinShop.ChooseFirstPackage(game, CoinShop.PayPal);
        CoinShop.Expect(game, "waiting", WaitTitle, "browser");
        // CANCEL ends the wait, not the page, and the screen says so.
        CoinShop.Expect(game, "still-payable", StillPayable, "still");
        var page = File.ReadAllLines(opened).Single();
        output.WriteLine("opened: " + page);
        var orderNo = new Uri(page).Segments[^1];
        Assert.StartsWith(new Uri(sandbox.ApiBaseUrl, "pay/").AbsoluteUri, page, StringComparison.Ordinal);
        // The player pays in the other browser; the game hears of it by asking, with no page events to go by.
        using (var paid = await sandbox.Browser.PostAsync(new Uri(sandbox.ApiBaseUrl, $"pay/{orderNo}/pay"), new FormUrlEncodedContent([])))
            Assert.Equal(HttpStatusCode.SeeOther, paid.StatusCode);
        CoinShop.ExpectCoins(game, output, "paid", CoinShop.StartCoins + 500, PollLimit);
        var gone = game.WaitForPicture("wait-over", RingPlay.ScreenLimit, shot => !game.Read(shot, WaitTitle).Contains("browser", StringComparison.Ordinal));
        Assert.True(gone.Held, $"The wait screen stayed after the order was paid ({gone.Shot.Path}).");

        CoinShop.ChooseFirstPackage(game, CoinShop.PayPal);
        CoinShop.Expect(game, "waiting-again", WaitTitle, "browser");
        Assert.Equal(2, File.ReadAllLines(opened).Length);
        game.ClickReference(540, CancelY);
        var cancelled = game.WaitForPicture("cancelled", RingPlay.ScreenLimit, shot => !game.Read(shot, WaitTitle).Contains("browser", StringComparison.Ordinal));
        Assert.True(cancelled.Held, $"Cancel did not end the wait ({cancelled.Shot.Path}).");
        CoinShop.ExpectCoins(game, output, "cancelled", CoinShop.StartCoins + 500, RingPlay.ScreenLimit);
    }

    [Fact]
    public void A_browser_that_never_gives_its_DevTools_address_is_ended_with_its_child_at_the_time_out_and_the_page_goes_to_the_default_browser()
    {
        // Starts, prints nothing, and waits on a child of its own.
        var pids = Path.Combine(_root, "pids.txt");
        var hanging = Path.Combine(_root, "hanging-browser");
        File.WriteAllText(hanging, $"#!/bin/sh\nsleep 600 &\necho $$ $! > '{pids}'\nwait\n");
        Tool.Run("chmod", "+x", hanging);
        using var game = Start(nameof(A_browser_that_never_gives_its_DevTools_address_is_ended_with_its_child_at_the_time_out_and_the_page_goes_to_the_default_browser),
            hanging, out var opened);

        CoinShop.ChooseFirstPackage(game, CoinShop.PayPal);
        // The time-out, and a few seconds for the order's post and the screen to follow.
        var waiting = game.WaitForText("waiting", Desktop.ChromiumBackend.ListenTimeout + TimeSpan.FromSeconds(8), WaitTitle, "browser");
        Assert.True(waiting.Found is not null, $"The page did not go to the default browser in time ({waiting.Shot.Path}, read '{waiting.Text}').");
        Assert.Single(File.ReadAllLines(opened));

        var started = File.ReadAllText(pids).Split(' ', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        Assert.Equal(2, started.Length);
        Assert.All(started, pid => Assert.False(Running(pid), $"Process {pid} of the browser that never listened still runs."));
    }

    /// <summary>Whether the process runs: one that has ended but was not yet reaped by its parent (a zombie) does not.</summary>
    private static bool Running(int pid)
    {
        string stat;
        try
        {
            stat = File.ReadAllText($"/proc/{pid}/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var state = stat[(stat.LastIndexOf(')') + 2)..].FirstOrDefault();
        return state is not ('Z' or 'X');
    }
}
