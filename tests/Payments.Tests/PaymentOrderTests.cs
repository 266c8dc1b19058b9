/*
 * Runs payment orders through a client against the sandbox and compares the request the sandbox
 * saw with what the reply did to the stored coins, the form, the open orders and the payment page.
 * Start turns a method name into the matching payment routine, and CoinsGained reads the result
 * from the preferences; the payment page tests use both as well. The tests share one World, whose
 * request queue keeps earlier entries, so a test that inspects requests clears the queue before it
 * starts its order.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ringbreak.Engine;
using Ringbreak.Engine.Services;
using Ringbreak.Engine.Storage;
using Ringbreak.Engine.UI;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>Payment orders from the deposit form's map to the reply's effect, against the sandbox over HTTPS.</summary>
public sealed class PaymentOrderTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>
    /// The order of these names counts: the test compares the body's members as a sequence, with
    /// the form's own keys in front.
    /// </summary>
    private static readonly string[] Identifying = ["app_order_id", "timestamp", "nonce", "app_key", "app_user_id", "callback_url", "signature"];

    /// <summary>
    /// A new map on each call, so a test can add a key to its own without changing another test's
    /// fields.
    /// </summary>
    public static ParameterMap PayPal() => new() { { "amount", 5 }, { "currency", "USD" }, { "country", "US" }, { "state", "" } };
    public static ParameterMap CashApp() => new() { { "amount", 500 }, { "currency", "USD" }, { "app_data", "{\"is_organic\":0}" } };

    /// <summary>A payment by the method, its outcomes told to the deposit form as the deposit screens have them told.</summary>
    public static IEnumerator Start(Client client, string method, ParameterMap fields, int coins) => method switch
    {
        "credit_card" => client.Payment.StartCreditCardPayment(fields, coins, client.Deposit.Told),
        "paypal" => client.Payment.StartPaypalPayment(fields, coins, client.Deposit.Told),
        _ => client.Payment.StartCitconCashappPayment(fields, coins, client.Deposit.Told),
    };

    /// <summary>
    /// Measured in the store, not in the running score. A missing key falls back to defaultCoins,
    /// so a client that was given nothing yields 0, and clients on the same store see each other's
    /// gains.
    /// </summary>
    public static int CoinsGained(Client client) => client.Preferences.GetInt(ScoreManager.CoinsKey, client.Score.defaultCoins) - client.Score.defaultCoins;

    public enum Outcome { Complete, Refused, Page }

    /// <summary>
    /// The second column is read only for credit_card rows; the other methods take a fixed map. The
    /// coins are independent of the map's amount: the paypal row charges an amount of 5 and expects
    /// 500 coins.
    /// </summary>
    public static TheoryData<string, string, int, Outcome> Orders => new()
    {
        { "credit_card", PaymentCenter.CompleteCard, 500, Outcome.Complete },
        { "credit_card", PaymentCenter.DeclinedCard, 500, Outcome.Refused },
        { "credit_card", PaymentCenter.PageCard, 500, Outcome.Page },
        { "paypal", "", 500, Outcome.Page },
        { "citcon_cashapp", "", 50_000, Outcome.Page },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void An_order_sends_the_forms_fields_then_the_identifying_members_and_acts_on_the_reply(string method, string card, int coins, Outcome outcome)
    {
        var client = new Client(World);
        // The text shows afterwards whether the form was cleared: it is empty after a completed
        // order and still "$5" after a refused one.
        var price = client.World.CreateObject("Price").AddComponent<InputField>(f => f.Text = "$5");
        client.Deposit.amount = price;
        var fields = method switch { "credit_card" => SandboxTests.Card(card), "paypal" => PayPal(), _ => CashApp() };
        // Taken before the order runs, so the expected list holds the form's own keys whatever the
        // run does to the map.
        var formKeys = fields.Keys.ToArray();
        World.Requests.Clear();

        client.Run(Start(client, method, fields, coins));

        // Single also fails when the order is posted twice; the path filter leaves order queries
        // out of the count.
        var sent = World.Requests.Single(r => r.Target.StartsWith("/api/v1/payments/", StringComparison.Ordinal));
        Assert.Equal("/api/v1/payments/" + method, sent.Target);
        using var body = JsonDocument.Parse(Encoding.UTF8.GetString(sent.Body));
        Assert.Equal([.. formKeys, .. Identifying], body.RootElement.EnumerateObject().Select(m => m.Name));
        // One value serves as app_order_id and nonce, and it is also kept under OrderIdKey, where
        // the order query later reads it.
        Assert.Equal(body.RootElement.GetProperty("app_order_id").GetString(), body.RootElement.GetProperty("nonce").GetString());
        Assert.Equal(KavroGameManager.userId, body.RootElement.GetProperty("app_user_id").GetInt64());
        Assert.Equal(body.RootElement.GetProperty("app_order_id").GetString(), client.Preferences.GetString(Payment.OrderIdKey));

        var open = OpenOrders.Read(client.Preferences, client.World.Log);
        switch (outcome)
        {
            case Outcome.Complete:
                // The coins given, not the dollars the map charges; the form is closed.
                Assert.Equal(coins, CoinsGained(client));
                // The running score must agree with the stored balance checked above, or the
                // player would see a different total until the next start.
                Assert.Equal(coins, client.Score.totalCoins - client.Score.defaultCoins);
                Assert.Equal(0, client.Payment.addAmount);
                // The text has 500 written into it, so a Complete row with another number of coins
                // would fail here.
                Assert.Equal("complete! +500 coins", client.Text.Text);
                Assert.Contains("complete!", client.Log.Messages);
                Assert.Equal("", price.Text);
                Assert.Empty(open);
                Assert.Null(client.Payment.webView);
                break;
            case Outcome.Refused:
                Assert.Equal(0, CoinsGained(client));
                // A refusal leaves addAmount at the coins asked for; only the stored balance tells
                // that nothing was credited.
                Assert.Equal(coins, client.Payment.addAmount);
                Assert.Equal(" 2 Error! The card was declined.", client.Text.Text);
                Assert.Contains("status不等于1! 2 Error!", client.Log.Messages);
                Assert.Equal("$5", price.Text);
                Assert.Empty(open);
                break;
            case Outcome.Page:
                Assert.Equal(0, CoinsGained(client));
                Assert.Equal(coins, client.Payment.addAmount);
                var orderNo = client.Preferences.GetString(Payment.OrderNoKey);
                Assert.StartsWith("SB", orderNo);
                // The open order carries its own coins, so a later status reply can credit it
                // without addAmount.
                Assert.Equal([(body.RootElement.GetProperty("app_order_id").GetString()!, orderNo, coins)], open.Select(o => (o.AppOrderId, o.OrderNo, o.Coins)));
                var page = Assert.Single(client.Browser.Pages).Loaded;
                Assert.Equal(World.Settings.PaymentApiBaseUrl + "pay/" + orderNo, Assert.Single(page));
                Assert.True(client.Payment.webView!.IsShown);
                Assert.Contains("url = " + page[0], client.Log.Messages);
                break;
        }
    }

    [Fact]
    public void Two_orders_paid_at_once_while_both_are_on_their_way_each_credit_their_own_coins()
    {
        var client = new Client(World);
        var first = client.Payment.StartRoutine(Start(client, "credit_card", SandboxTests.Card(PaymentCenter.CompleteCard), 500));
        var second = client.Payment.StartRoutine(Start(client, "credit_card", SandboxTests.Card(PaymentCenter.CompleteCard), 2000));
        // Both routines are started before either is waited for, so the orders overlap. Coins
        // taken from the one addAmount field could credit the later order twice, 2000 + 2000 =
        // 4000, instead of 500 + 2000 = 2500.
        client.RunUntil(() => first.IsDone && second.IsDone, "the orders were not answered");

        Assert.Equal(2500, CoinsGained(client));
        Assert.Empty(OpenOrders.Read(client.Preferences, client.World.Log));
    }

    [Fact]
    public void An_order_the_center_refuses_as_invalid_is_told_its_reason_not_to_try_again()
    {
        // Five digits fall short of the twelve the center asks for, so the reply carries a reason
        // instead of a card outcome, and no order query follows.
        var client = new Client(World);
        client.Run(Start(client, "credit_card", SandboxTests.Card("12345"), 500));

        Assert.Equal(Deposit.RefusedPrefix + "card_number must be 12 to 19 digits.", client.Text.Text);
        Assert.Equal(0, CoinsGained(client));
        Assert.Equal(0, client.QueriesSent);
    }

    [Fact]
    public void A_map_that_already_holds_an_identifying_key_sends_nothing()
    {
        var client = new Client(World);
        var fields = PayPal();
        fields.Add("nonce", "mine");
        World.Requests.Clear();

        client.Run(client.Payment.StartPaypalPayment(fields, 500));

        // The added key would collide with the nonce that the order adds itself. The order stops
        // before any request, and the error it logs names the key.
        Assert.Empty(World.Requests);
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("nonce", StringComparison.Ordinal));
        Assert.Equal(0, CoinsGained(client));
    }

    [Fact]
    public void Card_data_never_reaches_the_preferences_store()
    {
        var folder = World.NewFolder();
        // The store is disposed at the end of this block, before its files are read, so that the
        // search sees what was finally written.
        using (var store = new SqlitePreferences(Path.Combine(folder, SqlitePreferences.FileName)))
        {
            var client = new Client(World, preferences: store);
            foreach (var card in (string[])[PaymentCenter.CompleteCard, PaymentCenter.PageCard, PaymentCenter.DeclinedCard])
                client.Run(client.Payment.StartCreditCardPayment(SandboxTests.Card(card), 500));
            // Three cards are tried but only CompleteCard pays at once, hence 500 and not 1500.
            Assert.Equal(500, CoinsGained(client));
        }

        // The digit guards let a number count only when it stands alone, not as a run inside a
        // longer one such as a timestamp or an id.
        var cardData = new Regex(string.Join('|', $"(?<![0-9])({PaymentCenter.CompleteCard}|{PaymentCenter.PageCard}|{PaymentCenter.DeclinedCard}|{SandboxTests.SecurityCode})(?![0-9])",
            SandboxTests.CardHolder, SandboxTests.CardHolderLast, Regex.Escape(SandboxTests.CardEmail)));
        // Searches each file in the folder, not just the named database, since SQLite can keep
        // data in side files next to it.
        foreach (var file in Directory.GetFiles(folder))
            Assert.False(cardData.IsMatch(Encoding.UTF8.GetString(File.ReadAllBytes(file))), $"{Path.GetFileName(file)} holds card data");
    }
}
