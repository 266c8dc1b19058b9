using Microsoft.Data.Sqlite;
using Ringbreak.Engine.Storage;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>A store on disk holding, under a key the game reads as a number, something no number can be read from.</summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ringbreak-stored-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The key, the kind and the value of the damaged row, and the coins the game then shows.</summary>
    public static TheoryData<string, string, object, string> Damage => new()
    {
        { "COINS", "int", 99_999_999_999_999L, "25" },
        { "COINS", "int", -3_000_000_000L, "25" },
        { "COINS", "text", "lots", "25" },
        { "LEVEL", "int", 99_999_999_999_999L, "300" },
        { "SOUND", "text", "on", "300" },
        { "Bullets", "int", 5_000_000_000L, "300" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_value_the_game_cannot_use_is_told_set_aside_and_replaced_by_its_default_and_nothing_else_is_lost(
        string key, string kind, object value, string coins)
    {
        var path = Path.Combine(_folder, SqlitePreferences.FileName);
        using (var store = new SqlitePreferences(path))
            store.Apply(PreferenceChange.SetInt("COINS", 300), PreferenceChange.SetInt("LEVEL", 7), PreferenceChange.SetInt("SOUND", 1),
                PreferenceChange.SetInt("Bullets1", 1), PreferenceChange.SetString("orderId", "ORDER-1"));
        Damaged(path, key, kind, value);
        using var disk = new SqlitePreferences(path);

        var game = new GameFixture(new KeptPreferences(disk));

        Assert.Equal(0, game.World.Guard.FaultCount);
        Assert.Equal(coins, game.CoinsShown());
        Assert.True(game.Find("HUD/WarningPanel").ActiveSelf);
        Assert.Contains(key, game.Text("HUD/WarningPanel/WarningText"), StringComparison.Ordinal);
        Assert.Equal(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture), disk.GetString(key + "_UNREADABLE"));
        Assert.False(disk.HasKey(key));
        foreach (var (other, kept) in new[] { ("COINS", 300), ("LEVEL", 7), ("SOUND", 1), ("Bullets1", 1) })
            if (other != key) Assert.Equal(kept, disk.GetInt(other));
        Assert.Equal("ORDER-1", disk.GetString("orderId"));

        // The game goes on from the default: a won level adds to it and is stored.
        game.Manager.LevelComplete();
        Assert.Equal(int.Parse(coins, System.Globalization.CultureInfo.InvariantCulture) + 25, disk.GetInt("COINS"));
        Assert.Equal(0, game.World.Guard.FaultCount);
        game.Host.RunFor(4f);
        Assert.False(game.Find("HUD/WarningPanel").ActiveSelf);
    }

    /// <summary>Writes the row as another program (or a damaged file) could have left it, past the store's own checks.</summary>
    private static void Damaged(string path, string key, string kind, object value)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = kind == "int"
            ? "INSERT OR REPLACE INTO preferences (key, kind, int_value, text_value) VALUES ($key, 'int', $value, NULL)"
            : "INSERT OR REPLACE INTO preferences (key, kind, int_value, text_value) VALUES ($key, 'text', NULL, $value)";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }
}
