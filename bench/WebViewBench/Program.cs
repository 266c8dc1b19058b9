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
// killed (to check that no browser outlives it). "--opens N" (bench/page-opens.sh) opens and closes the page N times
// and prints the memory and descriptors after each close. Run under a display: DISPLAY=:95 dotnet run -c Release.

// The game's own native-heap and renderer settings, made before anything else starts, as the game makes them.
NativeHeap.KeepFreedMemory();
SoftwareRendererThreads.Limit();
var hold = args.Contains("--hold");
var cyclesAt = Array.IndexOf(args, "--cycles");
var opensAt = Array.IndexOf(args, "--opens");
var opens = opensAt >= 0 && opensAt + 1 < args.Length ? Math.Max(1, int.Parse(args[opensAt + 1], CultureInfo.InvariantCulture)) : 30;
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

if (opensAt >= 0)
{
    OpenAndClose(world, host, server.Url("/"), new Uri(server.Url("/")).Port, opens);
    return;
}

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

// The payment page opened and closed again and again, as the game does it: a view added to one long-lived object, shown
// until its page has painted and for a while after, hidden, destroyed a frame later, then some seconds of the game
// alone. After each close: the game's resident memory and open descriptors, and the browser's processes and their
// proportional set size (shared pages counted once across them).
static void OpenAndClose(Runtime world, DesktopHost host, string url, int serverPort, int opens)
{
    world.TargetFrameRate = 120;
    var payment = world.CreateObject("payment");
    var resident = new List<double>();
    var descriptors = new List<int>();
    for (var open = 1; open <= opens; open++)
    {
        var view = payment.AddComponent<WebView>();
        view.Frame = new RectF(0, 0, world.Ui.ScreenSize.X, world.Ui.ScreenSize.Y);
        view.Load(url);
        view.Show(false, WebViewEdge.None, 0.4f);
        var clock = Stopwatch.StartNew();
        while (!PageDrawn(world))
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("No page frame within 30 s.");
            host.Run();
        }
        RunFor(host, 2);
        view.Hide(false, WebViewEdge.None, 0.4f);
        host.Run();
        view.DestroyComponent();
        RunFor(host, 3);
        var (processes, pss) = BrowserMemory();
        resident.Add(Process.GetCurrentProcess().WorkingSet64 / 1048576.0);
        descriptors.Add(Descriptors(serverPort));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"open {open,2}: game {resident[^1],6:0.0} MiB resident (managed heap {GC.GetTotalMemory(false) / 1048576.0,5:0.0} MiB), " +
            $"{descriptors[^1],4} descriptors; browser {processes} processes, {pss / 1024.0,6:0.0} MiB"));
    }
    var settled = Math.Min(5, opens) - 1;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"opens {settled + 1} to {opens}: game resident {resident[settled..].Min():0.0} to {resident[settled..].Max():0.0} MiB (at {settled + 1}: {resident[settled]:0.0}, " +
        $"at {opens}: {resident[^1]:0.0}); descriptors {descriptors[settled]} to {descriptors[^1]}"));
}

static void RunFor(DesktopHost host, double seconds)
{
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < seconds) host.Run();
}

// The process's open descriptors, less the connections of the page server: that one is the bench's own, where the
// game's pages come from the payment center, another process.
static int Descriptors(int serverPort)
{
    var server = new HashSet<string>();
    foreach (var table in new[] { "/proc/self/net/tcp", "/proc/self/net/tcp6" })
        foreach (var line in File.ReadLines(table).Skip(1))
        {
            // "sl local_address rem_address st ... uid timeout inode": the local port in hexadecimal after the colon.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (int.Parse(fields[1][(fields[1].IndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture) == serverPort)
                server.Add($"socket:[{fields[9]}]");
        }
    var count = 0;
    foreach (var descriptor in Directory.GetFiles("/proc/self/fd"))
    {
        try
        {
            if (!server.Contains(new FileInfo(descriptor).LinkTarget ?? "")) count++;
        }
        catch (IOException)
        {
            // Closed meanwhile.
        }
    }
    return count;
}

// The processes under this one (the browser and its helpers) and the sum of their proportional set sizes in KiB.
static (int Processes, long PssKiB) BrowserMemory()
{
    var parents = new Dictionary<int, int>();
    foreach (var folder in Directory.EnumerateDirectories("/proc"))
    {
        if (!int.TryParse(Path.GetFileName(folder), out var pid)) continue;
        try
        {
            // The parent is the second field after the command, which is in parentheses and may hold spaces.
            var stat = File.ReadAllText(Path.Combine(folder, "stat"));
            parents[pid] = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
    }
    var processes = 0;
    long pss = 0;
    foreach (var (pid, _) in parents)
    {
        var ancestor = parents.GetValueOrDefault(pid);
        while (ancestor > 1 && ancestor != Environment.ProcessId) ancestor = parents.GetValueOrDefault(ancestor);
        if (ancestor != Environment.ProcessId) continue;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Pss:", StringComparison.Ordinal)) pss += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            processes++;
        }
        catch (IOException) { }
    }
    return (processes, pss);
}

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
