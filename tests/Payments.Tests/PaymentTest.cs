using System.Net;
using System.Text.RegularExpressions;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>
/// A test of the payment client or the sandbox. Whatever it runs, the client and the sandbox logs it leaves behind
/// must not hold the secret, a sign string, card data or a request body: the check runs when the test ends, and
/// a line that breaks it fails the test. Each test class has a sandbox of its own, so the classes run in parallel.
/// </summary>
public abstract class PaymentTest : IClassFixture<PaymentWorld>, IDisposable
{
    private static readonly Regex Forbidden = new(string.Join('|',
        Regex.Escape(PaymentWorld.ClientSecret),
        // Base64 of "app_key" and "card_number": pieces of every order's sign string.
        Regex.Escape("YXBwX2tleQ=="), Regex.Escape("Y2FyZF9udW1iZXI="),
        $"(?<![0-9]){PaymentCenter.CompleteCard}(?![0-9])", $"(?<![0-9]){PaymentCenter.PageCard}(?![0-9])",
        $"(?<![0-9]){PaymentCenter.DeclinedCard}(?![0-9])", "4111111111111111",
        // Four digits stand by chance in a hex signature or an order number: the code counts only as a word of its own.
        $"(?<![0-9A-Za-z]){SandboxTests.SecurityCode}(?![0-9A-Za-z])",
        SandboxTests.CardHolder, SandboxTests.CardHolderLast, Regex.Escape(SandboxTests.CardEmail),
        // A request body: the keys alone may be logged, the members never.
        Regex.Escape("\"card_number\":")));

    private readonly int _clientLogStart;
    private readonly int _sandboxLogStart;

    protected PaymentTest(PaymentWorld world)
    {
        World = world;
        _clientLogStart = world.ClientLog.Entries.Count;
        _sandboxLogStart = world.SandboxLog.Count;
    }

    protected PaymentWorld World { get; }

    /// <summary>Presses the sandbox page's pay button for <paramref name="orderNo"/>, as the player's browser would.</summary>
    protected async Task Pay(string orderNo)
    {
        using var browser = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, e) => PaymentCertificateTrust.Accepts(World.Sandbox.Certificate, c, e) },
        });
        using var pressed = await browser.PostAsync(new Uri(World.Sandbox.ApiBaseUrl, $"pay/{orderNo}/pay"), null);
        Assert.Equal(HttpStatusCode.SeeOther, pressed.StatusCode);
    }

    public void Dispose()
    {
        var lines = World.ClientLog.Messages.Skip(_clientLogStart).Concat(World.SandboxLog.Skip(_sandboxLogStart));
        var leaks = lines.Where(line => Forbidden.IsMatch(line)).ToArray();
        Assert.True(leaks.Length == 0, "The test logged what must never be logged:\n" + string.Join('\n', leaks));
    }
}
