using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;
using Xunit.Abstractions;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// The game (tests/PurchaseDriver: the game's scene, store and HTTPS client, headless) killed with SIGKILL while it
/// buys 500 coins, at moments spread from CONFIRM to the coins shown, over the three methods, then started once
/// more: every order the sandbox holds as paid is credited exactly once, and nothing else is. Half the kills land at
/// random moments of the whole purchase; the other half as soon as the sandbox has stored the order, before the
/// game can have heard its reply. RINGBREAK_PAYMENT_KILLS sets the count (bench/payment-kills.sh runs the full one).
/// </summary>
public sealed class PaymentKillTests(PaymentWorld world, ITestOutputHelper output) : PaymentTest(world)
{
    private const int StartCoins = 25;
    private const int PackageCoins = 500;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static readonly (string Method, string Card)[] Purchases =
    [
        ("credit_card", PaymentCenter.CompleteCard), ("paypal", ""), ("citcon_cashapp", ""), ("credit_card", PaymentCenter.PageCard),
    ];

    [Fact]
    public void Every_order_paid_when_the_game_was_killed_is_credited_exactly_once_after_one_restart()
    {
        var kills = int.Parse(Environment.GetEnvironmentVariable("RINGBREAK_PAYMENT_KILLS") ?? "8", CultureInfo.InvariantCulture);
        var settings = WriteSettings();
        var random = new Random(Environment.ProcessId);

        // One purchase of each kind left to finish: how long it takes from CONFIRM to the coins.
        var spans = new Dictionary<(string, string), TimeSpan>();
        foreach (var purchase in Purchases)
        {
            var run = Buy(settings, purchase, kill: null);
            Assert.Equal(StartCoins + PackageCoins, run.Coins);
            spans[purchase] = run.Span;
        }

        int paid = 0, credited = 0, pending = 0, atStorage = 0;
        for (var i = 0; i < kills; i++)
        {
            var purchase = Purchases[i % Purchases.Length];
            // Each kind of purchase in turn, every other round killed as soon as its order is stored.
            var whenStored = i / Purchases.Length % 2 == 0;
            var run = Buy(settings, purchase, whenStored ? null : random.NextDouble() * spans[purchase].TotalSeconds * 1.2, whenStored);
            var coins = Restart(settings, run);

            var orders = World.Sandbox.Orders.OrdersOf(PaymentWorld.AppKey, KavroGameManager.GenerateUniqueUserId(run.Device));
            var paidOrders = orders.Count(o => o.Status == OrderStatus.Paid);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,3} {purchase.Method,-15} killed {(whenStored ? "when stored" : $"after {run.Span.TotalSeconds:0.000} s"),-18} at '{run.LastLine}': {orders.Count} order(s), {paidOrders} paid, coins {coins}"));
            Assert.True(StartCoins + paidOrders * PackageCoins == coins,
                $"Kill {i} ({purchase.Method}, last line '{run.LastLine}'): the sandbox holds {paidOrders} paid order(s), the restarted game has {coins} coins.");
            paid += paidOrders;
            credited += (coins - StartCoins) / PackageCoins;
            pending += orders.Count(o => OrderStatus.IsOpen(o.Status));
            if (whenStored) atStorage++;
        }
        output.WriteLine($"{kills} kills ({atStorage} as soon as the order was stored): {paid} orders paid at the sandbox, {credited} credited once, {pending} left open unpaid, none credited twice");
    }

    private sealed record Run(string Data, string Device, int Coins, TimeSpan Span, string LastLine);

    /// <summary>
    /// Buys the package in a new game with a data folder and a player of its own; kills it <paramref name="kill"/>
    /// seconds after CONFIRM, or as soon as the sandbox stores its order, or not at all.
    /// </summary>
    private Run Buy(string settings, (string Method, string Card) purchase, double? kill, bool whenStored = false)
    {
        var data = World.NewFolder();
        var device = "kill-" + Guid.NewGuid().ToString("n");
        using var game = new Driver(data, settings, device, "buy", purchase.Method, purchase.Card);
        game.WaitFor("confirm");
        var confirmed = Stopwatch.StartNew();
        if (whenStored)
        {
            var user = KavroGameManager.GenerateUniqueUserId(device);
            while (World.Sandbox.Orders.OrdersOf(PaymentWorld.AppKey, user).Count == 0 && !game.Ended && confirmed.Elapsed < Patience) Thread.Yield();
            game.Kill();
        }
        else if (kill is { } seconds)
        {
            while (confirmed.Elapsed.TotalSeconds < seconds && !game.Ended) Thread.Sleep(1);
            game.Kill();
        }
        else game.WaitFor("coins");
        return new Run(data, device, game.Coins ?? -1, confirmed.Elapsed, game.LastLine);
    }

    /// <summary>Starts the game once more on the killed one's data; the coins it has once every kept order was asked for.</summary>
    private static int Restart(string settings, Run killed)
    {
        using var game = new Driver(killed.Data, settings, killed.Device);
        game.WaitFor("coins");
        return game.Coins!.Value;
    }

    private string WriteSettings()
    {
        var path = Path.Combine(World.NewFolder(), "settings.json");
        var api = World.Sandbox.ApiBaseUrl.AbsoluteUri;
        File.WriteAllText(path, $$"""
            {
              "paymentApiBaseUrl": "{{api}}",
              "appKey": "{{PaymentWorld.AppKey}}",
              "clientSecret": "{{PaymentWorld.ClientSecret}}",
              "callbackUrl": "{{api}}v1/sandbox/callback",
              "trustedCertificatePath": "{{World.Sandbox.CertificatePemPath}}"
            }
            """);
        return path;
    }

    /// <summary>The driver process, its output read line by line as it comes.</summary>
    private sealed class Driver : IDisposable
    {
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly ConcurrentQueue<string> _errors = new();

        public Driver(params string[] args)
        {
            var self = Environment.ProcessPath;
            var dotnet = self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
                : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ringbreak.PurchaseDriver.dll"));
            foreach (var arg in args) start.ArgumentList.Add(arg);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) _lines.CompleteAdding();
                else
                {
                    LastLine = e.Data;
                    if (e.Data.StartsWith("coins ", StringComparison.Ordinal)) Coins = int.Parse(e.Data[6..], CultureInfo.InvariantCulture);
                    _lines.Add(e.Data);
                }
            };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _errors.Enqueue(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string LastLine { get; private set; } = "";
        public int? Coins { get; private set; }
        public bool Ended => _process.HasExited;

        public void WaitFor(string start)
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < Patience && _lines.TryTake(out var line, Patience - deadline.Elapsed))
                if (line.StartsWith(start, StringComparison.Ordinal)) return;
            throw new Xunit.Sdk.XunitException($"The game never said '{start}' (last line '{LastLine}'). Its errors: {string.Join('\n', _errors)}");
        }

        public void Kill()
        {
            _process.Kill(entireProcessTree: false);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited) Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
