/*
 * Runs the game's web view with a real browser behind it and follows one visit from loading to the
 * request to close. A local server supplies two pages, and the view's events are written to a list
 * of strings in the order they arrive. The desktop host runs one frame at a time, so the test can
 * check that list between frames and stop as soon as the awaited event is there. What was drawn is
 * judged from the screenshot that each run saves.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;

namespace Ringbreak.EndToEnd.Tests;

/// <summary>
/// The web view in the real window with real Chromium: a page served over HTTPS with a certificate of its own (trusted
/// the way the game trusts the sandbox's), drawn inside the game view, clicked, and closed with Escape.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WebViewTests(XDisplay display)
{
    /// <summary>
    /// Both colours appear again as number triples in the AssertColor calls, so a change here has
    /// to be made there too.
    /// </summary>
    private const string PageColor = "rgb(230, 40, 120)";
    private const string ButtonColor = "rgb(20, 200, 90)";
    /// <summary>
    /// Applies to each RunUntil on its own, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void A_page_over_https_is_drawn_in_the_game_view_a_click_on_its_link_moves_it_and_escape_asks_to_close()
    {
        // The link covers the height from 35% to 65% of the page. A tap at 50% therefore hits it,
        // and a sample at 15% shows the bare background.
        using var server = new LoopbackPages(path => path switch
        {
            "/" => Page("Pay here", $"<a href=\"/next\" style=\"position:fixed;left:0;right:0;top:35%;height:30%;background:{ButtonColor};color:white;font-size:48px\">Next</a>"),
            "/next" => Page("Paid", "<p>Thank you</p>"),
            _ => null,
        });
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots", nameof(WebViewTests));
        var shotPath = Path.Combine(folder, "page.png");
        var capture = new LogCapture();
        var log = new Log(capture);
        var settings = new DeploymentSettings { TrustedCertificatePath = server.PemPath };
        using var browser = new ChromiumBackend(log, settings, Path.Combine(folder, "browser-profile"));
        var world = new Runtime(new RuntimeOptions
        {
            Services = new ServiceRegistry().Add(log).Add(settings).Add<IWebViewBackend>(browser),
        });
        world.CreateObject("camera").AddComponent<Camera>(c => c.Background = Engine.Color.Black);
        var view = world.CreateObject("payment").AddComponent<WebView>();
        var events = new List<string>();
        view.PageStarted += (_, url) => events.Add("started " + url);
        view.PageFinished += (_, status, url) => events.Add($"finished {status} {url}");
        view.LoadingError += (_, code, message, _) => events.Add($"error {code} {message}");
        // Returning false refuses the request, so the view should remain shown after Escape; the
        // check of IsShown relies on this.
        view.ShouldClose += _ => { events.Add("should close"); return false; };

        // Must come before the host opens its window. It goes through libc because on Unix .NET's
        // own SetEnvironmentVariable does not change the environment that native libraries read.
        Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // One frame a run, each ending with a screenshot.
        using var host = new DesktopHost(world, new HostOptions { Frames = 1, ScreenshotPath = shotPath }, log, folder);
        // The view fills the screen, so a fraction of the screen is the same fraction of the page,
        // for the samples and for the tap.
        view.Frame = new RectF(0, 0, world.Ui.ScreenSize.X, world.Ui.ScreenSize.Y);
        view.Load(server.Url("/"));
        view.Show(false, WebViewEdge.None, 0.4f);

        // Both conditions are needed, since a page can be reported as finished before a picture of
        // it has reached the view.
        RunUntil(host, () => events.Contains($"finished 200 {server.Url("/")}") && PageSprite(world) is not null, "the first page to load and paint", events);
        // More frames follow, and each overwrites the screenshot, so the one loaded next is from
        // the last of them.
        RunFor(host, 0.6);
        var shot = Screenshot.Load(shotPath, TimeSpan.Zero);
        // The page's colour above its link, the link's colour across the middle of the view.
        AssertColor(shot, 0.5f, 0.15f, (230, 40, 120), "the page's background");
        AssertColor(shot, 0.5f, 0.5f, (20, 200, 90), "the page's link");
        // An exact comparison, so a second start, a repeated finish or an error up to this point
        // fails the test.
        Assert.Equal([$"started {server.Url("/")}", $"finished 200 {server.Url("/")}"], events);

        world.Input.MovePointer(world.Ui.ScreenSize * new Vector2(0.5f, 0.5f));
        // The input takes effect only when the host runs again, which the following RunUntil does.
        world.Input.Tap(world.Ui.ScreenSize * new Vector2(0.5f, 0.5f));
        RunUntil(host, () => events.Contains($"finished 200 {server.Url("/next")}"), "the link to lead to the next page", events);
        Assert.Contains($"started {server.Url("/next")}", events);

        world.Input.KeyPress(Key.Escape);
        RunUntil(host, () => events.Contains("should close"), "Escape to ask to close", events);
        Assert.True(view.IsShown);
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
        // Covers the whole visit, so a problem that was only logged fails the test even if both
        // pages appeared.
        Assert.DoesNotContain(capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    private static string Page(string title, string content) =>
        $"<!doctype html><html><head><title>{title}</title></head><body style=\"margin:0;background:{PageColor};height:100vh\"><h1>{title}</h1>{content}</body></html>";

    /// <summary>
    /// Returns the first sprite in the overlay layer, or null while there is none. The test's world
    /// holds just a camera and the view, so a sprite there is taken for the page.
    /// </summary>
    private static Sprite? PageSprite(Runtime world)
    {
        foreach (ref readonly var item in world.Ui.Layer(DrawLayer.Overlay))
            if (item.Sprite is { } sprite) return sprite;
        return null;
    }

    /// <summary>
    /// The condition is tested before each frame, so one that already holds runs no frame. The time
    /// limit is checked only between frames. The list is passed along so that a timeout can tell
    /// how far the page got.
    /// </summary>
    private static void RunUntil(DesktopHost host, Func<bool> done, string what, List<string> events)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < Limit, $"Waited {Limit.TotalSeconds:0} s for {what}; the view saw: {string.Join("; ", events)}");
            host.Run();
        }
    }

    private static void RunFor(DesktopHost host, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) host.Run();
    }

    private static void AssertColor(Screenshot shot, float fx, float fy, (int R, int G, int B) want, string what)
    {
        // Fractions must stay below 1: at a width of 540, 0.5 gives pixel 270, but 1 would give
        // 540, one past the last column.
        var (x, y) = ((int)(fx * shot.Width), (int)(fy * shot.Height));
        var (r, g, b) = shot[x, y];
        // The screencast's frames are JPEG.
        const int Slack = 16;
        // Each channel is judged alone: a wanted 230 accepts 214 to 246.
        Assert.True(Math.Abs(r - want.R) <= Slack && Math.Abs(g - want.G) <= Slack && Math.Abs(b - want.B) <= Slack,
            $"At ({x}, {y}) the window should show {what} {want}, not ({r}, {g}, {b}); see {shot.Path}.");
    }

    /// <summary>
    /// Returns 0 on success; a non-zero overwrite replaces a value that is already set.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);
}
