using System.Net;
using Microsoft.Extensions.Time.Testing;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// Every order is kept before it is posted, so a game that dies with an order on its way, or on the page, credits it
/// at its next start exactly when the center has it as paid; kept orders that can never be paid do not stay.
/// A "killed" game here is a client that is never stepped again: its store (the disk) is what the next one starts with.
/// </summary>
public sealed class KeptOrderTests(PaymentWorld world) : PaymentTest(world)
{
    public static TheoryData<string, string, bool, int> Kills => new()
    {
        // method, card, paid on the page after the kill, coins the next start credits
        { "credit_card", PaymentCenter.CompleteCard, false, 500 },
        { "credit_card", PaymentCenter.DeclinedCard, false, 0 },
        { "credit_card", PaymentCenter.PageCard, true, 500 },
        { "credit_card", PaymentCenter.PageCard, false, 0 },
        { "paypal", "", true, 500 },
        { "citcon_cashapp", "", true, 50_000 },
        { "citcon_cashapp", "", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public async Task An_order_the_center_took_before_the_game_died_is_credited_once_at_the_next_start_only_if_paid(
        string method, string card, bool payOnPage, int credited)
    {
        var store = new MemoryPreferences();
        var killed = new Client(World, preferences: store);
        var coins = method == "citcon_cashapp" ? 50_000 : 500;
        var fields = method switch { "credit_card" => SandboxTests.Card(card), "paypal" => PaymentOrderTests.PayPal(), _ => PaymentOrderTests.CashApp() };
        killed.Payment.StartRoutine(PaymentOrderTests.Start(killed, method, fields, coins));

        // Kept before it went out; the game dies once the center has stored it, before it hears the reply.
        var kept = Assert.Single(OpenOrders.Read(store, killed.World.Log));
        Assert.Equal(("", coins), (kept.OrderNo, kept.Coins));
        var order = await Stored(kept.AppOrderId);
        if (payOnPage) await Pay(order.OrderNo);

        var next = new Client(World, preferences: store);
        next.RunUntil(() => next.QueriesSent > 0, "the kept order was not asked for at start");
        next.SettleQueries();
        Assert.Equal(credited, PaymentOrderTests.CoinsGained(next));
        // Paid, declined: settled. Still open on the page: kept, to be asked for again.
        var open = order.Status == OrderStatus.Failed || credited > 0 ? 0 : 1;
        Assert.Equal(open, OpenOrders.Read(store, next.World.Log).Count);

        var third = new Client(World, preferences: store);
        for (var i = 0; i < 30; i++) third.World.Step(Client.Frame);
        third.SettleQueries();
        Assert.Equal(open, third.QueriesSent);
        Assert.Equal(credited, PaymentOrderTests.CoinsGained(third));
    }

    [Fact]
    public async Task An_order_a_status_query_settled_while_its_post_was_on_its_way_is_credited_once()
    {
        var client = new Client(World);
        var routine = client.Payment.StartRoutine(PaymentOrderTests.Start(client, "credit_card", SandboxTests.Card(PaymentCenter.CompleteCard), 500));
        var kept = Assert.Single(OpenOrders.Read(client.Preferences, client.World.Log));
        Assert.Equal(OrderStatus.Paid, (await Stored(kept.AppOrderId)).Status);

        // Any kept order can be asked for (QueryOrder does not wait for its post): here the query's reply is handled
        // before the post's own "complete".
        client.Payment.OnOrderStatus(kept, "{\"status\":1,\"data\":{\"status\":3}}");
        client.RunUntil(() => routine.IsDone, "the order was not answered");

        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));
        Assert.Empty(OpenOrders.Read(client.Preferences, client.World.Log));
        Assert.Equal("complete! +500 coins", client.Text.Text);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(11, true, false)]
    // A query that fails otherwise (here, no answer at all) says nothing of whether the center has the order.
    [InlineData(11, false, true)]
    public async Task An_order_the_center_never_received_is_dropped_once_no_post_of_it_can_arrive(int minutesAgo, bool answered, bool stillKept)
    {
        using var silent = new SilentServer(World.Sandbox.Certificate);
        var clock = new FakeTimeProvider(TimeProvider.System.GetUtcNow());
        var store = new MemoryPreferences();
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        store.Apply(OpenOrders.Adding(store, new Log(), new OpenOrder("2026-1-1-1-123456-57046158", "", 500, now - minutesAgo * 60)));

        var settings = answered ? World.Settings : World.SettingsAt(silent.ApiBaseUrl, World.Sandbox.CertificatePemPath);
        var client = new Client(World, settings, clock, preferences: store);
        client.RunUntil(() => client.QueriesSent > 0, "the kept order was not asked for at start");
        if (!answered)
        {
            await silent.Asked.WaitAsync(TimeSpan.FromSeconds(10));
            // The exchange's deadline, on the game's clock.
            clock.Advance(TimeSpan.FromSeconds(15));
        }
        client.SettleQueries();

        Assert.Equal(answered ? 0 : 1, client.Log.Messages.Count(m => m.StartsWith("request.result 没成功: the payment center did not answer", StringComparison.Ordinal)));
        Assert.Equal(stillKept ? 1 : 0, OpenOrders.Read(store, client.World.Log).Count);
        Assert.Equal(0, PaymentOrderTests.CoinsGained(client));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void An_order_left_open_on_its_page_is_dropped_after_three_days(int daysAgo, bool stillKept)
    {
        var store = new MemoryPreferences();
        var first = new Client(World, preferences: store);
        first.Run(first.Payment.StartPaypalPayment(PaymentOrderTests.PayPal(), 500));
        var kept = Assert.Single(OpenOrders.Read(store, first.World.Log));
        store.Apply(OpenOrders.Adding(store, first.World.Log, kept with { KeptAt = kept.KeptAt - daysAgo * 86_400 }));

        var next = new Client(World, preferences: store);
        next.RunUntil(() => next.QueriesSent > 0, "the kept order was not asked for at start");
        next.SettleQueries();

        Assert.Equal(stillKept ? 1 : 0, OpenOrders.Read(store, next.World.Log).Count);
    }

    public static TheoryData<string, string[], string> Damaged => new()
    {
        // the stored text, the order numbers that can still be read from it, a text set aside before
        { "[{\"order_no\":", [], "" },
        { "[{\"app_order_id\":\"A1\",\"order_no\":\"SB1\",\"coins\":500,\"kept_at\":0},{\"order_no\":", ["SB1"], "" },
        { "[{\"order_no\":\"SB1\",\"coins\":\"many\"},{\"order_no\":\"SB2\",\"coins\":700}]", ["SB2"], "" },
        { "{\"order_no\":\"SB1\"}", [], "" },
        // An order of no coins is no order.
        { "[{\"order_no\":\"SB1\",\"coins\":0},{\"order_no\":\"SB2\",\"coins\":700}]", ["SB2"], "" },
        // What was set aside before stays, the new text after it.
        { "[{\"order_no\":", [], "[{\"app_order_id\":" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_list_of_kept_orders_keeps_what_it_can_sets_the_text_aside_and_payments_go_on(string text, string[] readable, string earlier)
    {
        var store = new MemoryPreferences();
        store.SetString(OpenOrders.Key, text);
        if (earlier.Length > 0) store.SetString(OpenOrders.SetAsideKey, earlier);
        var client = new Client(World, preferences: store);

        client.Run(client.Payment.StartPaypalPayment(PaymentOrderTests.PayPal(), 500));

        // The page opened for the new order, which is kept beside whatever could be read.
        Assert.NotNull(client.Payment.webView);
        var orderNo = store.GetString(Payment.OrderNoKey);
        Assert.Equal([.. readable, orderNo], OpenOrders.Read(store, client.World.Log).Select(o => o.OrderNo));
        Assert.Equal(earlier.Length > 0 ? earlier + "\n" + text : text, store.GetString(OpenOrders.SetAsideKey));
        Assert.Single(client.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(OpenOrders.SetAsideKey, StringComparison.Ordinal));
    }

    /// <summary>Waits (without stepping any game) for the sandbox to hold the order the app sent under its own id.</summary>
    private async Task<Order> Stored(string appOrderId)
    {
        for (var i = 0; i < 500; i++)
        {
            if (World.Sandbox.Orders.FindByAppOrderId(PaymentWorld.AppKey, appOrderId) is { } order) return order;
            await Task.Delay(10);
        }
        throw new Xunit.Sdk.XunitException("The sandbox never stored the order " + appOrderId);
    }

}
