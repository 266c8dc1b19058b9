using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Ringbreak.Engine.Storage;

/// <summary>
/// The preferences store on disk: one SQLite table of keys holding an integer or a text.
/// Every write is its own committed transaction in WAL mode with synchronous FULL, so a write that
/// has returned survives a crash or power cut: the coins were bought with money.
/// A write that fails throws <see cref="PreferencesWriteException"/> and stores nothing of it.
/// One connection, guarded by a lock, serves every thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";

    /// <summary>
    /// How long a write waits for another connection's write lock before it fails. Only a stray second process
    /// holds it (one game runs per data folder), and the main thread is waiting.
    /// </summary>
    internal const int BusySeconds = 3;

    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    private const string IntKind = "int";
    private const string TextKind = "text";

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _hasKey;
    private readonly SqliteCommand _getValue;
    private readonly SqliteCommand _setValue;
    private readonly SqliteCommand _addInt;
    private readonly SqliteCommand _deleteKey;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollBack;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="databasePath"/>.</summary>
    /// <exception cref="PreferencesStoreException">The file exists but is not a sound preferences database, or cannot be opened.</exception>
    public SqlitePreferences(string databasePath) : this(databasePath, readOnly: false, BusySeconds)
    {
    }

    /// <summary>Opens the store; read-only, every write fails as it does on a write-protected file (which root could still write).</summary>
    internal SqlitePreferences(string databasePath, bool readOnly, int busySeconds)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing really closes the file, so a reopen sees exactly what is on disk.
            Pooling = false,
            DefaultTimeout = busySeconds,
        }.ToString());
        // What a crash left beside the database keeps its mode when SQLite opens it again.
        foreach (var side in SideFiles) OwnerOnly.Tighten(DatabasePath + side);
        try
        {
            _connection.Open();
            // Still empty if SQLite has just made it, and the player's alone before anything is written: the
            // write-ahead log and its index take the database's mode.
            OwnerOnly.Tighten(DatabasePath);
            Prepare();
        }
        catch (SqliteException e)
        {
            _connection.Dispose();
            throw Unusable(e.Message, e);
        }
        catch (PreferencesStoreException)
        {
            _connection.Dispose();
            throw;
        }

        _hasKey = Command("SELECT 1 FROM preferences WHERE key = $key", "$key");
        // The number also as SQLite writes it out, for a value that is not one a 32-bit read can take.
        _getValue = Command("SELECT kind, int_value, text_value, CAST(int_value AS TEXT) FROM preferences WHERE key = $key", "$key");
        _setValue = Command(
            "INSERT INTO preferences (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value",
            "$key", "$kind", "$int", "$text");
        // The sum is made by SQLite in 64 bits, inside the statement that stores it: no other writer can come between
        // reading the old value and writing the new one. A sum outside 32 bits is rolled back by the caller.
        _addInt = Command(
            "INSERT INTO preferences (key, kind, int_value, text_value) VALUES ($key, 'int', $fallback + $delta, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET kind = 'int', " +
            "int_value = (CASE WHEN kind = 'int' THEN int_value ELSE $fallback END) + $delta, text_value = NULL " +
            "RETURNING int_value",
            "$key", "$delta", "$fallback");
        _deleteKey = Command("DELETE FROM preferences WHERE key = $key", "$key");
        // IMMEDIATE takes the write lock before the first statement, so the transaction never has to upgrade a read
        // that another writer has made stale.
        _begin = Command("BEGIN IMMEDIATE");
        _commit = Command("COMMIT");
        _rollBack = Command("ROLLBACK");
    }

    /// <summary>Opens the store in the user's data folder (or the folder the host names).</summary>
    public static SqlitePreferences OpenInDataFolder(string? hostFolder = null) =>
        new(Path.Combine(DataFolder.Resolve(hostFolder), FileName));

    public string DatabasePath { get; }

    /// <summary>The live connection's journal mode: "wal" is what the durability promise rests on.</summary>
    internal string JournalMode
    {
        get { lock (_gate) return Scalar("PRAGMA journal_mode") ?? ""; }
    }

    /// <summary>The live connection's synchronous level: 2 is FULL (3, EXTRA, is stronger still).</summary>
    internal int Synchronous
    {
        get { lock (_gate) return int.Parse(Scalar("PRAGMA synchronous") ?? "", CultureInfo.InvariantCulture); }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _hasKey.Parameters["$key"].Value = key;
            return _hasKey.ExecuteScalar() is not null;
        }
    }

    public int GetInt(string key, int fallback = 0) => TryGetInt(key, out var value, out _) ? value : fallback;

    public bool TryGetInt(string key, out int value, out string? unusable)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = 0;
        unusable = null;
        lock (_gate)
        {
            using var row = Read(key);
            if (!row.Read()) return false;
            // Only a row written past this store (another program, a damaged page) holds anything but a 32-bit integer here.
            if (row.GetString(0) == IntKind && row.GetValue(1) is long number and >= int.MinValue and <= int.MaxValue)
            {
                value = (int)number;
                return true;
            }
            var written = row.GetString(0) == TextKind ? row.GetValue(2) : row.GetValue(3);
            unusable = Convert.ToString(written, CultureInfo.InvariantCulture) ?? "";
            return false;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var row = Read(key);
            return row.Read() && row.GetString(0) == TextKind && !row.IsDBNull(2) ? row.GetString(2) : fallback;
        }
    }

    public void SetInt(string key, int value) => Apply(PreferenceChange.SetInt(key, value));

    public void SetString(string key, string value) => Apply(PreferenceChange.SetString(key, value));

    public void DeleteKey(string key) => Apply(PreferenceChange.Delete(key));

    public int AddInt(string key, int delta, int fallback = 0)
    {
        var change = PreferenceChange.AddInt(key, delta, fallback);
        lock (_gate) return Commit(new ReadOnlySpan<PreferenceChange>(in change));
    }

    public void Apply(params ReadOnlySpan<PreferenceChange> changes)
    {
        PreferenceChange.ThrowIfAnyEmpty(changes);
        if (changes.IsEmpty) return;
        lock (_gate) Commit(changes);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _hasKey.Dispose();
            _getValue.Dispose();
            _setValue.Dispose();
            _addInt.Dispose();
            _deleteKey.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollBack.Dispose();
            _connection.Dispose();
        }
    }

    private void Prepare()
    {
        // Checking first means a damaged file is reported before anything is written to it.
        var check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw Unusable($"the integrity check reports \"{check}\"", null);
        CheckShape();

        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw Unusable($"write-ahead logging cannot be enabled (journal mode stays \"{mode}\")", null);
        Scalar("PRAGMA synchronous = FULL");
        Scalar(
            "CREATE TABLE IF NOT EXISTS preferences (" +
            "key TEXT PRIMARY KEY NOT NULL, " +
            "kind TEXT NOT NULL CHECK (kind IN ('int', 'text')), " +
            "int_value INTEGER, " +
            "text_value TEXT)");
    }

    // The table as this store makes it, column by column: name, declared type, NOT NULL, place in the primary key.
    private static readonly (string Name, string Type, bool NotNull, int Key)[] Columns =
    [
        ("key", "TEXT", true, 1), ("kind", "TEXT", true, 0), ("int_value", "INTEGER", false, 0), ("text_value", "TEXT", false, 0),
    ];

    /// <summary>
    /// Refuses a database whose "preferences" are not the table this store makes (another program's, or a view):
    /// its statements would fail on the first read, and a write could mix the game's rows into someone else's data.
    /// </summary>
    private void CheckShape()
    {
        var type = Scalar("SELECT type FROM sqlite_schema WHERE name = 'preferences' COLLATE NOCASE");
        if (type is null) return;
        if (type != "table") throw Unusable($"its preferences are a {type}, not a table", null);

        var found = new List<(string Name, string Type, bool NotNull, int Key)>();
        using (var command = _connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, \"notnull\", pk FROM pragma_table_info('preferences') ORDER BY cid";
            using var row = command.ExecuteReader();
            while (row.Read()) found.Add((row.GetString(0), row.GetString(1), row.GetInt64(2) != 0, row.GetInt32(3)));
        }
        if (!found.SequenceEqual(Columns))
            throw Unusable("its preferences table has another shape (columns " + string.Join(", ", found.Select(c => c.Name)) +
                "; the game's are " + string.Join(", ", Columns.Select(c => c.Name)) + ")", null);
    }

    /// <summary>Runs the changes as one transaction, all or nothing; returns the sum when the last of them is an addition.</summary>
    private int Commit(ReadOnlySpan<PreferenceChange> changes)
    {
        ThrowIfDisposed();
        try
        {
            _begin.ExecuteNonQuery();
            var last = 0;
            foreach (var change in changes) last = Execute(change);
            _commit.ExecuteNonQuery();
            return last;
        }
        catch (Exception e)
        {
            RollBackIfOpen();
            if (e is SqliteException sqlite) throw PreferencesWriteException.From(sqlite, DatabasePath);
            throw;
        }
    }

    /// <summary>Runs one change inside the open transaction; returns the sum an addition stored (0 for any other change).</summary>
    private int Execute(in PreferenceChange change)
    {
        switch (change.Kind)
        {
            case PreferenceChangeKind.AddInt:
                _addInt.Parameters["$key"].Value = change.Key;
                _addInt.Parameters["$delta"].Value = change.Number;
                _addInt.Parameters["$fallback"].Value = change.Fallback;
                var sum = (long)_addInt.ExecuteScalar()!;
                return sum is >= int.MinValue and <= int.MaxValue ? (int)sum : throw PreferenceValue.Overflow(change.Key, sum);
            case PreferenceChangeKind.Delete:
                _deleteKey.Parameters["$key"].Value = change.Key;
                _deleteKey.ExecuteNonQuery();
                return 0;
            default:
                var isInt = change.Kind == PreferenceChangeKind.SetInt;
                _setValue.Parameters["$key"].Value = change.Key;
                _setValue.Parameters["$kind"].Value = isInt ? IntKind : TextKind;
                _setValue.Parameters["$int"].Value = isInt ? change.Number : DBNull.Value;
                _setValue.Parameters["$text"].Value = isInt ? DBNull.Value : change.Text;
                _setValue.ExecuteNonQuery();
                return 0;
        }
    }

    /// <summary>Ends a transaction that failed part way. A failed COMMIT may have rolled back already (a full disk does).</summary>
    private void RollBackIfOpen()
    {
        if (raw.sqlite3_get_autocommit(_connection.Handle) != 0) return;
        try
        {
            _rollBack.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The write's own failure is what the caller must hear about; SQLite discards an unfinished
            // transaction by itself when the connection closes.
        }
    }

    private string? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private SqliteDataReader Read(string key)
    {
        ThrowIfDisposed();
        _getValue.Parameters["$key"].Value = key;
        return _getValue.ExecuteReader();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private PreferencesStoreException Unusable(string reason, Exception? inner) =>
        new($"The preferences database \"{DatabasePath}\" cannot be used: {reason.TrimEnd('.')}. " +
            "It has been left untouched; move it aside or restore it from a backup, then start the game again.", inner);
}

/// <summary>The preferences database exists but cannot be read or trusted; the store refuses it rather than overwrite it.</summary>
public sealed class PreferencesStoreException(string message, Exception? inner) : Exception(message, inner);
