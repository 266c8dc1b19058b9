using System.Diagnostics;
using System.Globalization;
using Ringbreak.Desktop;
using Ringbreak.Engine;
using Ringbreak.Engine.Rendering;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;
using Ringbreak.Testing;

// The web view in the real window with real Chromium: time from a load to the page's first frame on screen, the
// frame rate while a page is shown, what the whole process allocates meanwhile (every thread: the protocol's and
// the decoder's too) with the gen2 collections of 300 frames, and memory over open/close cycles ("--cycles N", 20 by default). "--hold" shows one page until the process is
// killed (to check that no browser outlives it). Run under a display: DISPLAY=:95 dotnet run -c Release.
var hold = args.Contains("--hold");
var cyclesAt = Array.IndexOf(args, "--cycles");
var cycles = hold ? 1 : cyclesAt >= 0 && cyclesAt + 1 < args.Length ? Math.Max(1, int.Parse(args[cyclesAt + 1], CultureInfo.InvariantCulture)) : 20;

// A page that keeps painting (a spinner), as a payment page may while it waits.
const string Page = "<!doctype html><html><body style=\"margin:0;background:#2a6;font:40px sans-serif\"><h1>Payment</h1>"
    + "<div id=s style=\"width:120px;height:120px;background:#fff\"></div><script>let a=0;(function f(){a+=4;"
    + "document.getElementById('s').style.transform='rotate('+a+'deg)';requestAnimationFrame(f)})()</script></body></html>";
using var server = new LoopbackPages(path => path == "/" ? Page : null);
var log = new Log(new ConsoleLogSink());
var settings = new DeploymentSettings { TrustedCertificatePath = server.PemPath };
// A profile of this run's own, removed when the browser ends.
using var browser = new ChromiumBackend(log, settings, Path.Combine(Path.GetTempPath(), $"ringbreak-webviewbench-{Environment.ProcessId}"));
var world = new Runtime(new RuntimeOptions { Services = new ServiceRegistry().Add(log).Add(settings).Add<IWebViewBackend>(browser) });
world.CreateObject("camera").AddComponent<Camera>();
// Uncapped, so the frame rate measures the frame's cost.
world.TargetFrameRate = 0;
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
using var host = new DesktopHost(world, new HostOptions { Frames = 1 }, log, Path.GetTempPath());
host.Run();

var firstFrame = new List<double>();
var rates = new List<double>();
var allocationRates = new List<double>();
var gen2 = new List<int>();
var pageFrames = new List<int>();
var managed = new List<long>();
var resident = new List<long>();
for (var cycle = 0; cycle < cycles; cycle++)
{
    var view = world.CreateObject("payment").AddComponent<WebView>();
    view.Frame = new RectF(0, 0, world.Ui.ScreenSize.X, world.Ui.ScreenSize.Y);
    var clock = Stopwatch.StartNew();
    view.Load(server.Url("/"));
    view.Show(false, WebViewEdge.None, 0.4f);
    while (!PageDrawn(world))
    {
        if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("No page frame within 30 s.");
        host.Run();
    }
    firstFrame.Add(clock.Elapsed.TotalSeconds);
    if (hold)
    {
        Console.WriteLine($"holding {Environment.ProcessId}");
        while (true) host.Run();
    }
    var frames = 0;
    clock.Restart();
    while (clock.Elapsed.TotalSeconds < 2) { host.Run(); frames++; }
    rates.Add(frames / clock.Elapsed.TotalSeconds);
    // 300 frames at the game's own rate, as a player sees the page.
    world.TargetFrameRate = 60;
    var bytes = GC.GetTotalAllocatedBytes(precise: true);
    var collections = GC.CollectionCount(2);
    var version = PageVersion(world);
    clock.Restart();
    for (var i = 0; i < 300; i++) host.Run();
    pageFrames.Add(PageVersion(world) - version);
    allocationRates.Add((GC.GetTotalAllocatedBytes(precise: true) - bytes) / clock.Elapsed.TotalSeconds);
    gen2.Add(GC.CollectionCount(2) - collections);
    world.TargetFrameRate = 0;
    view.Hide(false, WebViewEdge.None, 0.4f);
    for (var i = 0; i < 3; i++) host.Run();
    view.Object.Destroy();
    for (var i = 0; i < 30; i++) host.Run();
    GC.Collect();
    GC.WaitForPendingFinalizers();
    managed.Add(GC.GetTotalMemory(forceFullCollection: true));
    resident.Add(Process.GetCurrentProcess().WorkingSet64);
}

string Ms(double s) => (s * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms";
string Mb(long b) => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";
var warm = firstFrame.Skip(cycles > 1 ? 1 : 0).Order().ToList();
Console.WriteLine($"load to first frame drawn: first (browser start) {Ms(firstFrame[0])}; then median {Ms(warm[warm.Count / 2])}, worst {Ms(warm[^1])}");
Console.WriteLine($"frame rate with a page shown (uncapped): median {rates.Order().ElementAt(rates.Count / 2):0} fps, lowest {rates.Min():0} fps");
Console.WriteLine($"allocated by the whole process while the page animates (300 frames at 60 fps): median {allocationRates.Order().ElementAt(allocationRates.Count / 2) / 1e6:0.00} MB/s, " +
    $"highest {allocationRates.Max() / 1e6:0.00} MB/s; gen2 collections in those 300 frames: median {gen2.Order().ElementAt(gen2.Count / 2)}, most {gen2.Max()}; " +
    $"page frames shown in them: median {pageFrames.Order().ElementAt(pageFrames.Count / 2)}");
var middle = Math.Min(10, cycles);
Console.WriteLine($"managed heap after cycle 1 / {middle} / {cycles}: {Mb(managed[0])} / {Mb(managed[middle - 1])} / {Mb(managed[^1])}");
Console.WriteLine($"game process resident after cycle 1 / {middle} / {cycles}: {Mb(resident[0])} / {Mb(resident[middle - 1])} / {Mb(resident[^1])}");

// How many frames of the page the view has put on its texture so far.
static int PageVersion(Runtime world)
{
    foreach (ref readonly var item in world.Ui.Layer(DrawLayer.Overlay))
        if (item.Sprite is { } sprite) return sprite.Texture.Version;
    return 0;
}

static bool PageDrawn(Runtime world)
{
    foreach (ref readonly var item in world.Ui.Layer(DrawLayer.Overlay))
        if (item.Sprite is not null) return true;
    return false;
}
