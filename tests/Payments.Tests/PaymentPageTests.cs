/*
 * Drives the game client's payment page through a fake browser while a sandbox payment center
 * answers over HTTPS, then checks events, queries, coins and the open orders kept in the
 * preferences. A typical test opens a page with OpenPage, settles the order at the sandbox with
 * Press, reports the resulting address with Arrive or asks for a close, waits in TearDown until
 * the view is gone, and lets the queries settle before it asserts. Settling the order before the
 * browser events matters, because the client credits by the status it queries and not by the
 * page's address. Other tests call the Payment handlers directly with hand-made replies or
 * addresses.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Game;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// The payment page headless (a fake browser whose page events the test reports), the order query against the
/// sandbox over HTTPS, and the open orders that keep paid coins safe across pages and starts.
/// </summary>
public sealed class PaymentPageTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>
    /// An https base that is not the sandbox's. The tests append paths to it, so that only the
    /// markers in an address decide the outcome; the scheme matters too, since a plain http address
    /// ends in a loading error.
    /// </summary>
    private const string Elsewhere = "https://pay.example/";

    private sealed class Notifications
    {
        public int Success, Cancel, Error;
    }

    /// <summary>
    /// Attach before the page events to be counted, since earlier ones are missed. The listeners
    /// are not removed, so one Notifications belongs to one client for the whole test.
    /// </summary>
    private static Notifications Count(Client client)
    {
        var counts = new Notifications();
        client.Payment.onPaymentSuccessd.AddListener(() => counts.Success++);
        client.Payment.onPaymentCanceld.AddListener(() => counts.Cancel++);
        client.Payment.onPaymentError.AddListener(() => counts.Error++);
        return counts;
    }

    /// <summary>A PayPal or Cash App order whose page is open: its order number.</summary>
    private static string OpenPage(Client client, string method, int coins)
    {
        // Runs the order routine to its end, so the reply has been handled and the page opened
        // before the assertion below. The order number is then read from the preferences, which
        // hold one number at a time: take it before starting another order.
        client.Run(PaymentOrderTests.Start(client, method, method == "paypal" ? PaymentOrderTests.PayPal() : PaymentOrderTests.CashApp(), coins));
        Assert.NotNull(client.Payment.webView);
        return client.Preferences.GetString(Payment.OrderNoKey);
    }

    /// <summary>Presses a button of the sandbox's payment page as the browser would; the address it leads to.</summary>
    private async Task<string> Press(string orderNo, string action)
    {
        // Redirects must stay unfollowed: the outcome address is in the Location header of the 303
        // reply, and a client that followed it would return the next page instead. The callback
        // checks the connection against the sandbox's own certificate.
        using var browser = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, e) => PaymentCertificateTrust.Accepts(World.Sandbox.Certificate, c, e) },
        });
        using var pressed = await browser.PostAsync(new Uri(World.Sandbox.ApiBaseUrl, $"pay/{orderNo}/{action}"), null);
        Assert.Equal(HttpStatusCode.SeeOther, pressed.StatusCode);
        // Resolving against the base address turns a relative Location into a full one and leaves
        // an absolute one as it is.
        return new Uri(World.Sandbox.ApiBaseUrl, pressed.Headers.Location!).AbsoluteUri;
    }

    /// <summary>The browser arrives at an address: page started, then page finished, as one navigation reports them.</summary>
    private static void Arrive(Client client, string url)
    {
        // Takes the newest page, so after a second page has opened the earlier one can't be
        // reached through this helper. Both events carry the same address, which is why one
        // success arrival notifies twice.
        var page = client.Browser.Pages[^1];
        page.Started(url);
        page.Finished(200, url);
    }

    /// <summary>An order kept by its number alone, as one kept before app order ids were.</summary>
    public static OpenOrder Kept(string orderNo, int coins) => new("", orderNo, coins, 0);

    /// <summary>
    /// The view is cleared over later frames and not within the close itself, so frames are run
    /// until it is null. Reading the settled state before that would be too early.
    /// </summary>
    private static void TearDown(Client client) => client.RunUntil(() => client.Payment.webView is null, "the page was not torn down");

    /// <summary>
    /// In each row, status is the code the order query is expected to find: 3 paid, 9 cancelled, 2
    /// failed. All three settle the order, so the list of open orders ends empty even when no coins
    /// are given.
    /// </summary>
    [Theory]
    [InlineData("pay", "paypal/success", 3, 2, "+500 coins")]
    [InlineData("cancel", "payment/cancel", 9, 1, Deposit.CancelledMessage)]
    [InlineData("fail", "payment/error", 2, 1, Deposit.PageFailedMessage)]
    public async Task The_page_outcome_leads_to_the_order_status_and_only_a_paid_order_is_credited(string button, string marker, int status, int queries,
        string told)
    {
        var client = new Client(World);
        var counts = Count(client);
        var orderNo = OpenPage(client, "paypal", 500);

        var outcome = await Press(orderNo, button);
        Assert.Contains(marker, outcome);
        Arrive(client, outcome);
        TearDown(client);
        client.SettleQueries();

        // Success: both events of the address notify and query (and credit once); cancel and error: the first event
        // wins, and the page's closing asks for the order.
        Assert.Equal(queries, client.QueriesSent);
        // A paid order counts two success events, yet the next assertion expects 500 coins and not
        // 1000: the second reply finds the order already settled.
        Assert.Equal((status == 3 ? 2 : 0, status == 9 ? 1 : 0, status == 2 ? 1 : 0), (counts.Success, counts.Cancel, counts.Error));
        Assert.Equal(status == 3 ? 500 : 0, PaymentOrderTests.CoinsGained(client));
        Assert.Empty(OpenOrders.Read(client.Preferences, client.World.Log));
        Assert.Equal(0, client.Payment.addAmount);
        Assert.True(client.Browser.Pages.Single().IsClosed);
        Assert.Contains("WebView destroyed.", client.Log.Messages);
        Assert.Equal(told, client.Text.Text);
    }

    [Fact]
    public async Task A_page_closed_unpaid_is_told_as_cancelled_and_one_paid_before_its_close_as_paid()
    {
        var client = new Client(World);
        OpenPage(client, "paypal", 500);
        // No button was pressed, so the sandbox still holds the order as open. The player is told
        // it was cancelled, but the order stays on the list in case it is paid later.
        client.Browser.Pages[^1].RequestClose();
        TearDown(client);
        client.SettleQueries();
        Assert.Equal(Deposit.CancelledMessage, client.Text.Text);
        Assert.Single(OpenOrders.Read(client.Preferences, client.World.Log));

        // The same client now has two open orders. This one is paid before the close, so the
        // close's query finds it paid although the page never reported a success.
        var paid = OpenPage(client, "citcon_cashapp", 50_000);
        await Press(paid, "pay");
        client.Browser.Pages[^1].RequestClose();
        TearDown(client);
        client.SettleQueries();
        Assert.Equal("+50000 coins", client.Text.Text);
        // The gain covers both orders: exactly 50,000 shows that the unpaid 500 added nothing.
        Assert.Equal(50_000, PaymentOrderTests.CoinsGained(client));
    }

    /// <summary>
    /// Only code 3 credits. Codes 0 and 1 log a line but leave the order open, and 6 to 8 do the
    /// same without a line; 2, 4, 5 and 9 close it without coins.
    /// </summary>
    public static TheoryData<int, string?, bool, bool> Statuses => new()
    {
        // code, its log line, credited, settled (off the open orders, addAmount cleared)
        { 0, "订单刚刚创建", false, false },
        { 1, "订单正在处理", false, false },
        { 2, "订单处理失败", false, true },
        { 3, "订单处理成功", true, true },
        { 4, "订单退款处理中", false, true },
        { 5, "订单退款成功", false, true },
        { 6, null, false, false },
        { 7, null, false, false },
        { 8, null, false, false },
        { 9, "订单取消", false, true },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Each_order_status_code_has_its_effect_and_a_paid_order_is_credited_its_own_coins_once(int code, string? text, bool credited, bool settled)
    {
        var client = new Client(World);
        // A bystander order that no reply names. It must survive in each case, which shows that
        // settling removes one order and not the whole list. It is added first because the
        // expected list below is in that order.
        client.Preferences.Apply(OpenOrders.Adding(client.Preferences, client.World.Log, Kept("SB-other", 9)));
        client.Preferences.Apply(OpenOrders.Adding(client.Preferences, client.World.Log, Kept("SB-1", 700)));
        client.Payment.addAmount = 700;
        // Drops the lines logged during set-up, so that what remains comes from the two replies.
        client.Log.Clear();

        // A number and a text of digits mean the same code; the second reply finds the order settled or still open.
        client.Payment.OnOrderStatus(Kept("SB-1", 700), $"{{\"status\":1,\"data\":{{\"order_no\":\"SB-1\",\"status\":{code}}}}}");
        client.Payment.OnOrderStatus(Kept("SB-1", 700), $"{{\"status\":1,\"data\":{{\"order_no\":\"SB-1\",\"status\":\"{code}\"}}}}");

        var lines = client.Log.Messages.Where(m => !m.StartsWith(" CheckOrderStatus Response: ", StringComparison.Ordinal)).ToArray();
        // The line is expected twice, even for a settled order: logging depends on the code alone,
        // while crediting also needs the order to be still open. For code 3 the first reply gives
        // 700 and the second gives nothing, so the gain is 700 and not 1400.
        Assert.Equal(text is null ? [] : [text, text], lines);
        Assert.Equal(credited ? 700 : 0, PaymentOrderTests.CoinsGained(client));
        Assert.Equal(settled ? [Kept("SB-other", 9)] : [Kept("SB-other", 9), Kept("SB-1", 700)], OpenOrders.Read(client.Preferences, client.World.Log));
        Assert.Equal(settled ? 0 : 700, client.Payment.addAmount);
    }

    [Fact]
    public void A_failed_query_changes_nothing()
    {
        var client = new Client(World);
        client.Preferences.Apply(OpenOrders.Adding(client.Preferences, client.World.Log, Kept("SB-1", 700)));
        // The outer status tells whether the query itself worked, the inner one is the order's.
        // With 0 outside, the 3 inside must not credit the order or take it off the list.
        client.Payment.OnOrderStatus(Kept("SB-1", 700), "{\"status\":0,\"data\":{\"order_no\":\"SB-1\",\"status\":3}}");
        Assert.Contains("result.status != 1", client.Log.Messages);
        Assert.Equal(0, PaymentOrderTests.CoinsGained(client));
        Assert.Single(OpenOrders.Read(client.Preferences, client.World.Log));
    }

    /// <summary>
    /// The second row holds both a success and an error marker, and success wins. The mixed-case
    /// row shows that matching is case-sensitive; an address without a marker, or an empty one, has
    /// no effect.
    /// </summary>
    [Theory]
    [InlineData(Elsewhere + "paypal/return?x=1", "success")]
    [InlineData(Elsewhere + "api/paypal/success?next=payment/error", "success")]
    [InlineData(Elsewhere + "paypal/cancel", "cancel")]
    [InlineData(Elsewhere + "payment/cancel", "cancel")]
    [InlineData(Elsewhere + "paypal/error", "error")]
    [InlineData(Elsewhere + "payment/error", "error")]
    [InlineData(Elsewhere + "PayPal/Success", "")]
    [InlineData(Elsewhere + "checkout", "")]
    [InlineData("", "")]
    public void A_page_address_is_read_by_its_markers_success_first(string url, string outcome)
    {
        var client = new Client(World);
        var counts = Count(client);
        client.Payment.StartPaymentPage(Elsewhere + "pay");

        // Called directly instead of through the page's two events, so a success counts once here
        // and not twice.
        client.Payment.CheckPayPalCallback(url);

        Assert.Equal((outcome == "success" ? 1 : 0, outcome == "cancel" ? 1 : 0, outcome == "error" ? 1 : 0), (counts.Success, counts.Cancel, counts.Error));
        // Success is not guarded and asks for the order; cancel and error start the tear-down, without a query.
        Assert.Equal(outcome is "cancel" or "error", client.Payment.isDestroying);
        Assert.Equal(outcome == "success" ? 1 : 0, client.Log.Messages.Count(m => m == "Start CheckOrderStatus!"));
        // Each recognised outcome hides the view at once. The view itself still exists, because no
        // frame has run since to tear it down.
        Assert.Equal(outcome == "", client.Payment.webView!.IsShown);
        client.SettleQueries();
    }

    [Fact]
    public void After_a_close_request_a_cancel_is_ignored_the_view_never_closes_itself_and_the_next_page_starts_clear()
    {
        var client = new Client(World);
        var counts = Count(client);
        var orderNo = OpenPage(client, "paypal", 500);
        var view = client.Payment.webView!;

        client.Browser.Pages[^1].RequestClose();
        client.World.Step(Client.Frame);
        Assert.True(client.Payment.isDestroying);
        Assert.False(client.Payment.OnShouldClose(view));
        // Arrives while the tear-down is under way. Both events are read and logged, hence two
        // callback lines below, but the cancel count stays at the 1 that the close request raised.
        Arrive(client, Elsewhere + "payment/cancel");
        client.World.Step(Client.Frame);

        Assert.Equal((0, 1, 0), (counts.Success, counts.Cancel, counts.Error));
        // One line comes from the page's close request and one from the direct OnShouldClose call,
        // which adds no second cancel while the view is being destroyed.
        Assert.Equal(2, client.Log.Messages.Count(m => m == "Page Closed by user"));
        Assert.Equal(2, client.Log.Messages.Count(m => m == "PayPal Callback :Pay cancel"));
        TearDown(client);
        client.SettleQueries();
        // The close asked for the order once; it was still open on the page, so it stays open, with its coins.
        Assert.Equal(1, client.QueriesSent);
        Assert.Equal([(orderNo, 500)], OpenOrders.Read(client.Preferences, client.World.Log).Select(o => (o.OrderNo, o.Coins)));
        Assert.False(client.Payment.isDestroying);

        client.Payment.StartPaymentPage(Elsewhere + "pay");
        Assert.False(client.Payment.isDestroying);
        // On a fresh page the same call does notify, taking the cancel count from 1 to 2. It still
        // returns false, as the tear-down destroys the view and not the view itself.
        Assert.False(client.Payment.OnShouldClose(client.Payment.webView!));
        Assert.Equal(2, counts.Cancel);
        client.SettleQueries();
    }

    [Fact]
    public void A_new_page_replaces_a_shown_one_whose_view_is_destroyed_at_once()
    {
        var client = new Client(World);
        client.Payment.StartPaymentPage(Elsewhere + "first");
        var first = client.Payment.webView!;

        client.Payment.StartPaymentPage(Elsewhere + "second");

        // No frame runs between the two starts, so the first view has to be destroyed inside the
        // second StartPaymentPage call and not by the gradual tear-down.
        Assert.True(first.IsDestroyed);
        Assert.True(client.Browser.Pages[0].IsClosed);
        Assert.NotSame(first, client.Payment.webView);
        Assert.True(client.Payment.webView!.IsShown);
        Assert.Equal([Elsewhere + "second"], client.Browser.Pages[1].Loaded);
    }

    [Fact]
    public void An_address_that_is_not_https_is_a_loading_error_that_asks_for_the_order()
    {
        var client = new Client(World);
        var counts = Count(client);
        client.Payment.StartPaymentPage("http://pay.example/pay");
        TearDown(client);
        client.SettleQueries();

        // The address is refused before a browser page is made, yet the error still goes through
        // the normal tear-down, which sends the one query counted below.
        Assert.Empty(client.Browser.Pages);
        Assert.Equal((0, 0, 1), (counts.Success, counts.Cancel, counts.Error));
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Error: -301, Message: ", StringComparison.Ordinal));
        Assert.Equal(1, client.QueriesSent);
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("SBstored", "", "SBstored")]
    [InlineData("SBstored", "SBgiven", "SBgiven")]
    public void The_order_query_asks_for_the_given_order_or_else_the_stored_one(string stored, string given, string asked)
    {
        var client = new Client(World);
        // Left unset for the empty row, so that case covers a missing key and not a stored empty
        // text.
        if (stored.Length > 0) client.Preferences.SetString(Payment.OrderNoKey, stored);
        // The queue belongs to the fixture that the tests of this class share, so requests of
        // earlier tests would make Single fail.
        World.Requests.Clear();

        client.Payment.CheckOrderStatus(given);
        client.SettleQueries();

        var target = World.Requests.Single(r => r.Method == "GET").Target;
        Assert.StartsWith($"/api/{Payment.OrderQueryEndpoint}?order_no={asked}&app_user_id={KavroGameManager.userId}&timestamp=", target);
        // One stored id serves as both nonce and app_order_id, and it is escaped here as it is in
        // the address so the texts can be compared.
        var nonce = Payment.EscapeUrl(client.Preferences.GetString(Payment.OrderIdKey));
        Assert.Contains($"&nonce={nonce}&app_key={PaymentWorld.AppKey}&app_order_id={nonce}&date=", target);
        // The log names the stored order even in the row where the given one is asked for.
        Assert.Contains("order_no = " + stored, client.Log.Messages);
    }

    [Fact]
    public async Task An_order_paid_while_the_game_was_killed_is_credited_once_at_the_next_starts()
    {
        // Stands for the player's saved data: the three clients share it, so it is all that passes
        // from one start to the next.
        var store = new MemoryPreferences();
        var killed = new Client(World, preferences: store);
        var orderNo = OpenPage(killed, "paypal", 500);
        // The player pays; the game is gone before it hears of it.
        await Press(orderNo, "pay");

        var next = new Client(World, preferences: store);
        next.RunUntil(() => OpenOrders.Read(store, next.World.Log).Count == 0, "the open order was not settled at start");
        Assert.Equal(500, PaymentOrderTests.CoinsGained(next));

        // A third start on the same store. With no open order left it sends no query, and the gain
        // is still 500 and not 1000.
        var after = new Client(World, preferences: store);
        for (var i = 0; i < 5; i++) after.World.Step(Client.Frame);
        Assert.Equal(0, after.QueriesSent);
        Assert.Equal(500, PaymentOrderTests.CoinsGained(after));
    }

    [Fact]
    public void Thirty_pages_closed_unpaid_ask_for_their_own_order_each_and_then_every_order_on_a_schedule_that_backs_off()
    {
        // Starts at the real time so that the sandbox accepts the time stamps of the first
        // queries; afterwards the test alone moves it.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var client = new Client(World, clock: clock);
        for (var i = 0; i < 30; i++)
        {
            OpenPage(client, "paypal", 500);
            client.Browser.Pages[^1].RequestClose();
            TearDown(client);
            client.SettleQueries();
        }
        // One query per close, for the order of the page closed.
        Assert.Equal(30, client.QueriesSent);
        Assert.Equal(30, OpenOrders.Read(client.Preferences, client.World.Log).Count);

        // Then each is asked for again 1, 3 and 7 minutes after its close, and not in between: 120 queries in ten
        // minutes. (The sandbox refuses the later ones, their time stamps being minutes off; they count all the same.)
        foreach (var (minute, asked) in new[] { (1, 60), (2, 60), (3, 90), (5, 90), (7, 120), (10, 120) })
        {
            clock.SetUtcNow(clock.Start + TimeSpan.FromMinutes(minute));
            // Runs enough frames to pass one recheck interval; the cast rounds down, so one more
            // frame is added.
            for (var i = 0; i < (int)(Payment.RecheckEverySeconds / Client.Frame) + 1; i++) client.World.Step(Client.Frame);
            client.SettleQueries();
            Assert.True(asked == client.QueriesSent, $"{client.QueriesSent} queries by minute {minute}, not {asked}");
        }
    }

    [Fact]
    public async Task Two_overlapping_deposits_each_credit_their_own_coins()
    {
        var client = new Client(World);
        // Both routines start before either is answered, so the coins can't come from a single
        // shared amount: each order must keep its own.
        var first = client.Payment.StartRoutine(PaymentOrderTests.Start(client, "paypal", PaymentOrderTests.PayPal(), 500));
        var second = client.Payment.StartRoutine(PaymentOrderTests.Start(client, "citcon_cashapp", PaymentOrderTests.CashApp(), 50_000));
        client.RunUntil(() => first.IsDone && second.IsDone, "the orders were not answered");
        var open = OpenOrders.Read(client.Preferences, client.World.Log);
        // Sorted because either reply may come first.
        Assert.Equal([500, 50_000], open.Select(o => o.Coins).Order());
        Assert.Equal(2, client.Browser.Pages.Count);

        foreach (var order in open) await Press(order.OrderNo, "pay");
        // The page shown is the later reply's; the earlier one was replaced, and is asked for once the other kept orders are looked over.
        client.Browser.Pages[^1].Started(Elsewhere + "paypal/success");
        client.RunUntil(() => OpenOrders.Read(client.Preferences, client.World.Log).Count == 0, "an order was left open");
        client.SettleQueries();

        Assert.Equal(50_500, PaymentOrderTests.CoinsGained(client));
        // Only the started event was reported for the shown page, so it asks once; the replaced
        // order's query is the second.
        Assert.Equal(2, client.QueriesSent);
    }
}
