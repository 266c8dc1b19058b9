/*
 * Plays purchases in the coin shop from the package row through the confirm window to the coin
 * total, with a scripted payment center answering the orders. A test sets the center's replies
 * before it chooses a package, waits for the request to arrive, then checks the JSON sent and what
 * the player sees. A "complete" reply credits the coins at once, while a "webview" reply opens a
 * page whose outcome is settled by a later query. The coin total lives in the ScoreManager
 * singleton, so the tests that credit coins compare it with a value read beforehand.
 */
using System.Text.Json;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Deposit;

/// <summary>The coin shop: its package rows, the confirm window and the orders its PayPal and Cash App buttons send.</summary>
public class DepositShopTests
{
    /// <summary>
    /// Order matters: the index is the row's position in the shop, and the tests below pick
    /// packages by the bare numbers 0, 1 and 6. Coins is the ungrouped text on the row, Grouped the
    /// text in the confirm window, and Price is in whole dollars at 100 coins to the dollar.
    /// </summary>
    private static readonly (string Coins, string Price, string Grouped)[] Packages =
    [
        ("500", "5", "500"), ("1000", "10", "1,000"), ("2000", "20", "2,000"), ("5000", "50", "5,000"), ("10000", "100", "10,000"),
        ("20000", "200", "20,000"), ("50000", "500", "50,000"),
    ];

    /// <summary>
    /// Goes through the packages one after another in a single game, so a listener or text left
    /// over from the previous package would show up in the next one.
    /// </summary>
    [Fact]
    public void The_plus_opens_seven_rows_each_opening_the_confirm_window_for_its_own_package()
    {
        using var game = new DepositGame();
        Assert.False(game.Shown("Canvas/DepositShop"));
        game.OpenShop();
        game.Host.RunFor(1f);

        // The child count must equal the table's length, so a package added to the shop fails here
        // until Packages lists it too.
        var rows = game.Find("Canvas/DepositShop/Packages").Transform;
        Assert.Equal(Packages.Length, rows.ChildCount);
        for (var i = 0; i < Packages.Length; i++)
        {
            var row = game.Package(i);
            Assert.Equal(Packages[i].Coins, row.Transform.GetChild(0).GetChild(0).Object.GetComponent<Label>()!.Text);
            Assert.Equal("$ " + Packages[i].Price, row.Transform.GetChild(1).GetChild(0).Object.GetComponent<Label>()!.Text);
            // Exactly one listener, because a second one would handle a single click twice.
            Assert.Equal(1, row.GetComponent<Button>()!.OnClick.ListenerCount);

            game.Host.Click(row);
            Assert.True(game.Shown("Canvas/ConfirmWindow"));
            // The confirm window shows the coins as coins (no dollar sign before them) and the price beside them.
            Assert.Equal(Packages[i].Grouped, game.Text("Canvas/ConfirmWindow/Card/DepositAmount"));
            Assert.Equal("$ " + Packages[i].Price, game.Text("Canvas/ConfirmWindow/Card/PayAmount/Text"));
            game.Click("Canvas/ConfirmWindow/Card/Close");
            // The window takes time to close, so its visibility is checked only after 0.6 seconds
            // have run.
            game.Host.RunFor(0.6f);
            Assert.False(game.Shown("Canvas/ConfirmWindow"));
        }
        // Rows do not overlap: each sits below the one before it.
        game.World.Ui.Layout();
        // Starts at 1 because the first row has nothing above it. Y grows downwards, and the row's
        // top must be at or below the bottom edge of the row before; touching edges pass.
        for (var i = 1; i < Packages.Length; i++)
            Assert.True(game.Package(i).GetComponent<UiRect>()!.ScreenRect.Y >= game.Package(i - 1).GetComponent<UiRect>()!.ScreenRect.Y
                + game.Package(i - 1).GetComponent<UiRect>()!.ScreenRect.Height);

        game.Click("Canvas/DepositShop/Close");
        game.Host.RunFor(0.6f);
        Assert.False(game.Shown("Canvas/DepositShop"));
    }

    [Fact]
    public void The_payment_pages_close_button_ticks_like_the_games_own_buttons()
    {
        using var game = new DepositGame();
        // The "webview" step makes the order open a page instead of crediting coins, which is what
        // puts the close button on screen.
        game.Center.Reply = (200, """{"status":1,"data":{"step":"webview","url":"https://127.0.0.1/pay","order_no":"N-77"}}""");
        game.Choose(0, "PayPal");
        Assert.True(game.Await(() => game.Host.WebViews.Current is not null));
        game.Host.RunFor(1f);
        // Counted only now, since the clicks that led here may have ticked as well; the assertion
        // below is about one further tick.
        var ticks = Ticks(game);
        game.Host.Click(game.Find("Web view/Frame/Close"));
        Assert.Equal(ticks + 1, Ticks(game));
        Assert.Contains("Page Closed by user", game.Host.Log.Messages);
    }

    /// <summary>
    /// Counts over the whole run of the host, so callers compare a count from before an action with
    /// one from after it.
    /// </summary>
    private static int Ticks(DepositGame game) => game.Host.SoundsPlayed.Count(s => s == "click");

