/*
 * Runs the game's request routines over real connections and checks what goes on the wire, which
 * certificate is accepted and how an exchange ends on errors, silence or shutdown. Post and Get on
 * a Client run a routine and return the reply, or null if the callback was not called; the tests
 * then compare the sandbox's record of the request with the client's log. For failures an
 * impostor, a server that never answers or a listener that hangs up takes the sandbox's place.
 * With a fake clock a test first waits for the request to arrive, then moves the time and steps
 * the frames, since routines advance by frames.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Text;
using Ringbreak.Engine.Services;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>The game's HTTP transport against the sandbox over real HTTPS on loopback.</summary>
public sealed class TransportTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>
    /// These endpoints answer with the HTTP status in their last part. The JSON body has "status":0
    /// for both, so only the HTTP status separates success from failure.
    /// </summary>
    private const string Fine = "v1/sandbox/reply/200";
    private const string Broken = "v1/sandbox/reply/500";

    /// <summary>
    /// Gives the newest request on record, which is the one just sent as long as the test has no
    /// other under way. The peek replaces the bare exception of Last on an empty collection with a
    /// readable message.
    /// </summary>
    private ObservedRequest LastRequest()
    {
        Assert.True(World.Requests.TryPeek(out _), "the sandbox received nothing");
        return World.Requests.Last();
    }

    [Fact]
    public void A_post_sends_the_map_as_compact_json_in_insertion_order_with_both_headers()
    {
        var client = new Client(World);
        var reply = client.Post(Fine, new ParameterMap { { "amount", 10 }, { "currency", "USD" } });

        var request = LastRequest();
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api/" + Fine, request.Target);
        Assert.Equal("{\"amount\":10,\"currency\":\"USD\"}", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.Equal("", request.Headers["authorization"]);
        Assert.Equal("{\"status\":0,\"info\":\"sandbox reply 200\"}", reply);
        // After a post the reply is logged bare, while a get puts "text = " before it.
        Assert.Equal(reply, client.Log.Messages.Last());
    }

    /// <summary>
    /// The default encoder of System.Text.Json would also escape é, &lt;, &amp; and &gt;. These
    /// rows hold the client to the shorter form, in which such characters go out as plain UTF-8.
    /// </summary>
    public static TheoryData<ParameterMap, string> JsonForms => new()
    {
        { new ParameterMap { { "t", "é \"q\" \\ \n\u0001<&>" }, { "n", -7L }, { "none", null } }, "{\"t\":\"é \\\"q\\\" \\\\ \\n\\u0001<&>\",\"n\":-7,\"none\":null}" },
        // Member names are written as texts are: a delete, a byte-order mark, a line separator and a character
        // outside the basic plane go as they are; a quote, a backslash and a control character are escaped.
        {
            new ParameterMap { { "a\u007Fb", 1 }, { "\uFEFFbom", "\uFEFF" }, { "line\u2028sep", "\u2028" }, { "face\U0001F600", "\U0001F600" }, { "q\"\\\t", "" } },
            "{\"a\u007Fb\":1,\"\uFEFFbom\":\"\uFEFF\",\"line\u2028sep\":\"\u2028\",\"face\U0001F600\":\"\U0001F600\",\"q\\\"\\\\\\t\":\"\"}"
        },
    };

    [Theory]
    [MemberData(nameof(JsonForms))]
    public void Json_names_and_texts_escape_only_quotes_backslashes_and_control_characters(ParameterMap map, string json)
    {
        var client = new Client(World);
        client.Post(Fine, map);
        // Compared as bytes, so a lost byte order mark or line separator, hardly visible in a
        // text, still fails.
        Assert.Equal(Encoding.UTF8.GetBytes(json), LastRequest().Body);
    }

    [Fact]
    public void A_get_without_parameters_requests_the_bare_endpoint()
    {
        var client = new Client(World);
        // No map and an empty map have to give the same target, without a trailing question mark.
        foreach (var map in new[] { null, new ParameterMap() })
        {
            Assert.NotNull(client.Get(Fine, map));
            var request = LastRequest();
            Assert.Equal("GET", request.Method);
            Assert.Equal("/api/" + Fine, request.Target);
            Assert.Equal("application/json", request.Headers["Content-Type"]);
            Assert.Equal("", request.Headers["authorization"]);
            Assert.Empty(request.Body);
        }
        Assert.Contains("url = " + World.Settings.PaymentApiBaseUrl + Fine, client.Log.Messages);
    }

    [Fact]
    public void A_get_escapes_keys_and_values_in_insertion_order()
    {
        var client = new Client(World);
        var reply = client.Get(Fine, new ParameterMap { { "q", "a&b" }, { "s", "x y" }, { "k=1", 5 }, { "e", "" } });

        // The "&" in a value becomes %26, the space a plus sign and the "=" in a key %3d, with
        // lower-case hex; an empty value keeps its "e=".
        Assert.Equal("/api/" + Fine + "?q=a%26b&s=x+y&k%3d1=5&e=", LastRequest().Target);
        Assert.Equal("text = " + reply, client.Log.Messages.Last());
    }

    [Fact]
    public void An_error_status_calls_no_callback_the_post_stays_silent_and_the_get_logs_two_errors()
    {
        var client = new Client(World);
        // Drops whatever was logged while the client was set up, so the empty log below speaks for
        // the post alone.
        client.Log.Clear();
        Assert.Null(client.Post(Broken, new ParameterMap { { "amount", 10 } }));
        Assert.Empty(client.Log.Entries);

        Assert.Null(client.Get(Broken, null));
        var errors = client.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        // Two entries in a fixed order: first the failure with the HTTP status, then the body that
        // came with it.
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("request.result 没成功: ", errors[0]);
        Assert.Contains("500", errors[0]);
        Assert.Equal("response: {\"status\":0,\"info\":\"sandbox reply 500\"}", errors[1]);
    }

    [Fact]
    public void A_reply_that_is_not_a_json_object_calls_no_callback()
    {
        var client = new Client(World);
        Assert.Null(client.Post("v1/sandbox/array", new ParameterMap()));
        Assert.Null(client.Get("v1/sandbox/array", null));
        // One error for the post and one for the get: unlike an error status, a reply of the wrong
        // shape is logged by the post too.
        Assert.Equal(2, client.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("not an object")));
    }

    [Fact]
    public void A_failure_inside_the_callback_stops_the_routine_with_the_error_in_the_log()
    {
        var client = new Client(World);
        // The exception is thrown inside the routine, and Run has to return normally; if it let
        // the exception through, the test would end here.
        client.Run(Payment.SendPostRequest(Fine, new ParameterMap(), _ => throw new InvalidOperationException("callback broke"), ""));
        Assert.Contains(client.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("callback broke"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Only_the_certificate_the_settings_name_is_trusted(bool named)
    {
        // Both cases talk to the impostor and differ only in the certificate file the settings
        // name: the impostor's own or the sandbox's.
        var impostor = await World.Impostor();
        var trusted = named ? impostor.CertificatePemPath : World.Sandbox.CertificatePemPath;
        var client = new Client(World, World.SettingsFor(impostor, trusted));
        // Forgets requests from earlier use of the impostor, so the counts below belong to this
        // case.
        World.ImpostorRequests.Clear();

        var reply = client.Get(Fine, null);

        if (named)
        {
            Assert.NotNull(reply);
            Assert.Single(World.ImpostorRequests);
            return;
        }
        Assert.Null(reply);
        Assert.Null(client.Post(Fine, new ParameterMap()));
        // The impostor must have received no request at all: the connection has to end at the
        // certificate, before any data goes out, not merely have its answer thrown away.
        Assert.Empty(World.ImpostorRequests);
        var error = client.Log.Entries.First(e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("request.result 没成功: ", error);
        Assert.Contains("certificate", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Plain_http_is_never_requested()
    {
        // Cuts off "https" and puts "http" in its place, which keeps host, port and path.
        var client = new Client(World, World.SettingsAt("http" + World.Settings.PaymentApiBaseUrl["https".Length..], World.Sandbox.CertificatePemPath));
        var before = World.Requests.Count;
        Assert.Null(client.Get(Fine, null));
        // An unchanged count shows that the refusal came before anything was sent.
        Assert.Equal(before, World.Requests.Count);
        Assert.Contains(client.Log.Messages, m => m.StartsWith("request.result 没成功: only https", StringComparison.Ordinal));
    }

    [Fact]
    public void The_request_target_is_the_logged_url_byte_for_byte()
    {
        var client = new Client(World);
        // Values whose escapes a URI class might rewrite, by changing the case of the hex digits
        // or by undoing those it finds needless.
        Assert.NotNull(client.Get(Fine, new ParameterMap { { "name", "Zoë 名" }, { "mark", "~a/b%" } }));

        var url = client.Log.Messages.Single(m => m.StartsWith("url = ", StringComparison.Ordinal))["url = ".Length..];
        // The scheme, host and port, which the logged URL has and the request target lacks.
        var origin = World.Sandbox.ApiBaseUrl.GetLeftPart(UriPartial.Authority);
        Assert.StartsWith(origin, url);
        // Lower-case escapes such as "%c3%ab" stay as they are.
        Assert.Equal(url[origin.Length..], LastRequest().Target);
    }

    [Fact]
    public void A_certificate_that_cannot_be_read_is_read_again_for_the_next_exchange()
    {
        // The folder is new, so the file is not there for the first exchange.
        var path = Path.Combine(World.NewFolder(), "sandbox.pem");
        var client = new Client(World, World.SettingsAt(World.Settings.PaymentApiBaseUrl, path));
        Assert.Null(client.Get(Fine, null));
        Assert.Contains(client.Log.Messages, m => m.StartsWith("request.result 没成功: ", StringComparison.Ordinal) && m.Contains(path));

        File.Copy(World.Sandbox.CertificatePemPath, path);
        // The same client is used again, so a failed read that was remembered would fail here.
        Assert.NotNull(client.Get(Fine, null));
    }

    [Fact]
    public void A_server_that_never_answers_fails_the_exchange_once_the_timeout_is_over()
    {
        using var silent = new SilentServer(World.Sandbox.Certificate);
        var client = new Client(World, World.SettingsAt(silent.ApiBaseUrl, World.Sandbox.CertificatePemPath));
        client.Log.Clear();
        // Cuts the default of 15 s down, so the test spends about 0.6 s on its two exchanges.
        client.Payment.Client.Http.Timeout = TimeSpan.FromMilliseconds(300);
        Assert.Null(client.Post(Fine, new ParameterMap { { "amount", 10 } }));
        Assert.Empty(client.Log.Entries);
        Assert.Null(client.Get(Fine, null));
        // Only the get reports the timeout. Its second line ends after the colon, because no body
        // ever came.
        Assert.Equal(["request.result 没成功: the payment center did not answer within 0.3 s", "response: "],
            client.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public async Task An_exchange_without_an_answer_fails_after_15_seconds_of_the_games_clock_by_default()
    {
        using var silent = new SilentServer(World.Sandbox.Certificate);
        // This clock moves only when Advance is called, so the real pauses below do not count
        // towards the deadline.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var client = new Client(World, World.SettingsAt(silent.ApiBaseUrl, World.Sandbox.CertificatePemPath), clock);
        HttpExchange? failed = null;
        var routine = client.Payment.StartRoutine(client.Payment.SendGetRequest(Fine, null, null, "", reply => failed = reply));
        // The time may be moved only once the request is out: moved earlier, it could pass before
        // the deadline has been set, and the exchange would then wait a further 15 s.
        Assert.True(await Within(silent.Asked), "no request reached the server");

        clock.Advance(TimeSpan.FromSeconds(14.9));
        // Twenty frames with real pauses between them give an exchange that ended too early the
        // chance to show up in the routine.
        for (var i = 0; i < 20; i++)
        {
            client.World.Step(Client.Frame);
            await Task.Delay(10);
        }
        Assert.False(routine.IsDone, "the exchange ended before its deadline");
        // 14.9 s and 0.1 s make exactly 15 s, so the exchange has to fail on reaching the
        // deadline, not some time past it.
        clock.Advance(TimeSpan.FromSeconds(0.1));
        client.RunUntil(() => routine.IsDone, "the exchange outlived its deadline");
        Assert.Equal("the payment center did not answer within 15 s", failed?.Error);
    }

    [Fact]
    public async Task A_card_order_the_center_sits_on_is_told_as_lost_at_the_deadline_and_stays_kept()
    {
        using var silent = new SilentServer(World.Sandbox.Certificate);
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var client = new Client(World, World.SettingsAt(silent.ApiBaseUrl, World.Sandbox.CertificatePemPath), clock);
        var order = client.Payment.StartRoutine(PaymentOrderTests.Start(client, "credit_card", SandboxTests.Card(PaymentCenter.CompleteCard), 500));
        Assert.True(await Within(silent.Asked), "no request reached the server");

        // A center that takes 90 s: nothing is said before the deadline, and the player hears at once when it passes.
        clock.Advance(TimeSpan.FromSeconds(14.9));
        for (var i = 0; i < 20; i++)
        {
            client.World.Step(Client.Frame);
            await Task.Delay(10);
        }
        Assert.False(order.IsDone, "the order ended before its deadline");
        Assert.False(client.Panel.ActiveSelf);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        client.RunUntil(() => order.IsDone, "the order outlived its deadline");
        Assert.True(client.Panel.ActiveSelf);
        // The request did reach the server, so the message is the one for a lost answer and not
        // UnreachableMessage. The order is kept with its 500 coins, because its outcome is
        // unknown.
        Assert.Equal(Deposit.SendFailedMessage, client.Text.Text);
        Assert.Equal(500, Assert.Single(OpenOrders.Read(client.Preferences, client.World.Log)).Coins);
    }

    [Theory]
    // Nothing listens on the port: the connection is refused.
    [InlineData("closed port")]
    // Something listens but breaks the secure connection off before any request could go.
    [InlineData("handshake refused")]
    public void A_center_that_cannot_be_reached_is_told_so_and_the_order_stays_kept(string how)
    {
        // Port 0 lets the system choose a free port. The listener is started in both cases so that
        // this port is known; for "closed port" it is then stopped, and connections to it are
        // refused.
        using var refusing = new TcpListener(IPAddress.Loopback, 0);
        refusing.Start();
        var port = ((IPEndPoint)refusing.LocalEndpoint).Port;
        if (how == "closed port") refusing.Stop();
        else _ = HangUpAtOnce(refusing);
        var client = new Client(World, World.SettingsAt($"https://127.0.0.1:{port}/api/", World.Sandbox.CertificatePemPath));

        client.Run(PaymentOrderTests.Start(client, "credit_card", SandboxTests.Card(PaymentCenter.CompleteCard), 500));

        // No request could have gone out in either case, so the player is told that the center was
        // not reached. The order is still kept, as it is after a timeout.
        Assert.Equal(Deposit.UnreachableMessage, client.Text.Text);
        Assert.Equal(500, Assert.Single(OpenOrders.Read(client.Preferences, client.World.Log)).Coins);
    }

    /// <summary>
    /// Closes each connection as soon as it is accepted, before a TLS handshake can finish. The
    /// loop has no stop signal of its own: it ends when the test disposes the listener and the
    /// pending accept throws one of the two exceptions caught here.
    /// </summary>
    private static async Task HangUpAtOnce(TcpListener listener)
    {
        try
        {
            while (true) (await listener.AcceptTcpClientAsync()).Dispose();
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_exchange_is_abandoned_when_its_component_is_destroyed_or_its_object_deactivated(bool destroy)
    {
        using var silent = new SilentServer(World.Sandbox.Certificate);
        var client = new Client(World, World.SettingsAt(silent.ApiBaseUrl, World.Sandbox.CertificatePemPath));
        // Only the component's going away may end this exchange.
        client.Payment.Client.Http.Timeout = TimeSpan.FromHours(1);
        var called = false;
        var body = client.Payment.SendGetRequest(Fine, null, _ => called = true, "");
        var routine = client.Payment.StartRoutine(body);
        // The started routine has the exchange's task as its current value. Holding on to it lets
        // the test see how the exchange itself ends, apart from the routine.
        var exchange = Assert.IsAssignableFrom<Task>(body.Current);
        Assert.True(await Within(silent.Asked), "no request reached the server");
        // A frame, so the routine is stopped from the runner's list rather than from the ones just started.
        client.World.Step(Client.Frame);
        // Counted just before the routine is stopped, so that an error logged because of the stop
        // is noticed.
        var logged = client.Log.Entries.Count;

        if (destroy) client.Payment.Object.Destroy();
        else client.Payment.Object.SetActive(false);

        Assert.True(await Within(exchange), "the exchange went on");
        // Cancelled, not failed: a timeout or a connection error would leave the task in another
        // state.
        Assert.True(exchange.IsCanceled);
        // The server sees the connection close, which shows that the client let go of it and did
        // not merely stop waiting.
        Assert.True(await Within(silent.HungUp), "the connection was left open");
        // Ten more frames, in which a routine that was still alive could call back or write to the
        // log.
        for (var i = 0; i < 10; i++) client.World.Step(Client.Frame);
        Assert.True(routine.IsDone);
        Assert.False(called);
        Assert.Equal(logged, client.Log.Entries.Count);

    }

    /// <summary>
    /// True if the task ended within 10 s of real time, however it ended: WhenAny does not rethrow
    /// a failure or a cancellation, so the caller has to look at the task itself.
    /// </summary>
    private static async Task<bool> Within(Task awaited) => await Task.WhenAny(awaited, Task.Delay(TimeSpan.FromSeconds(10))) == awaited;

    [Fact]
    public async Task The_pinned_certificate_excuses_an_untrusted_chain_only_for_itself_and_never_a_wrong_name()
    {
        var pinned = World.Sandbox.Certificate;
        var other = (await World.Impostor()).Certificate;

        // Without any policy error a certificate is accepted even when none is pinned.
        Assert.True(PaymentCertificateTrust.Accepts(null, other, SslPolicyErrors.None));
        Assert.True(PaymentCertificateTrust.Accepts(pinned, pinned, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(PaymentCertificateTrust.Accepts(pinned, other, SslPolicyErrors.RemoteCertificateChainErrors));
        Assert.False(PaymentCertificateTrust.Accepts(null, pinned, SslPolicyErrors.RemoteCertificateChainErrors));
        // The pin excuses the chain error alone; with a name mismatch beside it, even the pinned
        // certificate is refused.
        Assert.False(PaymentCertificateTrust.Accepts(pinned, pinned, SslPolicyErrors.RemoteCertificateChainErrors | SslPolicyErrors.RemoteCertificateNameMismatch));
        Assert.False(PaymentCertificateTrust.Accepts(pinned, null, SslPolicyErrors.RemoteCertificateNotAvailable));
    }
}
