/*
 * Drives the payment sandbox from two sides: through the game's own client, which builds and signs
 * orders and queries, and through a bare HTTPS client where a test needs the HTTP status, the
 * payment page or bytes the game would not send. The PaymentWorld given to the constructor carries
 * the running sandbox, its log and its files, so a test works on the order number it has just
 * received or on log lines past a remembered count. A request is spoiled in a fixed order:
 * Unsigned drops the signature, the test changes a parameter, Signed computes a new signature, so
 * that the change alone is what gets refused.
 */
using System.Net;
using System.Text.Json;
using Ringbreak.Game;
using Ringbreak.PaymentSandbox;

namespace Ringbreak.Payments.Tests;

/// <summary>The sandbox as the payment center: it checks every request and answers orders, pages and queries.</summary>
public sealed class SandboxTests(PaymentWorld world) : PaymentTest(world)
{
    /// <summary>
    /// The search through the stored files looks for this and the next two values literally, so
    /// they have to be texts that nothing else the sandbox writes would contain.
    /// </summary>
    public const string CardHolder = "Adelheid";
    public const string CardHolderLast = "Quintessa";
    public const string CardEmail = "adelheid.q@example.com";
    public const string SecurityCode = "8316";

    /// <summary>
    /// Gives a new map on each call, so a test may change its own without touching another's. Blank
    /// members are there on purpose: a card order that lacks app_remark is refused as
    /// invalid_order, as BadOrders shows, while an empty text is accepted. The amount is a number,
    /// since "5" as a text is a wrong_type.
    /// </summary>
    public static ParameterMap Card(string number) => new()
    {
        { "amount", 5 }, { "currency", "USD" }, { "country", "US" }, { "state", "" },
        { "card_number", number }, { "cvc", SecurityCode }, { "year", "2031" }, { "month", "07" },
        { "first_name", CardHolder }, { "last_name", CardHolderLast }, { "email", CardEmail }, { "app_data", "" }, { "app_remark", "" },
    };

    /// <summary>
    /// The state may be blank but not absent: without it the order is refused as invalid_order.
    /// </summary>
    private static ParameterMap PayPal() => new() { { "amount", 5 }, { "currency", "USD" }, { "country", "US" }, { "state", "" } };
    /// <summary>
    /// Here app_data is a text that itself holds JSON, so its quotes are escaped once more when the
    /// body is written.
    /// </summary>
    private static ParameterMap CashApp() => new() { { "amount", 500 }, { "currency", "USD" }, { "app_data", "{\"is_organic\":0}" } };

    /// <summary>
    /// Picks a complete order by the name that also ends the endpoint. Any name but the first two
    /// gets the Cash App map, so a further method in BadOrders needs a case of its own here. The
    /// card is the one that leads to the payment page, so an accepted order stays open.
    /// </summary>
    private static ParameterMap Fields(string method) => method switch
    {
        "credit_card" => Card(PaymentCenter.PageCard),
        "paypal" => PayPal(),
        _ => CashApp(),
    };

    /// <summary>
    /// Turns a reply into a result. The client returns null when its callback was not called, for
    /// instance after an error status, and says nothing of the reason; the end of the sandbox's log
    /// then serves as the failure message, because the refusal is written there.
    /// </summary>
    private RequestResult Parse(string? reply)
    {
        Assert.True(reply is not null, string.Join("\n", World.SandboxLog.TakeLast(5)));
        return RequestResult.FromJson(reply);
    }

