// The payment kill test's child process: the game's own scene on a headless host, with the game's store (SQLite
// behind KeptPreferences, as the desktop host has it) and its real HTTPS client, at about 60 frames a second.
// "buy METHOD": buys the 500-coin package as a player does (shop, package, method; the card form filled and
// confirmed) and, on the payment page, pays as the page's Pay button would; it prints a line at each step and
// "coins N" once the counter shows the coins. Without "buy" it starts, lets the kept orders be asked for, and
// prints "coins N". The test kills it (SIGKILL) at moments of its choosing.
using System.Diagnostics;
using System.Globalization;
using Ringbreak.Engine;
using Ringbreak.Engine.Hosting;
using Ringbreak.Engine.Input;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game;
using Ringbreak.Game.Scene;

var data = args[0];
var settings = DeploymentSettings.Load(args[1], data);
var device = args[2];
var method = args.Length > 4 && args[3] == "buy" ? args[4] : null;
var card = args.Length > 5 ? args[5] : "";

using var disk = SqlitePreferences.OpenInDataFolder(data);
var store = new KeptPreferences(disk);
var host = new HeadlessHost(store, seed: Environment.ProcessId, settings: settings, device: DeviceInfo.ForTests(device));
var world = host.World;
GameScenes.Register(world);
world.Scenes.LoadNow(GameScenes.GameScene);
var clock = Stopwatch.StartNew();
var frames = 0;
Frame();

if (method is null)
{
    // The kept orders are asked for a frame after the start; then every query has to be answered.
    Play(0.3);
    PlayUntil(() => Count(" CheckOrderStatus Response: ") + Count("request.result 没成功: ") >= Count("url = "), 20);
}
else
{
    Click("HUD/Coins/Deposit");
    Click("Canvas/DepositShop/Packages", child: 0);
    Click("Canvas/ConfirmWindow/Card/" + method switch { "credit_card" => "CreditCard", "paypal" => "PayPal", _ => "CashApp" });
    if (method == "credit_card")
    {
        Play(0.6);
        host.Click(Find("Canvas/DepositForm/CardNumber/Field"));
        foreach (var entry in (string[])[card, "1230", "123", "Ada", "Lovelace", "ada@example.com"])
        {
            host.Type(entry);
            host.Press(Key.Tab);
        }
        Frame();
        host.Click(Find("Canvas/DepositForm/Confirm"));
    }
    Console.WriteLine("confirm");
    if (!PlayUntil(() => ScoreManager.Instance.totalCoins > 25 || host.WebViews.Pages.Count > 0, 20)) return 1;
    if (host.WebViews.Pages.Count > 0)
    {
        var page = host.WebViews.Pages[^1];
        Console.WriteLine("page");
        var success = await Pay(page.Loaded[^1]);
        Console.WriteLine("paid");
        page.Started(success);
        page.Finished(200, success);
    }
    if (!PlayUntil(() => ScoreManager.Instance.totalCoins > 25, 20)) return 1;
}
Console.WriteLine("coins " + ScoreManager.Instance.totalCoins.ToString(CultureInfo.InvariantCulture));
store.Flush();
return 0;

int Count(string start) => host.Log.Messages.Count(m => m.StartsWith(start, StringComparison.Ordinal));

void Frame()
{
    host.Step();
    // Paced as a window would be, so that what happens in the background keeps its usual pace against the frames.
    var due = ++frames * (1000.0 / 60);
    var wait = due - clock.Elapsed.TotalMilliseconds;
    if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
}

void Play(double seconds)
{
    var until = clock.Elapsed.TotalSeconds + seconds;
    while (clock.Elapsed.TotalSeconds < until) Frame();
}

bool PlayUntil(Func<bool> condition, double seconds)
{
    var until = clock.Elapsed.TotalSeconds + seconds;
    while (!condition())
    {
        if (clock.Elapsed.TotalSeconds > until) return false;
        Frame();
    }
    return true;
}

// A screen pops in before its buttons take presses.
void Click(string path, int? child = null)
{
    Play(0.6);
    var target = Find(path);
    host.Click(child is { } index ? target.Transform.GetChild(index).Object : target);
    Frame();
}

SceneObject Find(string path)
{
    var slash = path.IndexOf('/');
    var root = world.Roots.First(r => r.Name == path[..slash] && !r.IsDestroyed);
    return root.Find(path[(slash + 1)..]) ?? throw new InvalidOperationException($"No object at {path}.");
}

// What the page's Pay button does: the order is paid at the center, which leads to the success address.
async Task<string> Pay(string pageUrl)
{
    var pinned = PaymentCertificateTrust.LoadPinned(settings.TrustedCertificatePath);
    using var browser = new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        SslOptions = { RemoteCertificateValidationCallback = (_, c, _, e) => PaymentCertificateTrust.Accepts(pinned, c, e) },
    });
    using var pressed = await browser.PostAsync(pageUrl + "/pay", null);
    return new Uri(new Uri(pageUrl), pressed.Headers.Location!).AbsoluteUri;
}
