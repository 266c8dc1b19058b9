using Microsoft.Data.Sqlite;

namespace Ringbreak.Engine.Storage;

/// <summary>
/// The preferences store on disk: one SQLite table of keys holding an integer or a text.
/// Every write is its own committed transaction in WAL mode with synchronous FULL, so a write that
/// has returned survives a crash or power cut: the coins were bought with money.
/// One connection, guarded by a lock, serves every thread.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    public const string FileName = "preferences.db";

    private const string IntKind = "int";
    private const string TextKind = "text";

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _hasKey;
    private readonly SqliteCommand _getValue;
    private readonly SqliteCommand _setValue;
    private readonly SqliteCommand _deleteKey;
    private bool _disposed;

    /// <summary>Opens (or creates) the store at <paramref name="databasePath"/>.</summary>
    /// <exception cref="PreferencesStoreException">The file exists but is not a sound preferences database, or cannot be opened.</exception>
    public SqlitePreferences(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, disposing really closes the file, so a reopen sees exactly what is on disk.
            Pooling = false,
        }.ToString());
        try
        {
            _connection.Open();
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

        _hasKey = Command("SELECT 1 FROM preferences WHERE key = $key");
        _getValue = Command("SELECT kind, int_value, text_value FROM preferences WHERE key = $key");
        _setValue = Command(
            "INSERT INTO preferences (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value",
            "$kind", "$int", "$text");
        _deleteKey = Command("DELETE FROM preferences WHERE key = $key");
    }

    /// <summary>Opens the store in the user's data folder (or the folder the host names).</summary>
    public static SqlitePreferences OpenInDataFolder(string? hostFolder = null) =>
        new(Path.Combine(DataFolder.Resolve(hostFolder), FileName));

    public string DatabasePath { get; }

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

    public int GetInt(string key, int fallback = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var row = Read(key);
            return row.Read() && row.GetString(0) == IntKind ? checked((int)row.GetInt64(1)) : fallback;
        }
    }

    public string GetString(string key, string fallback = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            using var row = Read(key);
            return row.Read() && row.GetString(0) == TextKind ? row.GetString(2) : fallback;
        }
    }

    public void SetInt(string key, int value) => Write(key, IntKind, value, DBNull.Value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, TextKind, DBNull.Value, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteKey.Parameters["$key"].Value = key;
            _deleteKey.ExecuteNonQuery();
        }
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
            _deleteKey.Dispose();
            _connection.Dispose();
        }
    }

    private void Prepare()
    {
        // Checking first means a damaged file is reported before anything is written to it.
        var check = Scalar("PRAGMA quick_check");
        if (check != "ok") throw Unusable($"the integrity check reports \"{check}\"", null);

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

    private string? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }

    private SqliteCommand Command(string sql, params string[] extraParameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.Add("$key", SqliteType.Text);
        foreach (var name in extraParameters) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private SqliteDataReader Read(string key)
    {
        ThrowIfDisposed();
        _getValue.Parameters["$key"].Value = key;
        return _getValue.ExecuteReader();
    }

    private void Write(string key, string kind, object intValue, object textValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _setValue.Parameters["$key"].Value = key;
            _setValue.Parameters["$kind"].Value = kind;
            _setValue.Parameters["$int"].Value = intValue;
            _setValue.Parameters["$text"].Value = textValue;
            // Outside any transaction the statement commits on its own before it returns.
            _setValue.ExecuteNonQuery();
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private PreferencesStoreException Unusable(string reason, Exception? inner) =>
        new($"The preferences database \"{DatabasePath}\" cannot be used: {reason}. " +
            "It has been left untouched; move it aside or restore it from a backup, then start the game again.", inner);
}

/// <summary>The preferences database exists but cannot be read or trusted; the store refuses it rather than overwrite it.</summary>
public sealed class PreferencesStoreException(string message, Exception? inner) : Exception(message, inner);
