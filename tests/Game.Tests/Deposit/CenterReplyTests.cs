namespace Ringbreak.Game.Tests.Deposit;

/// <summary>
/// What the payment center answers a card order, and the order query after its page, in every shape the game cannot
/// use: nothing breaks, nothing is credited that is not the game's, the player is told and the order stays kept.
/// </summary>
public class CenterReplyTests
{
    private const string Confirm = DepositGame.Form + "/Confirm";
    private const string Page = """{"status":1,"data":{"step":"webview","url":"https://127.0.0.1/pay","order_no":"N-77"}}""";

    /// <summary>Sends a valid card order from the form; the centre's reply comes meanwhile.</summary>
    private static DepositGame SendCardOrder(Action<FakePaymentCenter> center)
    {
        var game = new DepositGame();
        center(game.Center);
        game.Choose(0, "CreditCard");
        game.Fill(DepositGame.ValidCard);
        game.Click(Confirm);
        Assert.True(game.AwaitRequests(1));
        return game;
    }

    private static void AssertNoStackTraceLogged(DepositGame game)
    {
        Assert.Equal(0, game.World.Guard.FaultCount);
        Assert.DoesNotContain(game.Host.Log.Messages, m => m.Contains("   at ", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?, string> Unreadable => new()
    {
        // the order's reply; the query's reply once its page is closed (none: the order's reply is the one); what the log says
        { """{"status":"1","data":{"step":"complete"}}""", null, "its status is not a whole number" },
        { """{"status":1.5,"data":{"step":"complete"}}""", null, "its status is not a whole number" },
        { """{"data":{"step":"complete"}}""", null, "its status is not a whole number" },
        { """{"status":1,"data":[]}""", null, "its data is not an object" },
        { """{"status":1,"data":null}""", null, "its data is not an object" },
        { """{"status":1,"data":{"step":"webview","url":5,"order_no":"N-77"}}""", null, "its page address is not a text" },
        { Page, """{"status":1,"data":{"order_no":"N-77","status":"paid"}}""", "the order's status is not a whole number" },
        { Page, """{"status":1,"data":{"order_no":"N-77","status":99999999999}}""", "the order's status is not a whole number" },
        { Page, """{"status":1,"data":{"order_no":"N-77"}}""", "the order's status is not a whole number" },
        { Page, """{"status":"1","data":{"order_no":"N-77","status":3}}""", "The reply's status is not a whole number." },
        { Page, """{"status":1,"data":[3]}""", "Expected a JSON object" },
        // Paid, but about an order the game never made: its coins are not the game's to credit.
        { Page, """{"status":1,"data":{"status":3,"order_no":"NEVERMADE","amount":50000}}""", "it is about order NEVERMADE, not the one asked for" },
        { Page, """{"status":1,"data":{"status":3,"order_no":"N-77","app_order_id":"NOT-OURS"}}""", "it is about order N-77 / NOT-OURS, not the one asked for" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_answer_the_game_cannot_read_is_told_credits_nothing_and_keeps_the_order(string order, string? query, string logged)
    {
        using var game = SendCardOrder(center =>
        {
            center.Reply = (200, order);
            center.QueryReply = (200, query ?? """{"status":0}""");
        });
        var coins = ScoreManager.Instance.totalCoins;
        if (query is not null)
        {
            Assert.True(game.Await(() => game.Host.WebViews.Current is not null));
            game.Host.WebViews.RequestClose();
            Assert.True(game.Await(() => !game.Center.Queries.IsEmpty));
        }

        Assert.True(game.Await(() => game.Warning == Game.Deposit.UnreadableMessage), $"told '{game.Warning}'");
        Assert.Equal(coins, ScoreManager.Instance.totalCoins);
        Assert.Single(OpenOrders.Read(game.Preferences, game.World.Log));
        Assert.True(game.Shown(DepositGame.Form));
        Assert.Contains(game.Host.Log.Messages, m => m.Contains(logged, StringComparison.Ordinal));
        AssertNoStackTraceLogged(game);
    }

    [Fact]
    public void A_query_answered_about_the_order_asked_for_credits_it()
    {
        using var game = SendCardOrder(center =>
        {
            center.Reply = (200, Page);
            center.QueryReply = (200, """{"status":1,"data":{"order_no":"N-77","status":3}}""");
        });
        var coins = ScoreManager.Instance.totalCoins;
        Assert.True(game.Await(() => game.Host.WebViews.Current is not null));
        game.Host.WebViews.RequestClose();

        Assert.True(game.Await(() => game.Warning == "+500 coins"), $"told '{game.Warning}'");
        Assert.Equal(coins + 500, ScoreManager.Instance.totalCoins);
        Assert.Empty(OpenOrders.Read(game.Preferences, game.World.Log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reply_of_300_MiB_is_refused_unread_as_a_failed_exchange(bool chunked)
    {
        using var game = SendCardOrder(center =>
        {
            center.FloodBytes = 300L << 20;
            center.FloodChunked = chunked;
            // The order is asked for at once after a failed exchange; the centre does not know it.
            center.QueryReply = (404, """{"status":0}""");
        });

        Assert.True(game.Await(() => game.Warning == Game.Deposit.SendFailedMessage), $"told '{game.Warning}'");
        // What the game let in before it hung up: the bound, the transport's buffers and the socket's, not the reply.
        Assert.True(game.Center.FloodSent < 32L << 20, $"{game.Center.FloodSent} bytes of the reply were taken");
        Assert.Single(OpenOrders.Read(game.Preferences, game.World.Log));
        Assert.True(game.Shown(DepositGame.Form));
        Assert.All(game.Host.Log.Messages, m => Assert.True(m.Length < 2 * PaymentHttpClient.ExcerptChars, $"a log line of {m.Length} characters"));
        AssertNoStackTraceLogged(game);
    }

    [Fact]
    public void A_long_reply_within_the_bound_is_acted_on_and_logged_as_an_excerpt()
    {
        var padding = new string('x', 60_000);
        using var game = SendCardOrder(center => center.Reply = (200, $$"""{"status":1,"data":{"step":"complete"},"pad":"{{padding}}"}"""));

        Assert.True(game.Await(() => game.Warning == "complete! +500 coins"), $"told '{game.Warning}'");
        var excerpt = Assert.Single(game.Host.Log.Messages, m => m.StartsWith("""{"status":1""", StringComparison.Ordinal));
        Assert.Equal(PaymentHttpClient.ExcerptChars, excerpt.IndexOf('…'));
        Assert.EndsWith("(60048 characters in all)", excerpt);
    }
}
