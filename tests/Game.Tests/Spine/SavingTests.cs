using Ringbreak.Engine.Storage;
using Ringbreak.Game.Tests.PowerUps;

namespace Ringbreak.Game.Tests.Spine;

/// <summary>What the player sees and what is stored when the store's writes fail for a while.</summary>
public class SavingTests
{
    /// <summary>A store whose writes fail while <see cref="Failing"/> is set, as a full disk would.</summary>
    internal sealed class FlakyStore : IPreferences
    {
        private readonly MemoryPreferences _inner = new();
        public bool Failing { get; set; }
        /// <summary>The keys of each write that reached the store, one entry per write.</summary>
        public List<string> Writes { get; } = new();

        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int fallback = 0) => _inner.GetInt(key, fallback);
        public bool TryGetInt(string key, out int value, out string? unusable) => _inner.TryGetInt(key, out value, out unusable);
        public string GetString(string key, string fallback = "") => _inner.GetString(key, fallback);
        public void SetInt(string key, int value) => Apply(PreferenceChange.SetInt(key, value));
        public void SetString(string key, string value) => Apply(PreferenceChange.SetString(key, value));
        public void DeleteKey(string key) => Apply(PreferenceChange.Delete(key));

        public int AddInt(string key, int delta, int fallback = 0)
        {
            ThrowIfFailing();
            Writes.Add(key);
            return _inner.AddInt(key, delta, fallback);
        }

        public void Apply(params ReadOnlySpan<PreferenceChange> changes)
        {
            ThrowIfFailing();
            var keys = new List<string>();
            foreach (var change in changes) keys.Add(change.Key);
            Writes.Add(string.Join("+", keys));
            _inner.Apply(changes);
        }

        private void ThrowIfFailing()
        {
            if (Failing) throw new PreferencesWriteException("the disk is full", "Writing the preferences failed: database or disk is full", null);
        }
    }

    [Fact]
    public void A_win_the_store_cannot_take_is_shown_with_a_warning_and_stored_once_a_write_succeeds_again()
    {
        var disk = new FlakyStore();
        var game = new GameFixture(new KeptPreferences(disk));
        disk.Failing = true;

        game.Manager.LevelComplete();
        game.Host.Step();

        Assert.Equal("50", game.CoinsShown());
        Assert.True(game.Find("HUD/WarningPanel").ActiveSelf);
        Assert.Equal("Progress could not be saved: the disk is full", game.Text("HUD/WarningPanel/WarningText"));
        Assert.False(disk.HasKey("COINS"));
        Assert.Equal(0, game.World.Guard.FaultCount);

        // The disk has room again; the next write (the sound switch) takes the win along with it.
        disk.Failing = false;
        game.Manager.ToggleSound();
        Assert.Equal(50, disk.GetInt("COINS"));
        Assert.Equal(2, disk.GetInt("LEVEL"));
        Assert.Equal(0, disk.GetInt("SOUND", 1));

        game.Host.RunFor(3.1f);
        Assert.False(game.Find("HUD/WarningPanel").ActiveSelf);
    }

    [Fact]
    public void The_not_saved_warning_stays_beside_any_other_message_until_a_write_succeeds()
    {
        var disk = new FlakyStore();
        var game = new GameFixture(new KeptPreferences(disk));
        var warnings = KavroGameManager.Instance;
        const string notSaved = "Progress could not be saved: the disk is full";
        disk.Failing = true;

        // A credited payment: the coins the store refused, then its own message in the same frame.
        ScoreManager.Instance.AddCoins(1000);
        warnings.StartRoutine(warnings.StartWarning("complete!"));
        game.Host.Step();
        Assert.Equal("complete!\n" + notSaved, game.Text("HUD/WarningPanel/WarningText"));

        // Long after every message has had its time, the refused save is still on screen.
        game.Host.RunFor(10f);
        Assert.True(game.Find("HUD/WarningPanel").ActiveSelf);
        Assert.Equal(notSaved, game.Text("HUD/WarningPanel/WarningText"));

        // A new level (the scene built again) still shows it.
        game.Manager.RestartScene(false);
        game.Host.RunFor(5f);
        Assert.True(game.Find("HUD/WarningPanel").ActiveSelf);
        Assert.Equal(notSaved, game.Text("HUD/WarningPanel/WarningText"));

        // The next write takes the kept coins along; only then does the warning go.
        disk.Failing = false;
        game.Manager.ToggleSound();
        Assert.Equal(1025, disk.GetInt("COINS"));
        Assert.False(game.Find("HUD/WarningPanel").ActiveSelf);
        Assert.Equal("", game.Text("HUD/WarningPanel/WarningText"));
    }

    [Fact]
    public void A_won_level_stores_its_coins_and_the_next_level_in_one_write()
    {
        var disk = new FlakyStore();
        var game = new GameFixture(new KeptPreferences(disk));
        disk.Writes.Clear();
        game.Manager.LevelComplete();
        Assert.Equal("COINS+LEVEL", Assert.Single(disk.Writes));
        Assert.Equal((50, 2), (disk.GetInt("COINS"), disk.GetInt("LEVEL")));

        // A failure of that one write keeps both back; none of it lands alone.
        disk.Failing = true;
        game.Manager.LevelComplete();
        Assert.Equal((50, 2), (disk.GetInt("COINS"), disk.GetInt("LEVEL")));
        Assert.Equal("75", game.CoinsShown());
        Assert.Equal(3, game.World.Preferences.GetInt("LEVEL"));
    }

    /// <summary>The purchases, each made on a game whose store has 1500 coins; what the store must take in one write.</summary>
    public static TheoryData<string, string> Purchases => new()
    {
        { "skin", "COINS+Bullets1+Bullets" },
        { "power-up", "COINS" },
        { "continue", "COINS" },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_spends_and_grants_in_one_write(string purchase, string write)
    {
        var disk = new FlakyStore();
        var game = new PowerUpGame(coins: 1500, new KeptPreferences(disk)).Game;
        disk.Writes.Clear();
        switch (purchase)
        {
            case "skin":
                var shop = game.Find("Canvas/SkinShop");
                shop.SetActive(true);
                game.Host.Step();
                var skins = shop.GetComponent<ShopManager>()!;
                skins.Next();
                disk.Writes.Clear();
                skins.Buy();
                break;
            case "power-up":
                PowerUpManager.Instance!.UseSpeed();
                break;
            default:
                game.Manager.GameOver();
                game.Manager.ShowRewardedAd("100");
                break;
        }
        Assert.Equal(write, Assert.Single(disk.Writes));
        Assert.True(disk.GetInt("COINS") < 1500);
    }
}
