/*
 * Drives the card form in a headless game with clicks, keys and Tab, then checks the warning
 * shown, the request the payment center received and the coin balance. Most tests get a
 * DepositGame from OpenForm, fill the fields in form order and click Confirm. The exchange runs in
 * the background while frames are played, so a test waits with Await or AwaitRequests before it
 * reads an outcome, and plays on for a while before it claims that nothing was sent. The last two
 * theories go past the form and call Payment and IsEmail directly.
 */
using Ringbreak.Engine.Input;
using Ringbreak.Engine.UI;

namespace Ringbreak.Game.Tests.Deposit;

/// <summary>The card form, filled through the real input path: its checks, the expiry, the order it sends, its states.</summary>
public class CardFormTests
{
    private const string Confirm = DepositGame.Form + "/Confirm";

    /// <summary>
    /// Goes through the shop as a player would: package 0 is 500 coins for $5, and choosing
    /// CreditCard leads to the form. The caller owns the game and has to dispose it, which shuts
    /// down its payment center.
    /// </summary>
    private static DepositGame OpenForm()
    {
        var game = new DepositGame();
        game.Choose(0, "CreditCard");
        return game;
    }

    [Fact]
    public void Credit_card_for_500_coins_shows_500_and_5_dollars_and_sends_every_member_as_typed()
    {
        using var game = OpenForm();
        // The balance belongs to the ScoreManager singleton, so the test compares it with this
        // starting value instead of assuming it begins at zero.
        var coinsBefore = ScoreManager.Instance.totalCoins;
        // Gives the switch from shop to form time to finish; Shown reads whether an object is
        // active at this moment and does not wait.
        game.Host.RunFor(0.6f);
        Assert.True(game.Shown(DepositGame.Form));
        Assert.False(game.Shown("Canvas/DepositShop"));
        Assert.Equal("500", game.Text(DepositGame.Form + "/Summary/DepositAmount/Text"));
        Assert.Equal("$5", game.Text(DepositGame.Form + "/Summary/Price/Text"));

        game.Fill(DepositGame.ValidCard);
        // ValidCard types 1225 without a slash. The Tab that Fill presses after it ends the edit,
        // and that puts the slash in.
        Assert.Equal("12/25", game.Field("Expiry").Text);
        game.Click(Confirm);

        Assert.True(game.AwaitRequests(1));
        var (path, body) = Assert.Single(game.Center.Requests);
        Assert.Equal("v1/payments/credit_card", path);
        // The amount goes out as the number 5, without the dollar sign of the summary, and the
        // expiry 12/25 is split into year 2025 and month 12, both texts.
        DepositShopTests.AssertLeadingMembers(body, ("amount", 5), ("currency", "USD"), ("country", "US"), ("state", ""),
            ("card_number", "4111111111111111"), ("cvc", "9876"), ("year", "2025"), ("month", "12"), ("first_name", "Ada"),
            ("last_name", "Lovelace"), ("email", "ada@example.com"), ("app_data", ""), ("app_remark", ""));
        // The thirteen members checked above take indexes 0 to 12, so index 13 is the one that
        // directly follows app_remark.
        Assert.Equal("app_order_id", body.EnumerateObject().ElementAt(13).Name);

        // The centre answers "complete": the coins are credited and the form closes with its typed fields cleared.
        Assert.True(game.Await(() => game.Warning == "complete! +500 coins"));
        Assert.Equal(coinsBefore + 500, ScoreManager.Instance.totalCoins);
        game.Host.RunFor(0.6f);
        Assert.False(game.Shown(DepositGame.Form));
        foreach (var name in new[] { "CardNumber", "Expiry", "Cvc", "FirstName", "LastName", "Email" })
            Assert.Equal("", game.Field(name).Text);

        // Searches each logged line for the typed values as substrings, so a value buried in a
        // longer message, such as a logged request body, would fail the test too.
        foreach (var line in game.Host.Log.Messages)
            foreach (var secret in new[] { "4111111111111111", "9876", "12/25", "Ada", "Lovelace", "ada@example.com" })
                Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        Assert.Equal(0, game.World.Guard.FaultCount);
    }

