/*
 * Checks that KeptPreferences goes on answering the game while the store beneath it refuses
 * writes, and that the refused changes reach the store later. The tests write through the wrapper
 * while the store fails, read back through both, then let writes resume with a further write or a
 * Flush. FlakyPreferences plays the store and records the batches it accepts, while Events
 * subscribes to the wrapper and records failures and resumption. The last two tests run over
 * SqlitePreferences instead, one read-only and one on a small disk that gets filled. Events has to
 * be built before the first write it is to witness.
 */
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

public sealed class KeptPreferencesTests
{
    [Fact]
    public void AFailedWriteShowsAtOnceIsKeptInOrderAndLandsWithTheNextWrite()
    {
        var store = new FlakyPreferences();
        // Seeding goes through Inner, past the recorder, so Batches later holds only what
        // KeptPreferences sent.
        store.Inner.SetInt("COINS", 100);
        store.Inner.SetInt("LEVEL", 3);
        store.Inner.SetString("SKIN", "classic");
        var kept = new KeptPreferences(store);
        var events = new Events(kept);

        store.FailWith = "the disk is full";
        kept.Apply(PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 4));
        kept.DeleteKey("SKIN");
        kept.SetString("NAME", "ann");
        // The sum counts the 25 that is still unstored: 100 + 25 + 5 = 130.
        Assert.Equal(130, kept.AddInt("COINS", 5));

        // The player sees what they were shown; nothing reached the store, and every failure was told.
        Assert.Equal(["failed: the disk is full", "failed: the disk is full", "failed: the disk is full", "failed: the disk is full"], events.Seen);
        // The handlers ran on the calling thread, so the distinct ids come down to this one.
        Assert.Equal([Environment.CurrentManagedThreadId], events.Threads.Distinct());
        Assert.Equal(130, kept.GetInt("COINS"));
        Assert.Equal(4, kept.GetInt("LEVEL"));
        Assert.False(kept.HasKey("SKIN"));
        Assert.Equal("none", kept.GetString("SKIN", "none"));
        Assert.Equal("ann", kept.GetString("NAME"));
        // TryGetInt reports a text without setting it aside, unlike GetInt; here it is a text the
        // store has not accepted yet.
        Assert.False(kept.TryGetInt("NAME", out _, out var name));
        Assert.Equal("ann", name);
        Assert.Equal(100, store.GetInt("COINS"));
        Assert.Empty(store.Batches);

        // Coins credited to the store meanwhile are not overwritten: kept additions are replayed as additions.
        store.Inner.SetInt("COINS", 1000);
        store.FailWith = null;
        kept.SetInt("SOUND", 0);
        kept.SetInt("SOUND", 1);

