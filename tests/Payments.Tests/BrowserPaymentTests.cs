using System.Net;
using Microsoft.Extensions.Time.Testing;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Engine.Web;
using Ringbreak.Game;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// The page paid in the system's browser where the game has no web view: the wait, the status asked for when the
/// window gets the focus back and every few seconds, the order credited once, and Cancel.
/// </summary>
public sealed class BrowserPaymentTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>A PayPal order whose page found no web view: the client, its wait screen and the order number.</summary>
    private (Client, SceneObject Wait, BrowserPayment Browser, string OrderNo) Waiting(bool opens = true, TimeProvider? clock = null)
    {
        var client = new Client(World, clock: clock);
        client.UrlOpener.Opens = opens;
        var wait = client.World.CreateObject("BrowserWait");
        var cancel = client.World.CreateObject("Cancel", wait.Transform).AddComponent<Button>();
        wait.SetActive(false);
        var browser = client.World.CreateObject("BrowserPayment").AddComponent<BrowserPayment>(b =>
        {
            b.waitPanel = wait;
            b.cancelButton = cancel;
        });
        client.Run(PaymentOrderTests.Start(client, "paypal", PaymentOrderTests.PayPal(), 500));
        var orderNo = client.Preferences.GetString(Payment.OrderNoKey);
        client.Browser.Fail(WebViewErrors.Unavailable, "No Chromium-family browser was found");
        client.RunUntil(() => client.Payment.webView is null, "the page that cannot be shown was not torn down");
        client.SettleQueries();
        if (opens) Assert.Equal(OpenOrders.Read(client.Preferences, client.World.Log).Single(order => order.OrderNo == orderNo).Key, browser.WaitingFor);
        return (client, wait, browser, orderNo);
    }

    [Fact]
    public async Task The_page_goes_to_the_system_browser_and_the_order_paid_there_is_credited_once_on_the_focus_coming_back()
    {
        var (client, wait, browser, orderNo) = Waiting();
        Assert.Equal(new Uri(World.Sandbox.ApiBaseUrl, "pay/" + orderNo).AbsoluteUri, client.UrlOpener.Opened.Single());
        Assert.True(wait.ActiveSelf);
        Assert.NotNull(browser.WaitingFor);
        Assert.Equal(0, PaymentOrderTests.CoinsGained(client));

        await Pay(orderNo);
        var asked = client.QueriesSent;
        var focus = client.World.Services.Get<WindowFocus>();
        focus.Report(false);
        focus.Report(true);
        client.World.Step(Client.Frame);
        // Asked at once, well before the next poll.
        Assert.Equal(asked + 1, client.QueriesSent);
        client.SettleQueries();

        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));
        Assert.Null(browser.WaitingFor);
        client.RunUntil(() => !wait.ActiveSelf, "the wait screen stayed after the order was paid");
        // Coming back again asks for nothing more and credits nothing more.
        focus.Report(false);
        focus.Report(true);
        client.World.Step(Client.Frame);
        client.SettleQueries();
        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));
    }

    [Fact]
    public async Task While_waiting_the_status_is_asked_for_every_few_seconds_and_Cancel_ends_the_wait_with_one_last_query()
    {
        var (client, wait, browser, orderNo) = Waiting();
        var asked = client.QueriesSent;
        for (var t = 0f; t < BrowserPayment.PollSeconds * 2 + 0.5f; t += Client.Frame) client.World.Step(Client.Frame);
        Assert.Equal(asked + 2, client.QueriesSent);
        client.SettleQueries();
        Assert.NotNull(browser.WaitingFor);

        // Paid just before the player gives up: Cancel's last query still credits it.
        await Pay(orderNo);
        asked = client.QueriesSent;
        browser.cancelButton!.OnClick.Invoke();
        client.World.Step(Client.Frame);
        Assert.Equal(asked + 1, client.QueriesSent);
        Assert.Null(browser.WaitingFor);
        client.SettleQueries();
        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));
        client.RunUntil(() => !wait.ActiveSelf, "Cancel did not end the wait");

        // No more polling once the wait is over.
        asked = client.QueriesSent;
        for (var t = 0f; t < BrowserPayment.PollSeconds + 0.5f; t += Client.Frame) client.World.Step(Client.Frame);
        Assert.Equal(asked, client.QueriesSent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task After_Cancel_the_page_paid_12_s_later_is_credited_once_when_the_window_gets_the_focus_back_or_on_the_schedule(bool focusReturns)
    {
        var clock = new FakeTimeProvider(TimeProvider.System.GetUtcNow());
        var (client, wait, browser, orderNo) = Waiting(clock: clock);
        var focus = client.World.Services.Get<WindowFocus>();
        // The player watches the wait screen ask a few times, then gives up.
        for (var poll = 0; poll < 5; poll++)
        {
            Pass(client, clock, BrowserPayment.PollSeconds);
            client.SettleQueries();
        }
        Assert.NotNull(browser.WaitingFor);
        browser.cancelButton!.OnClick.Invoke();
        client.World.Step(Client.Frame);
        client.SettleQueries();
        client.RunUntil(() => !wait.ActiveSelf, "Cancel did not end the wait");
        var asked = client.QueriesSent;

        // The page stayed open in the browser; the player pays it 12 s after Cancel, and nothing was asked meanwhile.
        Pass(client, clock, 12);
        Assert.Equal(asked, client.QueriesSent);
        await Pay(orderNo);
        if (focusReturns)
        {
            focus.Report(false);
            focus.Report(true);
            client.World.Step(Client.Frame);
        }
        // Without the focus coming back, the kept orders' schedule asks a minute after Cancel.
        else Pass(client, clock, Payment.FirstRecheck.TotalSeconds - 12 + Payment.RecheckEverySeconds);
        Assert.Equal(asked + 1, client.QueriesSent);
        client.SettleQueries();
        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));

        // Settled: neither the focus coming back nor the schedule asks for it again, and nothing more is credited.
        focus.Report(false);
        focus.Report(true);
        Pass(client, clock, Payment.LastRecheck.TotalSeconds + Payment.RecheckEverySeconds);
        client.SettleQueries();
        Assert.Equal(asked + 1, client.QueriesSent);
        Assert.Equal(500, PaymentOrderTests.CoinsGained(client));
    }

    /// <summary>Game time and the wall clock going on together, frame by frame.</summary>
    private static void Pass(Client client, FakeTimeProvider clock, double seconds)
    {
        for (var t = 0.0; t < seconds; t += Client.Frame)
        {
            clock.Advance(TimeSpan.FromSeconds(Client.Frame));
            client.World.Step(Client.Frame);
        }
    }

    [Fact]
    public void A_browser_that_cannot_be_started_ends_the_wait_with_a_warning_and_the_order_stays_open()
    {
        var (client, wait, browser, orderNo) = Waiting(opens: false);

        client.RunUntil(() => !wait.ActiveSelf, "the wait went on though no browser took the page");
        Assert.Null(browser.WaitingFor);
        Assert.True(client.Panel.ActiveSelf);
        Assert.Equal("The payment page could not be opened", client.Text.Text.Trim());
        // Left for the next start's query, which credits it if it was paid after all.
        Assert.Contains(OpenOrders.Read(client.Preferences, client.World.Log), order => order.OrderNo == orderNo);
    }
}