    /// <summary>
    /// Each row holds the entries in form order and the message expected. The checks run in that
    /// order and stop at the first failure: with all six fields empty just the card number is
    /// named, and a two-digit code is reported although everything else is valid. The messages are
    /// compared exactly, so the spelling vaildDate has to match the game's text.
    /// </summary>
    public static TheoryData<string?[], string> Gaps => new()
    {
        { [null, null, null, null, null, null], "Please enter cardNumber!" },
        { ["4111111111111111", null, null, null, null, null], "Please enter vaildDate!" },
        { ["4111111111111111", "1225", null, null, null, null], "Please enter cvc!" },
        { ["4111111111111111", "1225", "123", null, null, null], "Please enter firstName!" },
        { ["4111111111111111", "1225", "123", "Ada", null, null], "Please enter lastName!" },
        // Names of spaces only are not empty.
        { ["4111111111111111", "1225", "123", "  ", "  ", null], "Please enter email!" },
        { ["4111111111111111", "1225", "123", "Ada", "Lovelace", "ada@example.c"], "Please enter correct email format!" },
        { ["4111111111111111", "1225", "123", "Ada", "Lovelace", "ada@example"], "Please enter correct email format!" },
        // A card's security code has 3 or 4 digits.
        { ["4111111111111111", "1225", "12", "Ada", "Lovelace", "ada@example.com"], "Please enter cvc!" },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void The_first_missing_or_malformed_field_is_named_logged_and_nothing_is_sent(string?[] entries, string message)
    {
        using var game = OpenForm();
        game.Fill(entries);
        game.Click(Confirm);

        Assert.Equal(message, game.Warning);
        Assert.Contains(message, game.Host.Log.Messages);
        // An order would leave in the background, so a count taken right after the click could be
        // zero even if one had been started. Half a second of play comes first.
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.True(game.Shown(DepositGame.Form));
    }

    /// <summary>
    /// The columns are what is typed, what the field shows afterwards and the warning. A month
    /// outside 01 to 12 (1325, 0025) or a wrong number of digits leaves the text as typed and
    /// warns. The minus of -1225 is dropped, giving 12/25, and an empty field gets the
    /// missing-field message instead of the format one.
    /// </summary>
    [Theory]
    [InlineData("1225", "12/25", "")]
    [InlineData("0130", "01/30", "")]
    [InlineData("1", "1", Game.Deposit.ExpiryFormatMessage)]
    [InlineData("122", "122", Game.Deposit.ExpiryFormatMessage)]
    [InlineData("12255", "12255", Game.Deposit.ExpiryFormatMessage)]
    [InlineData("1325", "1325", Game.Deposit.ExpiryFormatMessage)]
    [InlineData("0025", "0025", Game.Deposit.ExpiryFormatMessage)]
    [InlineData("-1225", "12/25", "")]
    [InlineData("", "", "Please enter vaildDate!")]
    public void The_expiry_reads_MM_YY_when_its_edit_ends_or_says_what_it_wants(string typed, string shown, string warning)
    {
        using var game = OpenForm();
        game.Click(DepositGame.Form + "/Expiry/Field");
        game.Host.Type(typed);
        // Enter ends the edit, which alone triggers the formatting; Confirm is not clicked in this
        // test.
        game.Host.Press(Key.Enter);

        Assert.Equal(shown, game.Field("Expiry").Text);
        Assert.Equal(warning, game.Warning);
        Assert.Equal(0, game.World.Guard.FaultCount);
    }

    [Fact]
    public void An_expiry_edited_again_stays_MM_YY_and_one_that_is_not_is_never_sent()
    {
        using var game = OpenForm();
        var expiry = DepositGame.Form + "/Expiry/Field";
        game.Click(expiry);
        game.Host.Type("1225");
        game.Host.Press(Key.Tab);
        // Focused and left again without a change, then changed in its last digit.
        game.Click(expiry);
        // This second end of edit meets text that already has its slash. It must come out as 12/25
        // again without a warning, so the formatting has to accept its own result.
        game.Host.Press(Key.Tab);
        Assert.Equal("12/25", game.Field("Expiry").Text);
        Assert.Equal("", game.Warning);
        game.Click(expiry);
        // Backspace turns 12/25 into 12/2 and the 6 makes it 12/26, so this edit also ends with
        // the slash already in place.
        game.Host.Press(Key.Backspace);
        game.Host.Type("6");
        game.Host.Press(Key.Tab);
        Assert.Equal("12/26", game.Field("Expiry").Text);
        Assert.Equal("", game.Warning);

        // Cut back to one digit: the form says so and keeps the order back.
        game.Click(expiry);
        // Selects the whole text so that the 7 replaces it; otherwise it would be added to 12/26.
        game.Host.Press(Key.A, KeyModifiers.Control);
        game.Host.Type("7");
        game.Host.Press(Key.Tab);
        // The null in second place makes Fill tab past the expiry, which stays at 7 while the
        // other five fields become valid. That leaves the expiry as the one reason to hold the
        // order back.
        game.Fill([.. DepositGame.ValidCard.Take(1), null, .. DepositGame.ValidCard.Skip(2)]);
        // Leaving the expiry field gives the same message that Confirm is expected to give, so 3.1
        // s of frames pass between the two.
        game.Host.RunFor(3.1f);
        game.Click(Confirm);
        Assert.Equal(Game.Deposit.ExpiryFormatMessage, game.Warning);
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.Equal(0, game.World.Guard.FaultCount);
    }

    /// <summary>
    /// The rows break the format in different ways: five digits and no slash, a slash in the wrong
    /// place, month 13, and a year of one digit.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("1/225")]
    [InlineData("13/25")]
    [InlineData("12/2")]
    public void An_expiry_that_is_not_MM_YY_when_the_form_is_sent_sends_nothing(string expiry)
    {
        using var game = OpenForm();
        game.Fill(DepositGame.ValidCard);
        // As it stands when the order is built, past the end-of-edit formatting.
        game.Field("Expiry").Text = expiry;
        game.Click(Confirm);

        Assert.Equal(Game.Deposit.ExpiryFormatMessage, game.Warning);
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    [Fact]
    public void Back_clears_what_was_typed_and_the_price_but_keeps_the_coins_and_another_type_code_leaves_confirm_inert()
    {
        using var game = OpenForm();
        game.Fill(DepositGame.ValidCard);
        game.Click(DepositGame.Form + "/Back");
        game.Host.RunFor(0.6f);

        Assert.False(game.Shown(DepositGame.Form));
        foreach (var name in new[] { "CardNumber", "Expiry", "Cvc", "FirstName", "LastName", "Email" })
            Assert.Equal("", game.Field(name).Text);
        // Back empties the price but leaves the coin amount, so the summary reads 500 with no
        // price until the panel is opened again.
        Assert.Equal("", game.Text(DepositGame.Form + "/Summary/Price/Text"));
        Assert.Equal("500", game.Text(DepositGame.Form + "/Summary/DepositAmount/Text"));

        // Opens the panel directly with 7 as its type code. The summary is filled as usual, but
        // Confirm then neither sends nor warns. Since the card typed next is valid, the empty
        // warning shows that the click was ignored and not stopped by a field check.
        Game.Deposit.Instance.OpenDepositPanel("2000", "20", 7);
        Assert.Equal("2000", game.Text(DepositGame.Form + "/Summary/DepositAmount/Text"));
        Assert.Equal("$20", game.Text(DepositGame.Form + "/Summary/Price/Text"));
        game.Fill(DepositGame.ValidCard);
        game.Click(Confirm);
        Assert.Equal(0, game.RequestsAfterAWhile());
        Assert.Equal("", game.Warning);
    }

    [Fact]
    public void Back_returns_to_the_payment_choice_for_the_same_package()
    {
        using var game = new DepositGame();
        game.Choose(2, "CreditCard");
        game.Fill(DepositGame.ValidCard);
        game.Click(DepositGame.Form + "/Back");
        game.Host.RunFor(1f);

        Assert.False(game.Shown(DepositGame.Form));
        Assert.True(game.Shown("Canvas/DepositShop"));
        Assert.True(game.Shown("Canvas/ConfirmWindow"));
        // The confirm window groups the thousands while the form's summary shows the same amount
        // as 2000, so the two texts are not interchangeable.
        Assert.Equal("2,000", game.Text("Canvas/ConfirmWindow/Card/DepositAmount"));

        // The choice works as before: the card form again, for the same package and empty.
        game.Click("Canvas/ConfirmWindow/Card/CreditCard");
        game.Host.RunFor(0.6f);
        Assert.True(game.Shown(DepositGame.Form));
        Assert.Equal("2000", game.Text(DepositGame.Form + "/Summary/DepositAmount/Text"));
        Assert.Equal("$20", game.Text(DepositGame.Form + "/Summary/Price/Text"));
        Assert.Equal("", game.Field("CardNumber").Text);
    }

    private const string PageReply = """{"status":1,"data":{"step":"webview","url":"https://127.0.0.1/pay","order_no":"N-77"}}""";

    /// <summary>
    /// Pairs the name of an ending with the warning it must produce. The test picks the center's
    /// reply and the page action by that name, and a name containing "page" takes the web view
    /// branch, so a new row has to be worded with that in mind.
    /// </summary>
    public static TheoryData<string, string> Endings => new()
    {
        { "declined", " 2 Error! The card was declined." },
        { "refused", Game.Deposit.RefusedPrefix + "cvc must be 3 or 4 digits." },
        { "lost", Game.Deposit.SendFailedMessage },
        { "cancelled on the page", Game.Deposit.CancelledMessage },
        { "failed on the page", Game.Deposit.PageFailedMessage },
        { "page closed with its button", Game.Deposit.CancelledMessage },
        { "page closed with Escape", Game.Deposit.CancelledMessage },
        { "paid", "complete! +500 coins" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Only_a_paid_order_clears_the_card_entries_every_other_ending_keeps_the_form_as_filled(string ending, string told)
    {
        using var game = OpenForm();
        game.Center.Reply = ending switch
        {
            "declined" => (200, """{"status":2,"error":{"message":"The card was declined."}}"""),
            "refused" => (400, """{"status":0,"error":{"code":"invalid_order","message":"cvc must be 3 or 4 digits."}}"""),
            "lost" => (500, "{}"),
            "paid" => (200, """{"status":1,"data":{"step":"complete"}}"""),
            _ => (200, PageReply),
        };
        game.Fill(DepositGame.ValidCard);
        game.Click(Confirm);
        if (ending.Contains("page", StringComparison.Ordinal))
        {
            // The web view appears once the reply has arrived and been handled, so the page
            // actions below have nothing to act on before this wait succeeds.
            Assert.True(game.Await(() => game.Host.WebViews.Current is not null));
            game.Host.RunFor(1f);
            switch (ending)
            {
                // Reports that the page has begun to load this address; the game tells a cancelled
                // payment from a failed one by where the page goes.
                case "cancelled on the page": game.Host.WebViews.Started("https://127.0.0.1/payment/cancel"); break;
                case "failed on the page": game.Host.WebViews.Started("https://127.0.0.1/payment/error"); break;
                case "page closed with its button": game.Host.Click(game.Find("Web view/Frame/Close")); break;
                default: game.Host.Press(Key.Escape); break;
            }
        }
        Assert.True(game.Await(() => game.Warning == told), $"told '{game.Warning}'");
        game.Host.RunFor(0.6f);

        var paid = ending == "paid";
        Assert.Equal(!paid, game.Shown(DepositGame.Form));
        string[] kept = ["4111111111111111", "12/25", "9876", "Ada", "Lovelace", "ada@example.com"];
        string[] names = ["CardNumber", "Expiry", "Cvc", "FirstName", "LastName", "Email"];
        // The two arrays are paired by index and must stay in the same order. The expiry is kept
        // in its formatted form, 12/25, not as the 1225 that was typed.
        for (var i = 0; i < names.Length; i++) Assert.Equal(paid ? "" : kept[i], game.Field(names[i]).Text);
        Assert.Equal(paid ? "" : "$5", game.Text(DepositGame.Form + "/Summary/Price/Text"));
    }

    [Fact]
    public void While_an_order_is_on_its_way_confirm_shows_it_and_takes_no_second_one_then_a_lost_order_is_told_and_can_be_retried()
    {
        using var game = OpenForm();
        // Keeps the center from answering, so the order stays under way while the button is
        // examined.
        game.Center.Silent = true;
        game.Fill(DepositGame.ValidCard);
        game.Click(Confirm);
        Assert.True(game.AwaitRequests(1));

        var caption = game.Text(Confirm + "/Caption");
        Assert.Equal(Game.Deposit.ProcessingCaption, caption);
        Assert.False(game.Find(Confirm).GetComponent<Button>()!.Interactable);
        // The click lands on a button that is not interactable. The two seconds of frames after it
        // give a wrongly accepted second order time to reach the center.
        game.Click(Confirm);
        game.Host.RunFor(2f);
        Assert.Single(game.Center.Requests);
        Assert.Equal("", game.Warning);

        // The exchange fails without a word in the log; the form comes back with the entries kept and says so.
        game.Center.HangUp();
        // The caption going back to CONFIRM marks the end of the exchange, so the warning and the
        // button are read after it.
        Assert.True(game.Await(() => game.Text(Confirm + "/Caption") == "CONFIRM"));
        Assert.Equal(Game.Deposit.SendFailedMessage, game.Warning);
        Assert.True(game.Find(Confirm).GetComponent<Button>()!.Interactable);
        Assert.Equal("4111111111111111", game.Field("CardNumber").Text);

        // Has to come before the retry, or the second order would get no answer either. The
        // request count is cumulative, which is why the next wait asks for 2.
        game.Center.Silent = false;
        game.Click(Confirm);
        Assert.True(game.AwaitRequests(2));
        Assert.True(game.Await(() => game.Warning == "complete! +500 coins"));
        Assert.Equal(0, game.World.Guard.FaultCount);
    }

    /// <summary>
    /// Status 400 counts as a refusal and passes on the center's message after a prefix, while 500
    /// and 503 both give the general send failure. At status 200 the body decides: an error shows
    /// its status number, followed by the message if there is one.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", Game.Deposit.SendFailedMessage)]
    // A server's failure is no refusal of the order, whatever it says.
    [InlineData(503, """{"status":0,"error":{"message":"Try again later."}}""", Game.Deposit.SendFailedMessage)]
    [InlineData(200, """{"status":2}""", " 2 Error!")]
    [InlineData(200, """{"status":1,"data":{"step":"complete"}}""", "complete! +500 coins")]
    [InlineData(200, """{"status":2,"error":{"message":"The card was declined."}}""", " 2 Error! The card was declined.")]
    [InlineData(400, """{"status":0,"error":{"code":"invalid_order","message":"cvc must be 3 or 4 digits."}}""", Game.Deposit.RefusedPrefix + "cvc must be 3 or 4 digits.")]
    [InlineData(200, """{"status":1,"data":{"step":"webview","url":"https://127.0.0.1/pay","order_no":"N-77"}}""", "")]
    public void After_a_PayPal_order_the_player_is_told_what_came_of_it_once(int status, string reply, string told)
    {
        using var game = new DepositGame();
        game.Center.Reply = (status, reply);
        game.Choose(0, "PayPal");
        Assert.True(game.AwaitRequests(1));
        // A page order shows no warning: the page opens and its order number is kept.
        Assert.True(game.Await(() => told.Length > 0 ? game.Warning == told : game.Preferences.GetString(Payment.OrderNoKey) == "N-77"));
        // Plays ten more frames so that a second message replacing the first, or a late one after
        // a page order, would be noticed.
        game.Host.Step(10);
        Assert.Equal(told, game.Warning);
    }

    /// <summary>
    /// Without a listener the player gets the short form: the status number without the center's
    /// message, or "complete!" without the coin count. With a listener no warning appears and the
    /// outcome goes to the callback.
    /// </summary>
    [Theory]
    [InlineData("""{"status":0}""", false, " 0 Error!")]
    [InlineData("""{"status":2,"error":{"message":"The card was declined."}}""", false, " 2 Error!")]
    [InlineData("""{"status":7}""", false, " 7 Error!")]
    [InlineData("""{"status":-1}""", false, " -1 Error!")]
    [InlineData("""{"status":1,"data":{"step":"complete"}}""", false, "complete!")]
    [InlineData("""{"status":2}""", true, "")]
    [InlineData("""{"status":1,"data":{"step":"complete"}}""", true, "")]
    public void A_card_order_started_without_a_listener_tells_the_player_itself_and_with_one_leaves_it_to_the_listener(string reply, bool listened,
        string warning)
    {
        using var game = new DepositGame();
        game.Center.Reply = (200, reply);
        var coinsBefore = ScoreManager.Instance.totalCoins;
        var told = new List<PaymentOutcome>();
        // Built by hand because this test bypasses the form and its checks; the members are the
        // ones the form sends, in the same order, up to app_remark.
        var card = new ParameterMap
        {
            ["amount"] = 5, ["currency"] = "USD", ["country"] = "US", ["state"] = "", ["card_number"] = "4111111111111111", ["cvc"] = "987",
            ["year"] = "2031", ["month"] = "07", ["first_name"] = "Ada", ["last_name"] = "Lovelace", ["email"] = "ada@example.com",
            ["app_data"] = "", ["app_remark"] = "",
        };

        var order = Payment.Instance.StartRoutine(listened ? Payment.Instance.StartCreditCardPayment(card, 500, told.Add) : Payment.Instance.StartCreditCardPayment(card, 500));
        Assert.True(game.Await(() => order.IsDone));

        Assert.Equal(warning, game.Warning);
        var paid = reply.Contains("complete", StringComparison.Ordinal);
        // A paid order credits its 500 coins whether or not someone listens, so a listener must
        // not add them again.
        Assert.Equal(coinsBefore + (paid ? 500 : 0), ScoreManager.Instance.totalCoins);
        // Comparing whole lists also checks the number of calls: exactly one outcome with a
        // listener, none without.
        Assert.Equal(listened ? [paid ? PaymentResult.Paid : PaymentResult.Failed] : [], told.Select(o => o.Result));
    }

    /// <summary>
    /// Spaces and tabs around the address are tolerated, but not inside it. The domain needs a dot
    /// and an ending of at least two letters, with no short upper limit, and its labels may not
    /// start with a hyphen. A letter such as ü is accepted in the domain but not before the @.
    /// </summary>
    [Theory]
    [InlineData("a@b.cd", true)]
    [InlineData("  first.last@mail.example.com\t", true)]
    [InlineData("first-last_1@x.io", true)]
    [InlineData("a@b.abcde", true)]
    [InlineData("a@bü.cd", true)]
    [InlineData("a@b.abcdef", true)]
    [InlineData("qzxw@jkqv.example", true)]
    [InlineData("first+tag@mail-server.example.org", true)]
    [InlineData("a@b.c", false)]
    [InlineData("a@-b.cd", false)]
    [InlineData("a..b@c.de", false)]
    [InlineData("ü@b.cd", false)]
    [InlineData("@b.cd", false)]
    [InlineData("a@bcd", false)]
    [InlineData("a b@c.de", false)]
    [InlineData("", false)]
    public void IsEmail(string text, bool accepted) => Assert.Equal(accepted, Game.Deposit.IsEmail(text));
}