        // The first write that succeeds carries the five waiting changes ahead of its own in one
        // batch. The two additions stay separate instead of being folded into 30, and the second
        // SOUND goes alone because nothing is waiting any more.
        Assert.Equal(
        [
            [
                PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 4), PreferenceChange.Delete("SKIN"),
                PreferenceChange.SetString("NAME", "ann"), PreferenceChange.AddInt("COINS", 5), PreferenceChange.SetInt("SOUND", 0),
            ],
            [PreferenceChange.SetInt("SOUND", 1)],
        ], store.Batches);
        Assert.Equal("resumed", events.Seen[^1]);
        // Four failures and one resumption; the second SOUND write succeeds without raising
        // anything.
        Assert.Equal(5, events.Seen.Count);
        // 1000 + 25 + 5; writing back the 130 shown earlier would have lost the 900 credited in
        // between.
        Assert.Equal(1030, store.GetInt("COINS"));
        Assert.Equal(1030, kept.GetInt("COINS"));
        Assert.False(store.HasKey("SKIN"));
        Assert.Equal("ann", store.GetString("NAME"));
    }

    [Fact]
    public void AnIntegerReadOfATextSetsItAsideInOneWriteGivesTheFallbackAndSaysSo()
    {
        var store = new FlakyPreferences();
        store.Inner.SetString("COINS", "lots");
        // A text already sits under the set-aside key, so the new one must join it and not replace
        // it.
        store.Inner.SetString("COINS" + KeptPreferences.SetAsideSuffix, "older");
        store.Inner.SetInt("LEVEL", 3);
        var kept = new KeptPreferences(store);
        var told = 0;
        kept.ValuesSetAside += () => told++;

        Assert.Equal(25, kept.GetInt("COINS", 25));

        // Copy and deletion share one batch, so a store that takes batches whole cannot drop the
        // key without keeping its text. The older text comes first, then a line break, then the
        // new one.
        Assert.Equal([[PreferenceChange.SetString("COINS_UNREADABLE", "older\nlots"), PreferenceChange.Delete("COINS")]], store.Batches);
        Assert.Equal(1, told);
        Assert.Equal(["COINS"], kept.TakeSetAside());
        // Taking the list empties it, so a key is reported once.
        Assert.Empty(kept.TakeSetAside());
        // From now on the key is simply absent; the rest is as it was.
        Assert.Equal(25, kept.GetInt("COINS", 25));
        Assert.Equal(3, kept.GetInt("LEVEL"));
        Assert.Equal(1, told);

        // On a disk that refuses writes the value is set aside all the same, and stored once writes resume.
        kept.SetString("SOUND", "on");
        store.FailWith = "the disk is full";
        // The write that sets the text aside fails here, yet the read still returns its fallback.
        Assert.Equal(1, kept.GetInt("SOUND", 1));
        Assert.Equal(["SOUND"], kept.TakeSetAside());
        // Nothing was set aside for SOUND before, so the text stands alone with no line break.
        Assert.Equal("on", kept.GetString("SOUND_UNREADABLE"));
        Assert.False(kept.HasKey("SOUND"));
        store.FailWith = null;
        Assert.True(kept.Flush());
        Assert.Equal("on", store.GetString("SOUND_UNREADABLE"));
        Assert.False(store.HasKey("SOUND"));
    }

    [Fact]
    public void FlushSaysWhetherEverythingIsStored()
    {
        var store = new FlakyPreferences();
        var kept = new KeptPreferences(store);
        var events = new Events(kept);
        // With nothing waiting, Flush has nothing to store and reports success.
        Assert.True(kept.Flush());

        store.FailWith = "the preferences file is read-only";
        kept.AddInt("COINS", 25);
        // Flush tries the waiting addition again, and that second failure raises a second event.
        Assert.False(kept.Flush());
        Assert.Equal(["failed: the preferences file is read-only", "failed: the preferences file is read-only"], events.Seen);
        // What comes later (a scene built after the failure) can still learn why progress is not saved.
        Assert.Equal("the preferences file is read-only", kept.Unwritten?.Reason);

        store.FailWith = null;
        Assert.True(kept.Flush());
        Assert.Null(kept.Unwritten);
        Assert.True(kept.Flush());
        // The last Flush had nothing waiting and so raised no further resumption; Single fails on
        // none as well as on two.
        Assert.Equal("resumed", Assert.Single(events.Seen, e => e == "resumed"));
        // The addition was attempted three times but counts once: 25, not 50 or 75.
        Assert.Equal(25, store.GetInt("COINS"));
    }

    [Fact]
    public void OverAReadOnlyDatabaseTheGameGoesOnWithWhatItWasShown()
    {
        using var folder = new TempFolder();
        var database = folder.File(SqlitePreferences.FileName);
        // A writable store creates the file with its 100 coins and is closed before the read-only
        // one opens it.
        using (var writable = new SqlitePreferences(database)) writable.SetInt("COINS", 100);
        using var store = new SqlitePreferences(database, readOnly: true, SqlitePreferences.BusySeconds);
        var kept = new KeptPreferences(store);
        var events = new Events(kept);

        Assert.Equal(125, kept.AddInt("COINS", 25));
        kept.Apply(PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 2));

        Assert.Equal(["failed: the preferences file is read-only", "failed: the preferences file is read-only"], events.Seen);
        Assert.Equal(150, kept.GetInt("COINS"));
        Assert.Equal(2, kept.GetInt("LEVEL"));
        Assert.False(kept.Flush());
        // The wrapper shows 100 + 25 + 25 = 150 while the file still holds the 100 it started
        // with.
        Assert.Equal(100, store.GetInt("COINS"));
    }

    [TinyDiskFact]
    public void OnAFullDiskTheCoinsAreKeptAndStoredOnceThereIsRoomAgain()
    {
        // Declared first and so disposed last, after the connections to the database on it have
        // closed.
        using var disk = new TinyDisk();
        var database = System.IO.Path.Combine(disk.Path, SqlitePreferences.FileName);
        using var store = new SqlitePreferences(database);
        store.SetInt("COINS", 100);
        var kept = new KeptPreferences(store);
        var events = new Events(kept);

        disk.Fill();
        Assert.Equal(125, kept.AddInt("COINS", 25));
        kept.Apply(PreferenceChange.AddInt("COINS", 25), PreferenceChange.SetInt("LEVEL", 2));
        Assert.Equal(150, kept.GetInt("COINS"));
        Assert.False(kept.Flush());
        // One failure each for the addition, the pair of changes and the Flush.
        Assert.Equal(["failed: the disk is full", "failed: the disk is full", "failed: the disk is full"], events.Seen);

        disk.Empty();
        Assert.True(kept.Flush());
        Assert.Equal("resumed", events.Seen[^1]);

        // A connection of its own reads what reached the files.
        using var fromDisk = new SqlitePreferences(database);
        Assert.Equal(150, fromDisk.GetInt("COINS"));
        Assert.Equal(2, fromDisk.GetInt("LEVEL"));
    }

    /// <summary>What the store raised, in order, and on which threads.</summary>
    private sealed class Events
    {
        /// <summary>
        /// Subscribes at construction, so events raised earlier are missed.
        /// </summary>
        public Events(KeptPreferences kept)
        {
            kept.WriteFailed += e => Add($"failed: {e.Reason}");
            kept.WritesResumed += () => Add("resumed");
        }

        public List<string> Seen { get; } = new();
        public List<int> Threads { get; } = new();

        /// <summary>
        /// Seen and Threads grow together, so the same index in both describes one event.
        /// </summary>
        private void Add(string what)
        {
            Seen.Add(what);
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>A store whose writes fail on demand, as a full or read-only disk would, and that records what it stores.</summary>
    private sealed class FlakyPreferences : IPreferences
    {
        public MemoryPreferences Inner { get; } = new();
        public string? FailWith { get; set; }
        /// <summary>
        /// Holds only batches that Inner accepted, in order; a refused write leaves no entry.
        /// </summary>
        public List<PreferenceChange[]> Batches { get; } = new();

        public bool HasKey(string key) => Inner.HasKey(key);
        public int GetInt(string key, int fallback = 0) => Inner.GetInt(key, fallback);
        public bool TryGetInt(string key, out int value, out string? unusable) => Inner.TryGetInt(key, out value, out unusable);
        public string GetString(string key, string fallback = "") => Inner.GetString(key, fallback);
        /// <summary>
        /// Single writes go through Apply too, so they fail on demand and are recorded as batches
        /// of one.
        /// </summary>
        public void SetInt(string key, int value) => Apply(PreferenceChange.SetInt(key, value));
        public void SetString(string key, string value) => Apply(PreferenceChange.SetString(key, value));
        public void DeleteKey(string key) => Apply(PreferenceChange.Delete(key));

        public int AddInt(string key, int delta, int fallback = 0)
        {
            Apply(PreferenceChange.AddInt(key, delta, fallback));
            return Inner.GetInt(key);
        }

        public void Apply(params ReadOnlySpan<PreferenceChange> changes)
        {
            // Thrown before Inner is touched, so a refused batch changes neither the values nor
            // Batches.
            if (FailWith is { } reason) throw new PreferencesWriteException(reason, $"Writing failed: {reason} (test)", null);
            Inner.Apply(changes);
            // A span cannot be kept in a list, so the changes are copied to an array.
            Batches.Add(changes.ToArray());
        }
    }
}
