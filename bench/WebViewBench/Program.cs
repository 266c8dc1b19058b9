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
// frame rate while a page is shown, and memory over open/close cycles. "--hold" shows one page until the process is
// killed (to check that no browser outlives it). Run under a display: DISPLAY=:95 dotnet run -c Release.
var hold = args.Contains("--hold");
var cycles = hold ? 1 : 20;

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
var warm = firstFrame.Skip(1).Order().ToList();
Console.WriteLine($"load to first frame drawn: first (browser start) {Ms(firstFrame[0])}; then median {Ms(warm[warm.Count / 2])}, worst {Ms(warm[^1])}");
Console.WriteLine($"frame rate with a page shown (uncapped): median {rates.Order().ElementAt(rates.Count / 2):0} fps, lowest {rates.Min():0} fps");
Console.WriteLine($"managed heap after cycle 1 / 10 / {cycles}: {Mb(managed[0])} / {Mb(managed[9])} / {Mb(managed[^1])}");
Console.WriteLine($"game process resident after cycle 1 / 10 / {cycles}: {Mb(resident[0])} / {Mb(resident[9])} / {Mb(resident[^1])}");

static bool PageDrawn(Runtime world)
{
    foreach (ref readonly var item in world.Ui.Layer(DrawLayer.Overlay))
        if (item.Sprite is not null) return true;
    return false;
}