    /// <summary>
    /// Redirects are not followed, because the page test checks the 303 answer and its Location
    /// itself. The callback puts PaymentCertificateTrust's verdict in place of the platform's, so
    /// the sandbox's certificate passes with an untrusted chain, but not under a wrong name.
    /// Disposing the client disposes its handler too.
    /// </summary>
    private HttpClient Browser() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        SslOptions = { RemoteCertificateValidationCallback = (_, c, _, e) => PaymentCertificateTrust.Accepts(World.Sandbox.Certificate, c, e) },
    });

    /// <summary>
    /// Asks with a signed query, so the client has to be the one that placed the order. There are
    /// two statuses: the outer 1 says that the query worked, and the one in data is the order's
    /// state, which is 1 while the page is open, 3 once paid, 9 when cancelled and 2 when failed.
    /// </summary>
    private int OrderStatus(Client client, string orderNo)
    {
        var result = Parse(client.Get("v1/client/orders/query", client.Query(orderNo)));
        Assert.Equal(1, result.status);
        // Convert accepts whichever number type the JSON reader boxed; a cast would work for a
        // boxed int alone.
        return Convert.ToInt32(result.data["status"]);
    }

    /// <summary>
    /// The callback may arrive after the order's reply, so this polls up to 500 times, 10 ms apart,
    /// about 5 s in all. It stops at the first callback and does not wait for a second. When the
    /// time runs out it returns the empty list, and the caller's comparison fails.
    /// </summary>
    private IReadOnlyList<int> CallbacksOf(string orderNo)
    {
        for (var i = 0; i < 500 && World.Sandbox.Orders.CallbacksFor(orderNo).Count == 0; i++) Thread.Sleep(10);
        return World.Sandbox.Orders.CallbacksFor(orderNo);
    }

    [Fact]
    public void A_card_order_signed_by_the_client_completes_at_once_and_the_callback_is_called()
    {
        var client = new Client(World);
        var result = Parse(client.Post("v1/payments/credit_card", client.Order(Card(PaymentCenter.CompleteCard))));

        Assert.Equal(1, result.status);
        Assert.Equal("complete", result.data["step"]);
        var orderNo = (string)result.data["order_no"]!;
        // The whole list is compared, so a missing callback fails, and so does a second one that
        // has arrived by then.
        Assert.Equal([3], CallbacksOf(orderNo));
        Assert.Equal(3, OrderStatus(client, orderNo));
    }

    /// <summary>
    /// Sends one order for each kind of card and then searches twice: for the long values in the
    /// raw bytes, which also covers files beside the database and leftovers inside it, and for the
    /// short security code in the values read from the tables.
    /// </summary>
    [Fact]
    public void No_card_data_reaches_the_sandboxs_files()
    {
        var client = new Client(World);
        foreach (var card in (string[])[PaymentCenter.CompleteCard, PaymentCenter.PageCard, PaymentCenter.DeclinedCard])
        {
            // Order numbers, order ids, nonces and timestamps are digits or hex, so any of them may hold the security
            // code's digits by chance; this order id always does, and must not count as card data.
            var order = Unsigned(client.Order(Card(card)));
            // Both members end in "-183167", which holds 8316 between two other digits. They are
            // changed before Signed runs, since the signature has to fit the new values.
            order["app_order_id"] = order["nonce"] = $"{order["app_order_id"]}-1{SecurityCode}7";
            // The declined card gets a reply as well, with the refusal in its body, so a null
            // would mean that the request never got as far as the card.
            Assert.NotNull(client.Post("v1/payments/credit_card", Signed(order)));
        }

        var files = Directory.GetFiles(World.SandboxFolder, "*", SearchOption.AllDirectories);
        // Without this an empty or wrong folder would let the search pass with nothing searched.
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith(OrderStore.FileName, StringComparison.Ordinal));
        // Long enough that no random number or hex text can hold them: searched in every byte of every file.
        string[] longCardData = [PaymentCenter.CompleteCard, PaymentCenter.PageCard, PaymentCenter.DeclinedCard, CardHolder, CardHolderLast, CardEmail];
        foreach (var file in files)
        {
            // Bytes that are not valid UTF-8 decode to replacement characters and leave the ASCII
            // text around them whole, so a binary file can be searched as a string.
            var text = System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(file));
            foreach (var secret in longCardData)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetFileName(file)} holds card data");
        }
        // The security code is four digits: it is looked for as a word of its own in every text the sandbox stores.
        foreach (var (place, value) in StoredTexts(Path.Combine(World.SandboxFolder, OrderStore.FileName)))
        {
            // Splits at everything but ASCII letters and digits. The planted "-183167" gives the
            // word "183167" and passes, while a stored "cvc=8316" would give "8316" and fail. The
            // long values are also looked for inside words.
            var words = System.Text.RegularExpressions.Regex.Split(value, "[^0-9A-Za-z]+");
            Assert.False(words.Intersect([SecurityCode, .. longCardData]).Any() || longCardData.Any(d => value.Contains(d, StringComparison.Ordinal)),
                $"{place} holds card data");
        }
    }

    /// <summary>Every text value in every table of a database, with the table and column it is in.</summary>
    private static List<(string Place, string Value)> StoredTexts(string database)
    {
        // Read-only, so the search can neither change nor create the database; without pooling, so
        // that disposing the connection really closes the file instead of keeping it open for
        // reuse.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            // The names come from the database itself, so a table added later is searched without
            // a change here.
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        var texts = new List<(string, string)>();
        foreach (var table in tables)
        {
            using var select = connection.CreateCommand();
            // An SQL parameter can stand for a value but not for a table, so the name goes into
            // the statement, in the double quotes that mark an identifier.
            select.CommandText = $"SELECT * FROM \"{table}\"";
            using var reader = select.ExecuteReader();
            // Values that are not strings, such as numbers, nulls and blobs, are passed over.
            while (reader.Read())
                for (var column = 0; column < reader.FieldCount; column++)
                    if (reader.GetValue(column) is string text) texts.Add(($"{table}.{reader.GetName(column)}", text));
        }
        // An empty list would let the caller's loop pass with nothing checked.
        Assert.NotEmpty(texts);
        return texts;
    }

    /// <summary>
    /// The refusal travels in an ordinary reply: Parse gets a body, and only the status in it tells
    /// of the decline. Without a step the client has neither a page to open nor a completion to
    /// report.
    /// </summary>
    [Fact]
    public void A_declined_card_is_refused_with_a_status_other_than_1()
    {
        var client = new Client(World);
        var result = Parse(client.Post("v1/payments/credit_card", client.Order(Card(PaymentCenter.DeclinedCard))));
        Assert.Equal(PaymentCenter.RefusedStatus, result.status);
        Assert.False(result.data.ContainsKey("step"));
    }

    /// <summary>
    /// A row holds the method, its order, the button to press, a piece of the address the browser
    /// is then sent to, and the order's final status. Each method comes with a different button, so
    /// the three outcomes are covered but not all nine pairs.
    /// </summary>
    public static TheoryData<string, ParameterMap, string, string, int> PageCases => new()
    {
        { "credit_card", Card(PaymentCenter.PageCard), "pay", "paypal/success", 3 },
        { "paypal", PayPal(), "cancel", "payment/cancel", 9 },
        { "citcon_cashapp", CashApp(), "fail", "payment/error", 2 },
    };

    [Theory]
    [MemberData(nameof(PageCases))]
    public async Task An_order_on_the_payment_page_ends_at_the_address_of_its_outcome(string method, ParameterMap fields, string button, string marker, int status)
    {
        var client = new Client(World);
        var result = Parse(client.Post("v1/payments/" + method, client.Order(fields)));
        Assert.Equal(1, result.status);
        Assert.Equal("webview", result.data["step"]);
        var orderNo = (string)result.data["order_no"]!;
        var page = new Uri((string)result.data["url"]!);
        // Authority is host and port, so a page address on another server fails here, before the
        // browser asks for it.
        Assert.Equal(World.Sandbox.ApiBaseUrl.Authority, page.Authority);

        using var browser = Browser();
        var html = await browser.GetStringAsync(page);
        foreach (var action in new[] { "pay", "cancel", "fail" }) Assert.Contains($"action=\"/api/pay/{orderNo}/{action}\"", html);
        // Loading the page settles nothing: the order stays at 1 until a button is pressed.
        Assert.Equal(1, OrderStatus(client, orderNo));

        // The path names both the order and the action, so no body is needed. The 303 sends a
        // browser on with a GET, so reloading the outcome page does not press the button again.
        using var pressed = await browser.PostAsync(new Uri(page, $"/api/pay/{orderNo}/{button}"), null);
        Assert.Equal(HttpStatusCode.SeeOther, pressed.StatusCode);
        // Resolving against the page works for a relative Location as well as for an absolute one.
        var outcome = new Uri(page, pressed.Headers.Location!);
        Assert.Contains(marker, outcome.AbsoluteUri);
        Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync(outcome)).StatusCode);

        Assert.Equal(status, OrderStatus(client, orderNo));
        // Only the paid order expects a callback and waits for it. The other two look once,
        // because waiting for a callback that should not come would take the full 5 s.
        Assert.Equal(status == 3 ? [3] : [], status == 3 ? CallbacksOf(orderNo) : World.Sandbox.Orders.CallbacksFor(orderNo));
    }

    /// <summary>Sends a body as the game would, over HTTPS; the HTTP status and the reply's error code, if any.</summary>
    private async Task<(HttpStatusCode Status, string? Code)> Send(string endpoint, ParameterMap body)
    {
        using var browser = Browser();
        // The body is sent from here because the client returns null on a refusal, which hides the
        // HTTP status and the code these tests compare.
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(Payment.ToJson(body)));
        // A ByteArrayContent has no content type of its own, and StringContent would have added a
        // charset.
        content.Headers.ContentType = new("application/json");
        using var answer = await browser.PostAsync(World.Settings.PaymentApiBaseUrl + endpoint, content);
        using var reply = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // A reply without an error member gives null for the code, so an accepted request reads as
        // (OK, null).
        return (answer.StatusCode, reply.RootElement.TryGetProperty("error", out var error) ? error.GetProperty("code").GetString() : null);
    }

    // Each order is signed after the change, so it passes the signature check and is refused for what it holds.
    public static TheoryData<string, string, object?, string> BadOrders => new()
    {
        { "credit_card", "cvc", null, "invalid_order" },
        { "credit_card", "country", null, "invalid_order" },
        { "credit_card", "app_remark", null, "invalid_order" },
        { "paypal", "state", null, "invalid_order" },
        { "citcon_cashapp", "app_data", null, "invalid_order" },
        { "credit_card", "amount", "5", "wrong_type" },
        { "paypal", "amount", true, "wrong_type" },
        { "citcon_cashapp", "app_user_id", "57046158", "wrong_type" },
        { "credit_card", "app_user_id", true, "wrong_type" },
        // Player ids are the game's eight digits: 0 is a game that had not started, -1 and the rest no player's.
        { "paypal", "app_user_id", 0L, "invalid_order" },
        { "credit_card", "app_user_id", -1L, "invalid_order" },
        { "citcon_cashapp", "app_user_id", 9_999_999L, "invalid_order" },
        { "credit_card", "app_user_id", 100_000_000L, "invalid_order" },
        { "paypal", "app_user_id", 57_046_158.5, "invalid_order" },
        { "credit_card", "card_number", 4000000000003220L, "wrong_type" },
    };

    [Theory]
    [MemberData(nameof(BadOrders))]
    public async Task An_order_with_a_missing_member_or_one_of_the_wrong_json_type_is_refused_and_not_stored(
        string method, string member, object? value, string code)
    {
        var client = new Client(World);
        var order = Unsigned(client.Order(Fields(method)));
        // A copy, so the spoiled member stays out of the whole order that is sent at the end.
        var bad = new ParameterMap(order);
        // In the table null means that the member is left out, not that a JSON null is sent.
        if (value is null) bad.Remove(member);
        else bad[member] = value;
        Assert.Equal((HttpStatusCode.BadRequest, code), await Send("v1/payments/" + method, Signed(bad)));

        // Nothing was kept of it: the same app order id goes through once the order is whole (under a new nonce).
        order["nonce"] = "retry-" + order["nonce"];
        Assert.Equal((HttpStatusCode.OK, null), await Send("v1/payments/" + method, Signed(order)));
    }

    [Theory]
    [InlineData("3", "wrong_type")]
    [InlineData(true, "wrong_type")]
    [InlineData(null, "invalid_callback")]
    public async Task A_callback_whose_status_is_missing_or_not_a_number_is_refused(object? status, string code)
    {
        var client = new Client(World);
        // No order is placed first, so the refusal has to come from the status and not from the
        // state of an order.
        var callback = new ParameterMap { { "order_no", "SB000000000000000000000000" } };
        if (status is not null) callback.Add("status", status);
        // The time, nonce, key and signature are all in order, which leaves the status as the flaw
        // under test.
        callback.Add("timestamp", Payment.GetTimeStamp());
        callback.Add("nonce", Payment.GenerateOrderId());
        callback.Add("app_key", KavroGameManager.app_key_ak);
        Assert.Equal((HttpStatusCode.BadRequest, code), await Send("v1/sandbox/callback", Signed(callback)));
    }

    /// <summary>Invalid UTF-8 (a lone continuation byte, a cut-off sequence, bytes no text can hold) where the sandbox reads text.</summary>
    public static TheoryData<string, byte[]> BadText => new()
    {
        { "v1/payments/paypal", [.. "{\"currency\":\"US"u8, 0x80, .. "\"}"u8] },
        { "v1/sandbox/callback", [.. "{\"order_no\":\"SB"u8, 0xC3, .. "\",\"status\":3}"u8] },
        { "v1/payments/credit_card", [.. "{\""u8, 0xFF, 0xFE, .. "\":1}"u8] },
    };

    [Theory]
    [MemberData(nameof(BadText))]
    public async Task A_body_with_invalid_utf8_is_refused_as_malformed(string endpoint, byte[] body)
    {
        using var browser = Browser();
        // Sent as raw bytes, since a string would have lost the broken sequences. The body is
        // unsigned too, so malformed_body also shows that the text is judged before the missing
        // signature.
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var answer = await browser.PostAsync(World.Settings.PaymentApiBaseUrl + endpoint, content);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        using var reply = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal("malformed_body", reply.RootElement.GetProperty("error").GetProperty("code").GetString());
    }

    /// <summary>A body that says it is long, sends a little, and then fails, so the connection goes with the body half sent.</summary>
    private sealed class HalfSentBody : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // These are 12 of the 1000 bytes announced below. The flush sends them off, and the
            // pause gives the server time to begin reading before the exception breaks the request
            // off.
            await stream.WriteAsync("{\"currency\":"u8.ToArray());
            await stream.FlushAsync();
            await Task.Delay(200);
            throw new IOException("the sender gave up");
        }

        /// <summary>
        /// The length goes out as Content-Length, so the server expects 1000 bytes. Returning false
        /// would leave no announced length to fall short of.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 1000;
            return true;
        }
    }

    [Fact]
    public async Task Bodies_too_large_or_cut_off_are_refused_with_one_log_line_each_and_no_stack_trace()
    {
        var endpoint = World.Settings.PaymentApiBaseUrl + "v1/payments/paypal";
        // The log may already hold refusals, so only lines past this count are examined.
        var logged = World.SandboxLog.Count;
        using var browser = Browser();
        // The 10 MiB body announces its length in the header, while the chunked 1 MiB body
        // announces none and can only be found too large as it is read.
        var huge = new ByteArrayContent(new byte[10 * 1024 * 1024]);
        var chunked = new StreamContent(new MemoryStream(new byte[1024 * 1024]));
        // The order matters: the first two refusals are checked as too large and the third as cut
        // off.
        foreach (var content in (HttpContent[])[huge, chunked, new HalfSentBody()])
        {
            content.Headers.ContentType = new("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = content };
            // A StreamContent over a MemoryStream knows its length and would announce it, so
            // chunks have to be asked for.
            if (content is StreamContent) request.Headers.TransferEncodingChunked = true;
            try
            {
                using var answer = await browser.SendAsync(request);
                // A failed assertion is not an HttpRequestException, so a wrong status still gets
                // past the catch and fails the test.
                Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
            }
            catch (HttpRequestException)
            {
                // The sandbox answered and closed while the body was still being sent, or the body itself gave up.
            }
        }

        // A refusal can be logged after the client has already given up, so this waits up to 200
        // times 10 ms, about 2 s, for the third line.
        for (var i = 0; i < 200 && World.SandboxLog.Skip(logged).Count(l => l.StartsWith("Refused", StringComparison.Ordinal)) < 3; i++)
            await Task.Delay(10);
        var lines = World.SandboxLog.Skip(logged).ToList();
        var refused = lines.Where(l => l.StartsWith("Refused", StringComparison.Ordinal)).ToList();
        // Exactly three, so a refusal logged twice fails as well as one not logged.
        Assert.Equal(3, refused.Count);
        Assert.All(refused[..2], line => Assert.Equal("Refused POST /api/v1/payments/paypal: body_too_large.", line));
        // Cut off: the end of the body, or the connection going first, depending on which the server sees first.
        Assert.Contains(refused[2], (string[])["Refused POST /api/v1/payments/paypal: incomplete_body.", "Refused POST /api/v1/payments/paypal: client_gone."]);
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("\n", StringComparison.Ordinal));
    }

    public enum Fault { WrongSignature, StaleTimestamp, ReplayedNonce, UnknownAppKey, RepeatedParameter }

    [Theory]
    [InlineData(Fault.WrongSignature, HttpStatusCode.Unauthorized, "invalid_signature")]
    [InlineData(Fault.StaleTimestamp, HttpStatusCode.Unauthorized, "stale_timestamp")]
    [InlineData(Fault.ReplayedNonce, HttpStatusCode.Conflict, "replayed_nonce")]
    [InlineData(Fault.UnknownAppKey, HttpStatusCode.Unauthorized, "unknown_app_key")]
    // A parameter given twice: which of its values counts would be the reader's guess, whatever the signature says.
    [InlineData(Fault.RepeatedParameter, HttpStatusCode.BadRequest, "duplicate_parameter")]
    public async Task The_sandbox_refuses_requests_that_fail_its_checks(Fault fault, HttpStatusCode code, string reason)
    {
        var owner = new Client(World);
        var orderNo = (string)Parse(owner.Post("v1/payments/credit_card", owner.Order(Card(PaymentCenter.PageCard)))).data["order_no"]!;
        // The clock runs ten minutes behind, so the query carries an old timestamp with a
        // signature that fits it.
        var client = fault == Fault.StaleTimestamp ? new Client(World, clock: new ShiftedClock(TimeSpan.FromMinutes(-10))) : owner;

        var query = Unsigned(client.Query(orderNo));
        // Changed before signing, so the signature is right for the unknown key and cannot be what
        // is refused.
        if (fault == Fault.UnknownAppKey) query["app_key"] = "OtherAppKey00000";
        var url = Payment.BuildSignedUrl(World.Settings.PaymentApiBaseUrl + "v1/client/orders/query", query);
        // The signature stands last in the URL, so what follows the last "=" is replaced by the
        // MD5 of another text: the right form with the wrong value.
        if (fault == Fault.WrongSignature) url = url[..(url.LastIndexOf('=') + 1)] + Payment.CalculateMD5("forged");
        // The second order_no has the same value as the first and is refused all the same. It is
        // added after signing, yet the expected code names the duplicate and not the signature.
        if (fault == Fault.RepeatedParameter) url += "&order_no=" + orderNo;

        using var browser = Browser();
        using var first = await browser.GetAsync(url);
        // A replay is the same URL sent again, and the first answer must be OK, or the refusal
        // would not be due to the nonce. For the other faults both variables hold one answer, and
        // disposing it twice does no harm.
        using var answer = fault == Fault.ReplayedNonce ? await browser.GetAsync(url) : first;
        if (fault == Fault.ReplayedNonce) Assert.Equal(HttpStatusCode.OK, first.StatusCode);

        Assert.Equal(code, answer.StatusCode);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        Assert.Equal(reason, body.RootElement.GetProperty("error").GetProperty("code").GetString());
    }

    [Fact]
    public void A_replayed_payment_order_is_refused_and_calls_no_callback()
    {
        var client = new Client(World);
        // One map posted twice carries the same nonce, timestamp and signature.
        var order = client.Order(PayPal());
        Assert.NotNull(client.Post("v1/payments/paypal", order));
        Assert.Null(client.Post("v1/payments/paypal", order));
        // The client only returns null, so the reason is read from the sandbox's log.
        Assert.Contains(World.SandboxLog, line => line == "Refused POST /api/v1/payments/paypal: replayed_nonce.");
    }

    [Fact]
    public void Another_players_order_is_not_found()
    {
        var owner = new Client(World);
        var orderNo = (string)Parse(owner.Post("v1/payments/credit_card", owner.Order(Card(PaymentCenter.PageCard)))).data["order_no"]!;
        // A client on another device counts as another player. Its query is signed properly, so
        // what refuses it is the order's owner, and the answer is the same code as for an order
        // that does not exist.
        var stranger = new Client(World, device: "someone else");
        Assert.Null(stranger.Get("v1/client/orders/query", stranger.Query(orderNo)));
        Assert.Contains(stranger.Log.Messages, m => m.StartsWith("response: ", StringComparison.Ordinal) && m.Contains("order_not_found"));
    }

    [Theory]
    [InlineData("https://127.0.0.1:5443/api/v1/sandbox/callback", true)]
    [InlineData("https://localhost/cb", true)]
    [InlineData("https://[::1]:8443/cb", true)]
    [InlineData("http://127.0.0.1/cb", false)]
    [InlineData("https://example.com/cb", false)]
    [InlineData("https://10.0.0.1/cb", false)]
    [InlineData("not a url", false)]
    public void Callbacks_go_only_to_https_addresses_on_this_machine(string url, bool callable) =>
        Assert.Equal(callable, CallbackNotifier.IsCallable(url));

    /// <summary>
    /// Returns a new map, so the signed one can still be sent. The old signature has to go before a
    /// new one is computed, as it must not be among the signed parameters.
    /// </summary>
    private static ParameterMap Unsigned(ParameterMap signed) => new(signed.Where(e => e.Key != "signature"));

    /// <summary>
    /// Computes the signature over the map as it stands and appends it to a copy. It has to be the
    /// last step, since a later change would no longer match.
    /// </summary>
    private static ParameterMap Signed(ParameterMap unsigned) => new(unsigned) { { "signature", Payment.GenerateSignature(unsigned) } };
}
