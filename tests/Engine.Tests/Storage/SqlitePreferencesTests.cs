/*
 * Tests SqlitePreferences against real database files: values surviving a reopen, additions from
 * several threads and processes, batches that are stored whole or not at all, and the errors for
 * files it cannot use. Most tests open a store on DatabasePath, act, and read back through the
 * same store or a second one. Where a state cannot be reached through the store, RawConnection
 * opens the file directly to add a trigger, hold a lock, or plant odd rows and tables. The tests
 * on unusable files compare the bytes before and after, because a refused file must stay as it was
 * found.
 */
using Microsoft.Data.Sqlite;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    /// <summary>
    /// SQLite's number for synchronous=FULL; the stronger EXTRA is 3, which is why the check
    /// accepts anything from here up.
    /// </summary>
    private const int Full = 2;

    private readonly TempFolder _folder = new();

    /// <summary>
    /// One path per test case, so a second store or a raw connection opened on it reaches the same
    /// database.
    /// </summary>
    private string DatabasePath => _folder.File(SqlitePreferences.FileName);

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegersSurviveReopening(int value)
    {
        // The store is disposed before the next one opens, so the value must come from the file
        // and not from memory.
        using (var store = new SqlitePreferences(DatabasePath)) store.SetInt("COINS", value);

        using var reopened = new SqlitePreferences(DatabasePath);
        Assert.True(reopened.HasKey("COINS"));
        // The fallback matches none of the tested values, so a lost row cannot pass for a stored
        // one, not even for 0.
        Assert.Equal(value, reopened.GetInt("COINS", fallback: 12345));
    }

    [Theory]
    [InlineData("")]
    [InlineData("classic")]
    [InlineData("球 皮肤 ✓")]
    [InlineData("x'); DROP TABLE preferences; --")]
    public void TextsSurviveReopening(string value)
    {
        using (var store = new SqlitePreferences(DatabasePath)) store.SetString("SKIN", value);

        using var reopened = new SqlitePreferences(DatabasePath);
        Assert.True(reopened.HasKey("SKIN"));
        // An empty text must come back as itself and not as the fallback, and the text containing
        // SQL must come back as plain data.
        Assert.Equal(value, reopened.GetString("SKIN", fallback: "missing"));
    }

    [Fact]
    public void MissingAndDeletedKeysGiveTheFallback()
    {
        using var store = new SqlitePreferences(DatabasePath);
        Assert.False(store.HasKey("LEVEL"));
        Assert.Equal(7, store.GetInt("LEVEL", 7));
        Assert.Equal("none", store.GetString("LEVEL", "none"));

        store.SetInt("LEVEL", 3);
        store.SetString("NAME", "ann");
        store.DeleteKey("LEVEL");
        // Deleting a key that was never set is no error.
        store.DeleteKey("NEVER-SET");

        Assert.False(store.HasKey("LEVEL"));
        Assert.Equal(7, store.GetInt("LEVEL", 7));
        Assert.Equal("ann", store.GetString("NAME"));
    }

    [Fact]
    public void AKeyHoldsOnlyItsLastValueOfEitherKind()
    {
        using var store = new SqlitePreferences(DatabasePath);
        store.SetInt("K", 5);
        store.SetInt("K", 9);
        Assert.Equal(9, store.GetInt("K"));

        store.SetString("K", "nine");
        // Setting a text replaces the integer, so an integer read falls back instead of returning
        // the old 9.
        Assert.Equal(-1, store.GetInt("K", -1));
        Assert.Equal("nine", store.GetString("K"));

        store.SetInt("K", 10);
        Assert.Equal("gone", store.GetString("K", "gone"));
        Assert.Equal(10, store.GetInt("K"));
    }

    [Fact]
    public void WritesFromManyThreadsAllLand()
    {
        using var store = new SqlitePreferences(DatabasePath);
        // Eight threads share one store and write 50 keys each, 400 in all. With i below 50,
        // thread * 1000 + i is different for each key (thread 3, i 7 gives 3007), so a value
        // landing under the wrong key shows.
        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 50; i++)
            {
                store.SetInt($"t{thread}-{i}", thread * 1000 + i);
                Assert.Equal(thread * 1000 + i, store.GetInt($"t{thread}-{i}"));
            }
        });

        // Reads everything again once the threads have finished; the fallback of -1 is a value no
        // thread wrote.
        for (var thread = 0; thread < 8; thread++)
            for (var i = 0; i < 50; i++)
                Assert.Equal(thread * 1000 + i, store.GetInt($"t{thread}-{i}", -1));
    }

    [Fact]
    public void TheLiveConnectionKeepsItsDurabilityPromise()
    {
        using var store = new SqlitePreferences(DatabasePath);

        // A committed coin survives a crash or a power cut only with the write-ahead log and a sync on every commit.
        Assert.Equal("wal", store.JournalMode);
        Assert.True(store.Synchronous >= Full, $"synchronous is {store.Synchronous}; FULL ({Full}) or stronger is needed");
    }

    [Fact]
    public void AdditionsFromTwoProcessesAllCount()
    {
        const int Each = 300;
        // Sets the starting amount and closes the store before either child opens the file.
        using (var store = new SqlitePreferences(DatabasePath)) store.SetInt("COINS", 1000);
        using var first = new WriterProcess("add", DatabasePath, "COINS", Each.ToString());
        using var second = new WriterProcess("add", DatabasePath, "COINS", Each.ToString());
        // Both children must be up before either is told to go, or the first could finish before
        // the second has started.
        Assert.Equal("ready", first.NextLine());
        Assert.Equal("ready", second.NextLine());

        // Both start together, so their additions interleave.
        first.Send("go");
        second.Send("go");
        Assert.Equal("done", first.NextLine());
        Assert.Equal("done", second.NextLine());

        using var reopened = new SqlitePreferences(DatabasePath);
        // 1000 + 2 * 300 = 1600. If an addition read and wrote in separate steps, one process
        // could overwrite the other's and the total would fall short.
        Assert.Equal(1000 + 2 * Each, reopened.GetInt("COINS"));
    }

    [Fact]
    public void ChangesRefusedPartWayStoreNothingAndTheStoreGoesOn()
    {
        using var store = new SqlitePreferences(DatabasePath);
        store.SetInt("COINS", 100);
        using (var connection = RawConnection(DatabasePath))
        using (var command = connection.CreateCommand())
        {
            // The trigger makes SQLite itself reject one key, so the batch fails at its third
            // change, after two that are valid.
            command.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON preferences WHEN NEW.key = 'REFUSED' BEGIN SELECT RAISE(ABORT, 'refused'); END";
            command.ExecuteNonQuery();
        }

        Assert.Throws<PreferencesWriteException>(() => store.Apply(
            PreferenceChange.AddInt("COINS", 25),
            PreferenceChange.SetInt("LEVEL", 2),
            PreferenceChange.SetInt("REFUSED", 1)));

        Assert.Equal(100, store.GetInt("COINS"));
        Assert.False(store.HasKey("LEVEL"));
        // The same two changes without the refused one now succeed, giving 125, so the failed
        // batch left no open transaction behind.
        store.Apply(PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 2));
        using var reopened = new SqlitePreferences(DatabasePath);
        Assert.Equal(125, reopened.GetInt("COINS"));
        Assert.Equal(2, reopened.GetInt("LEVEL"));
    }

    [Fact]
    public void AWriteToAReadOnlyStoreFailsWithAReasonForThePlayer()
    {
        using (var store = new SqlitePreferences(DatabasePath)) store.SetInt("COINS", 100);
        // The file must already exist with its table, so a writable store made it first.
        using var readOnly = new SqlitePreferences(DatabasePath, readOnly: true, SqlitePreferences.BusySeconds);

        var error = Assert.Throws<PreferencesWriteException>(() => readOnly.AddInt("COINS", 25));

        // Reason is the short wording meant for the player, while Message carries the path and
        // SQLite's own "readonly" text for diagnosis.
        Assert.Equal("the preferences file is read-only", error.Reason);
        Assert.Contains(DatabasePath, error.Message);
        Assert.Contains("readonly", error.Message);
        Assert.Equal(100, readOnly.GetInt("COINS"));
    }

    [Fact]
    public void AWriteThatWaitsOutAnotherWritersLockFailsAndTheNextOneLands()
    {
        // A wait of one second keeps the test short, as the lock is held for longer than the store
        // is willing to wait.
        using var store = new SqlitePreferences(DatabasePath, readOnly: false, busySeconds: 1);
        store.SetInt("COINS", 100);
        using (var other = RawConnection(DatabasePath))
        {
            using var hold = other.CreateCommand();
            // BEGIN IMMEDIATE takes the write lock at once, without writing anything; disposing
            // the connection ends the transaction and frees it.
            hold.CommandText = "BEGIN IMMEDIATE";
            hold.ExecuteNonQuery();

            var error = Assert.Throws<PreferencesWriteException>(() => store.Apply(PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 2)));
            Assert.Equal("another program is using the preferences file", error.Reason);
        }

        // 100 + 50, so the 25 that failed was not stored late or retried by this store.
        Assert.Equal(150, store.AddInt("COINS", 50));
        Assert.False(store.HasKey("LEVEL"));
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsRefusedAndLeftAlone()
    {
        // A repeatable pattern of 8192 bytes that lacks the header a SQLite file starts with.
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 251)).ToArray();
        File.WriteAllBytes(DatabasePath, garbage);

        var error = Assert.Throws<PreferencesStoreException>(() => new SqlitePreferences(DatabasePath));

        Assert.Contains(DatabasePath, error.Message);
        Assert.Equal(garbage, File.ReadAllBytes(DatabasePath));
    }

    [Fact]
    public void ADamagedDatabaseIsRefusedAndLeftAlone()
    {
        // 400 texts of 100 characters take over 40,000 bytes, well above the four pages required
        // below.
        using (var store = new SqlitePreferences(DatabasePath))
            for (var i = 0; i < 400; i++) store.SetString($"key-{i}", new string('x', 100));
        using (var connection = RawConnection(DatabasePath))
        using (var command = connection.CreateCommand())
        {
            // Fold the log into the main file so that the damage below hits the only copy of the pages.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(DatabasePath);
        // SQLite's default page size; the damage has to start on a page boundary to cover the
        // second page exactly.
        const int pageSize = 4096;
        Assert.True(bytes.Length >= 4 * pageSize);
        // Scribble over the second page (the table's root or its first interior page).
        Array.Fill(bytes, (byte)0x5A, pageSize, pageSize);
        // The first page, which holds the file header, stays intact, so the file still looks like
        // a database and the damage must be found further in.
        File.WriteAllBytes(DatabasePath, bytes);

        var error = Assert.Throws<PreferencesStoreException>(() => new SqlitePreferences(DatabasePath));

        Assert.Contains(DatabasePath, error.Message);
        Assert.Equal(bytes, File.ReadAllBytes(DatabasePath));
    }

    /// <summary>Rows another program (or a damaged page) could leave, past the store's own checks, and what a read finds there.</summary>
    [Theory]
    [InlineData("'int', 99999999999999, NULL", "99999999999999", "none")]
    [InlineData("'int', -2147483649, NULL", "-2147483649", "none")]
    [InlineData("'int', 2.5, NULL", "2.5", "none")]
    [InlineData("'int', NULL, NULL", "", "none")]
    [InlineData("'text', NULL, 'lots'", "lots", "lots")]
    [InlineData("'text', NULL, NULL", "", "none")]
    public void ARowNoIntegerReadCanUseIsReportedNotThrown(string row, string written, string text)
    {
        // Opening the store first creates the table that the raw insert needs.
        using var store = new SqlitePreferences(DatabasePath);
        using (var connection = RawConnection(DatabasePath))
        using (var command = connection.CreateCommand())
        {
            // The row bypasses the store's own writes. An INTEGER column in SQLite can still hold
            // 2.5, and its integers have 64 bits, so values outside the int range fit as well.
            command.CommandText = $"INSERT INTO preferences (key, kind, int_value, text_value) VALUES ('COINS', {row})";
            command.ExecuteNonQuery();
        }

        Assert.Equal(25, store.GetInt("COINS", 25));
        Assert.Equal(text, store.GetString("COINS", "none"));
        Assert.False(store.TryGetInt("COINS", out _, out var unusable));
        // The unusable value comes back as text: one below int.MinValue arrives as "-2147483649",
        // and a row whose value is NULL gives an empty string.
        Assert.Equal(written, unusable);
    }

    /// <summary>Tables that another program (or another version of a store) could have left under the same name.</summary>
    public static TheoryData<string> OtherShapes => new()
    {
        "CREATE TABLE preferences (k TEXT, v TEXT)",
        "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER)",
        "CREATE TABLE preferences (key TEXT, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT)",
        "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind TEXT, int_value TEXT, text_value TEXT)",
        "CREATE TABLE stored (key TEXT PRIMARY KEY NOT NULL, kind TEXT NOT NULL, int_value INTEGER, text_value TEXT); " +
        "CREATE VIEW preferences AS SELECT * FROM stored",
    };

    /// <summary>
    /// The shapes differ in column names, a missing column, a key that is not the primary key,
    /// column types, and a view in place of a table. Matching the table's name alone would let them
    /// through.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void ADatabaseWhosePreferencesHaveAnotherShapeIsRefusedAndLeftAlone(string schema)
    {
        using (var connection = RawConnection(DatabasePath))
        using (var command = connection.CreateCommand())
        {
            command.CommandText = schema;
            command.ExecuteNonQuery();
        }
        var bytes = File.ReadAllBytes(DatabasePath);

        var error = Assert.Throws<PreferencesStoreException>(() => new SqlitePreferences(DatabasePath));

        Assert.Contains(DatabasePath, error.Message);
        Assert.Contains("left untouched", error.Message);
        // Switching a database to write-ahead logging rewrites its header, so equal bytes also
        // show that the journal mode was not changed before the refusal.
        Assert.Equal(bytes, File.ReadAllBytes(DatabasePath));
        Assert.False(File.Exists(DatabasePath + "-wal"));
    }

    /// <summary>
    /// Opens the file without the store's checks or setup; the caller disposes it. Pooling is off
    /// so that disposing really closes the file, where a pooled connection would stay open and
    /// could get in the way of later reads, writes and the folder's deletion.
    /// </summary>
    internal static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
