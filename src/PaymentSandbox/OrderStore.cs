using Microsoft.Data.Sqlite;

namespace Ringbreak.PaymentSandbox;

/// <summary>Order status codes, as the order query reports them.</summary>
public static class OrderStatus
{
    public const int Created = 0;
    public const int Processing = 1;
    public const int Failed = 2;
    public const int Paid = 3;
    public const int Cancelled = 9;

    public static bool IsOpen(int status) => status is Created or Processing;
}

public sealed record Order(string OrderNo, string AppKey, string AppOrderId, long AppUserId, string Method, long Amount,
    string Currency, int Status, string CallbackUrl);

/// <summary>
/// Orders, used nonces and received callbacks in SQLite. No card data is stored. One connection under a lock:
/// the sandbox's traffic is one player's.
/// </summary>
public sealed class OrderStore : IDisposable
{
    public const string FileName = "orders.db";

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    /// <summary>When the forgotten nonces were last swept out, in Unix seconds.</summary>
    private long _nonceSweptAt = long.MinValue;

    public OrderStore(string databasePath)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        Execute("""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS orders (
                order_no TEXT PRIMARY KEY,
                app_key TEXT NOT NULL,
                app_order_id TEXT NOT NULL,
                app_user_id INTEGER NOT NULL,
                method TEXT NOT NULL,
                amount INTEGER NOT NULL,
                currency TEXT NOT NULL,
                status INTEGER NOT NULL,
                callback_url TEXT NOT NULL,
                created_at INTEGER NOT NULL,
                updated_at INTEGER NOT NULL,
                UNIQUE (app_key, app_order_id));
            CREATE TABLE IF NOT EXISTS nonces (
                app_key TEXT NOT NULL,
                nonce TEXT NOT NULL,
                seen_at INTEGER NOT NULL,
                PRIMARY KEY (app_key, nonce));
            CREATE INDEX IF NOT EXISTS nonces_seen_at ON nonces (seen_at);
            CREATE TABLE IF NOT EXISTS callbacks (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                order_no TEXT NOT NULL,
                status INTEGER NOT NULL,
                received_at INTEGER NOT NULL);
            """);
    }

    /// <summary>
    /// Records a nonce; false if it was seen before. Nonces older than <paramref name="keepSeconds"/> are forgotten:
    /// swept out at most once a second (by the index on their time, so a sweep costs what it removes, not what the
    /// table holds), so one may outlive its time by up to a second.
    /// </summary>
    public bool TryUseNonce(string appKey, string nonce, long now, long keepSeconds)
    {
        lock (_gate)
        {
            if (now != _nonceSweptAt)
            {
                Execute("DELETE FROM nonces WHERE seen_at < $before", ("$before", now - keepSeconds));
                _nonceSweptAt = now;
            }
            return Execute("INSERT OR IGNORE INTO nonces (app_key, nonce, seen_at) VALUES ($key, $nonce, $now)",
                ("$key", appKey), ("$nonce", nonce), ("$now", now)) == 1;
        }
    }

    /// <summary>Stores a new order; false if the app already sent one with the same app order id.</summary>
    public bool TryCreate(Order order, long now)
    {
        lock (_gate)
        {
            return Execute("""
                INSERT OR IGNORE INTO orders (order_no, app_key, app_order_id, app_user_id, method, amount, currency, status, callback_url, created_at, updated_at)
                VALUES ($no, $key, $app_order_id, $user, $method, $amount, $currency, $status, $callback, $now, $now)
                """,
                ("$no", order.OrderNo), ("$key", order.AppKey), ("$app_order_id", order.AppOrderId), ("$user", order.AppUserId),
                ("$method", order.Method), ("$amount", order.Amount), ("$currency", order.Currency), ("$status", order.Status),
                ("$callback", order.CallbackUrl), ("$now", now)) == 1;
        }
    }

    public Order? Find(string orderNo) => FindWhere("order_no = $no", ("$no", orderNo));

    /// <summary>The order an app sent with its own order id (unique per app key).</summary>
    public Order? FindByAppOrderId(string appKey, string appOrderId) =>
        FindWhere("app_key = $key AND app_order_id = $app_order_id", ("$key", appKey), ("$app_order_id", appOrderId));

    /// <summary>Every order one player of an app has sent, oldest first.</summary>
    public IReadOnlyList<Order> OrdersOf(string appKey, long appUserId)
    {
        lock (_gate)
        {
            using var command = Command($"""
                SELECT {OrderColumns} FROM orders WHERE app_key = $key AND app_user_id = $user ORDER BY created_at, rowid
                """, ("$key", appKey), ("$user", appUserId));
            using var reader = command.ExecuteReader();
            var orders = new List<Order>();
            while (reader.Read()) orders.Add(ReadOrder(reader));
            return orders;
        }
    }

    private const string OrderColumns = "order_no, app_key, app_order_id, app_user_id, method, amount, currency, status, callback_url";

    private static Order ReadOrder(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetString(4),
            reader.GetInt64(5), reader.GetString(6), reader.GetInt32(7), reader.GetString(8));

    private Order? FindWhere(string condition, params (string Name, object Value)[] parameters)
    {
        lock (_gate)
        {
            using var command = Command($"SELECT {OrderColumns} FROM orders WHERE {condition}", parameters);
            using var reader = command.ExecuteReader();
            return reader.Read() ? ReadOrder(reader) : null;
        }
    }

    /// <summary>Moves an open order (created or processing) to <paramref name="status"/>; false if it was no longer open.</summary>
    public bool Settle(string orderNo, int status, long now)
    {
        lock (_gate)
        {
            return Execute($"UPDATE orders SET status = $status, updated_at = $now WHERE order_no = $no AND status IN ({OrderStatus.Created}, {OrderStatus.Processing})",
                ("$status", status), ("$now", now), ("$no", orderNo)) == 1;
        }
    }

    /// <summary>Marks a created order as being processed (its payment page was opened).</summary>
    public void MarkProcessing(string orderNo, long now)
    {
        lock (_gate)
        {
            Execute($"UPDATE orders SET status = {OrderStatus.Processing}, updated_at = $now WHERE order_no = $no AND status = {OrderStatus.Created}",
                ("$now", now), ("$no", orderNo));
        }
    }

    public void RecordCallback(string orderNo, int status, long now)
    {
        lock (_gate)
            Execute("INSERT INTO callbacks (order_no, status, received_at) VALUES ($no, $status, $now)", ("$no", orderNo), ("$status", status), ("$now", now));
    }

    /// <summary>The statuses that callbacks received at the sandbox's own callback address reported for an order, oldest first.</summary>
    public IReadOnlyList<int> CallbacksFor(string orderNo)
    {
        lock (_gate)
        {
            using var command = Command("SELECT status FROM callbacks WHERE order_no = $no ORDER BY id", ("$no", orderNo));
            using var reader = command.ExecuteReader();
            var statuses = new List<int>();
            while (reader.Read()) statuses.Add(reader.GetInt32(0));
            return statuses;
        }
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }

    private int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }
}
