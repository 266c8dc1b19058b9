using Microsoft.Data.Sqlite;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class SqlitePreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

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
        using (var store = new SqlitePreferences(DatabasePath)) store.SetInt("COINS", value);

        using var reopened = new SqlitePreferences(DatabasePath);
        Assert.True(reopened.HasKey("COINS"));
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
        Parallel.For(0, 8, thread =>
        {
            for (var i = 0; i < 50; i++)
            {
                store.SetInt($"t{thread}-{i}", thread * 1000 + i);
                Assert.Equal(thread * 1000 + i, store.GetInt($"t{thread}-{i}"));
            }
        });

        for (var thread = 0; thread < 8; thread++)
            for (var i = 0; i < 50; i++)
                Assert.Equal(thread * 1000 + i, store.GetInt($"t{thread}-{i}", -1));
    }

    [Fact]
    public void TheFileIsInWriteAheadLogMode()
    {
        using var store = new SqlitePreferences(DatabasePath);
        store.SetInt("COINS", 1);

        using var connection = RawConnection(DatabasePath);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsRefusedAndLeftAlone()
    {
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 251)).ToArray();
        File.WriteAllBytes(DatabasePath, garbage);

        var error = Assert.Throws<PreferencesStoreException>(() => new SqlitePreferences(DatabasePath));

        Assert.Contains(DatabasePath, error.Message);
        Assert.Equal(garbage, File.ReadAllBytes(DatabasePath));
    }

    [Fact]
    public void ADamagedDatabaseIsRefusedAndLeftAlone()
    {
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
        const int pageSize = 4096;
        Assert.True(bytes.Length >= 4 * pageSize);
        // Scribble over the second page (the table's root or its first interior page).
        Array.Fill(bytes, (byte)0x5A, pageSize, pageSize);
        File.WriteAllBytes(DatabasePath, bytes);

        var error = Assert.Throws<PreferencesStoreException>(() => new SqlitePreferences(DatabasePath));

        Assert.Contains(DatabasePath, error.Message);
        Assert.Equal(bytes, File.ReadAllBytes(DatabasePath));
    }

    internal static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
