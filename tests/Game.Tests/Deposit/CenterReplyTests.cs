namespace Ringbreak.Game.Tests.Deposit;

/// <summary>
/// What the payment center answers a card order, and the order query after its page, in every shape the game cannot
/// use: nothing breaks, nothing is credited that is not the game's, the player is told and the order stays kept.
/// </summary>
public class CenterReplyTests
{
    private const string Confirm = DepositGame.Form + "/Confirm";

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