    [Fact]
    public void PayPal_for_1000_coins_sends_10_dollars_closes_both_windows_and_a_complete_reply_credits_1000_coins()
    {
        using var game = new DepositGame();
        // Read before the order goes out; read later, it could already include the credit and the
        // difference would be lost.
        var coinsBefore = ScoreManager.Instance.totalCoins;
        game.Choose(1, "PayPal");

        Assert.True(game.AwaitRequests(1));
        var (path, body) = Assert.Single(game.Center.Requests);
        Assert.Equal("v1/payments/paypal", path);
        // The amount is the price, not the coins: package 1 is 1,000 coins for 10 dollars, so 10
        // is sent as a JSON number.
        AssertLeadingMembers(body, ("amount", 10), ("currency", "USD"), ("country", "US"), ("state", ""));
        game.Host.RunFor(0.6f);
        Assert.False(game.Shown("Canvas/ConfirmWindow"));
        Assert.False(game.Shown("Canvas/DepositShop"));
        Assert.False(game.Shown(DepositGame.Form));

        // Waits for any change and leaves the exact sum to the next line, so a wrong credit fails
        // with the wrong number instead of a timeout.
        Assert.True(game.Await(() => ScoreManager.Instance.totalCoins != coinsBefore));
        Assert.Equal(coinsBefore + 1000, ScoreManager.Instance.totalCoins);
    }

    [Fact]
    public void A_window_closed_and_opened_again_for_another_package_sends_one_Cash_App_order_for_that_package()
    {
        using var game = new DepositGame();
        var coinsBefore = ScoreManager.Instance.totalCoins;
        game.OpenShop();
        game.Host.RunFor(1f);
        // Opening package 0 and closing it again gives its handlers a chance to linger. If they
        // did, the Cash App click below would order 5 dollars as well as the 500 of package 6.
        game.Host.Click(game.Package(0));
        game.Click("Canvas/ConfirmWindow/Card/Close");
        game.Host.RunFor(0.6f);
        game.Host.Click(game.Package(6));
        game.Click("Canvas/ConfirmWindow/Card/CashApp");

        Assert.True(game.AwaitRequests(1));
        // AwaitRequests is satisfied by the first order, so a duplicate that arrives a little
        // later is looked for here.
        Assert.Equal(1, game.RequestsAfterAWhile());
        var (path, body) = Assert.Single(game.Center.Requests);
        Assert.Equal("v1/payments/citcon_cashapp", path);
        AssertLeadingMembers(body, ("amount", 500), ("currency", "USD"),
            ("app_data", """{"is_organic":0,"device_platform":"Headless","device_system":"Test OS","device_id":"headless-device"}"""));
        // Fourth member, right after the three checked above. Only its name and place are checked,
        // not its value.
        Assert.Equal("app_order_id", body.EnumerateObject().ElementAt(3).Name);
        Assert.True(game.Await(() => ScoreManager.Instance.totalCoins == coinsBefore + 50000));
        // Closed by the payment handler, the buttons carry nothing until the next package is chosen.
        foreach (var method in new[] { "CreditCard", "PayPal", "CashApp" })
            Assert.Equal(0, game.Find($"Canvas/ConfirmWindow/Card/{method}").GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// First case: the query answers with status 3, the 1,000 coins of package 1 are announced and
    /// the shop closes. Second case: the query fails with HTTP 500, the player gets the unconfirmed
    /// message and the shop stays open.
    /// </summary>
    [Theory]
    [InlineData(200, """{"status":1,"data":{"status":3}}""", "+1000 coins", false)]
    [InlineData(500, "{}", Game.Deposit.UnconfirmedMessage, true)]
    public void A_page_paid_closes_the_coin_shop_and_one_the_center_has_not_confirmed_says_that_the_coins_will_follow(int status, string query,
        string told, bool shopOpen)
    {
        using var game = new DepositGame();
        game.Center.Reply = (200, """{"status":1,"data":{"step":"webview","url":"https://127.0.0.1/pay","order_no":"N-77"}}""");
        // Set before the purchase starts, because the fake center hangs up on a query that has no
        // reply configured.
        game.Center.QueryReply = (status, query);
        game.Choose(1, "PayPal");
        Assert.True(game.Await(() => game.Host.WebViews.Current is not null));
        // The shop is open again when the page's outcome arrives.
        game.Host.RunFor(1f);
        // Choosing a package closes the shop, so without reopening it the first case would find it
        // closed whatever the outcome did.
        Shop.Instance.OpenShopPanel();
        game.Host.RunFor(1f);
        Assert.True(game.Shown("Canvas/DepositShop"));

        // Reports that the page has begun loading the success address, which stands for the player
        // having paid and sets off the query.
        game.Host.WebViews.Started("https://127.0.0.1/paypal/success");
        Assert.True(game.Await(() => game.Warning == told), $"told \"{game.Warning}\"");
        game.Host.RunFor(0.6f);
        Assert.Equal(shopOpen, game.Shown("Canvas/DepositShop"));
    }

    /// <summary>The map's own members come first and in order: name, JSON value (a number or a text).</summary>
    internal static void AssertLeadingMembers(JsonElement body, params (string Name, object Value)[] expected)
    {
        // EnumerateObject keeps document order, so position i can be compared directly. Members
        // beyond the expected ones are allowed; a body with fewer fails on the index.
        var members = body.EnumerateObject().ToArray();
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Name, members[i].Name);
            // The kind is checked before the value, so an amount sent as the text "10" does not
            // pass for the number 10.
            switch (expected[i].Value)
            {
                case int number:
                    Assert.Equal(JsonValueKind.Number, members[i].Value.ValueKind);
                    Assert.Equal(number, members[i].Value.GetInt32());
                    break;
                case string text:
                    Assert.Equal(JsonValueKind.String, members[i].Value.ValueKind);
                    Assert.Equal(text, members[i].Value.GetString());
                    break;
            }
        }
    }
}
