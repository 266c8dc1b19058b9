/*
 * Measures how many signed payment orders a sandbox server, started in this process, accepts per
 * second over HTTPS. The options are read first, then Prefill writes the stored orders into a
 * database in a temporary folder, and the server is started on that folder. In each run, one loop
 * per connection posts orders built by Order until the time is up, and the rate is printed. The
 * folder is deleted at the end, also when a run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Ringbreak.PaymentSandbox;

// Orders per second the sandbox takes from 50 connections at once, on a database that already holds N orders and
// the N nonces they came with (all recent, as after a burst of traffic, so none is old enough to be swept out).
// Usage: Ringbreak.SandboxBench [--stored N] [--method paypal|credit_card] [--seconds S] [--connections C] [--runs R]
var stored = 0;
var method = "paypal";
var seconds = 5.0;
var connections = 50;
var runs = 1;
// Options are read as name and value pairs, hence the step of two; an unknown name ends the
// program with code 2 before the folder is created.
for (var a = 0; a + 1 < args.Length; a += 2)
{
    var value = args[a + 1];
    switch (args[a])
    {
        case "--stored": stored = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--method": method = value; break;
        case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--runs": runs = int.Parse(value, CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("Usage: Ringbreak.SandboxBench [--stored N] [--method paypal|credit_card] [--seconds S] [--connections C] [--runs R]");
            return 2;
    }
}

const string AppKey = "bench-app";
const string Secret = "bench-secret-0123456789";
var folder = Directory.CreateTempSubdirectory("ringbreak-sandbox-bench-").FullName;
try
{
    // This comes before the server starts, so the rows are committed and the file is closed again
    // when the sandbox opens it.
    Prefill(Path.Combine(folder, OrderStore.FileName), stored);
    var options = new SandboxOptions
    {
        Port = 0,
        DataFolder = folder,
        AppKey = AppKey,
        ClientSecret = Secret,
        ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
    };
    await using var server = await SandboxServer.StartAsync(options);
    var thumbprint = server.Certificate.Thumbprint;
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => certificate?.GetCertHashString() == thumbprint },
    });
    var endpoint = new Uri(server.ApiBaseUrl, "v1/payments/" + method);
    var callback = new Uri(server.ApiBaseUrl, "v1/sandbox/callback").AbsoluteUri;
    // Shared by all loops and runs, so it is only changed through Interlocked and keeps counting
    // from one run to the next.
    var next = 0;
    for (var run = 1; run <= runs; run++)
    {
        var done = 0;
        var failed = 0;
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
        {
            // The deadline is checked only before a request is sent. Requests under way at that
            // moment still finish and count, which is why the rate divides by the measured time
            // and not by the seconds asked for.
            while (clock.Elapsed < deadline)
            {
                // The id serves as both order id and nonce, so each request needs a new one; the
                // counter and the GUID make it so.
                var id = "bench-" + Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("n");
                using var response = await http.PostAsync(endpoint, JsonContent.Create(Order(id, method, callback)));
                if (response.IsSuccessStatusCode) Interlocked.Increment(ref done);
                else Interlocked.Increment(ref failed);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine(FormattableString.Invariant(
            $"sandbox: {method}, {stored} orders stored before, {connections} connections, run {run}: {done / elapsed:F0} orders/s ({done} in {elapsed:F1} s, {failed} refused)"));
    }
    return 0;
}
finally
{
    // Pooled connections keep the database file open, which on Windows would make the delete fail.
    // The server has already been disposed here, as its scope is the try block.
    SqliteConnection.ClearAllPools();
    Directory.Delete(folder, recursive: true);
}

static Dictionary<string, object> Order(string id, string method, string callback)
{
    var fields = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["amount"] = 5, ["currency"] = "USD", ["app_order_id"] = id, ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        ["nonce"] = id, ["app_key"] = AppKey, ["app_user_id"] = 12345678L, ["callback_url"] = callback,
    };
    if (method == "credit_card")
    {
        foreach (var (key, value) in new[] { ("card_number", PaymentCenter.CompleteCard), ("cvc", "123"), ("year", "2031"), ("month", "07"),
            ("first_name", "Bench"), ("last_name", "Load"), ("email", "bench@example.com"), ("app_data", ""), ("app_remark", "") })
            fields[key] = value;
    }
    if (method is "credit_card" or "paypal")
    {
        fields["country"] = "US";
        fields["state"] = "";
    }
    // The signature is computed over the text form of each field's JSON value. All fields must
    // therefore be in place before this step, and the signature itself is added only afterwards.
    var texts = fields.ToDictionary(f => f.Key, f => RequestSignature.TextForm(JsonSerializer.SerializeToElement(f.Value)), StringComparer.Ordinal);
    fields[RequestSignature.Key] = RequestSignature.Sign(texts, Secret);
    return fields;
}

// The orders and nonces go in with one transaction, straight into the file the sandbox then opens.
static void Prefill(string path, int count)
{
    // Opening the store once creates the tables that the inserts below rely on.
    new OrderStore(path).Dispose();
    // Without pooling, disposing the connection really closes the file.
    using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
    connection.Open();
    using var transaction = connection.BeginTransaction();
    using var order = connection.CreateCommand();
    order.Transaction = transaction;
    order.CommandText = """
        INSERT INTO orders (order_no, app_key, app_order_id, app_user_id, method, amount, currency, status, callback_url, created_at, updated_at)
        VALUES ($no, $key, $no, 12345678, 'paypal', 5, 'USD', 0, '', $now, $now)
        """;
    // Both commands are reused for all rows, with only this value and the nonce's changing; a
    // single transaction spares a disk sync per row.
    var no = order.Parameters.Add("$no", SqliteType.Text);
    order.Parameters.AddWithValue("$key", AppKey);
    var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    order.Parameters.AddWithValue("$now", now);
    using var nonce = connection.CreateCommand();
    nonce.Transaction = transaction;
    nonce.CommandText = "INSERT INTO nonces (app_key, nonce, seen_at) VALUES ($key, $nonce, $now)";
    nonce.Parameters.AddWithValue("$key", AppKey);
    var nonceText = nonce.Parameters.Add("$nonce", SqliteType.Text);
    nonce.Parameters.AddWithValue("$now", now);
    for (var i = 0; i < count; i++)
    {
        // One text, such as stored-0, fills the order number, the app's order id and the nonce, so
        // it has to differ from row to row.
        no.Value = nonceText.Value = "stored-" + i.ToString(CultureInfo.InvariantCulture);
        order.ExecuteNonQuery();
        nonce.ExecuteNonQuery();
    }
    // Without the commit, disposing the transaction would roll all rows back.
    transaction.Commit();
}
