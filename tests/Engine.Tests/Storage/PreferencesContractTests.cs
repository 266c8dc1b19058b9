/*
 * Runs the same expectations against the memory store, the SQLite store and KeptPreferences
 * wrapped around SQLite, so that the game can use them interchangeably. Each theory receives a
 * kind by name and turns it into a store through Open, which also registers the SQLite store for
 * disposal. xUnit builds a new instance of the class for each case, so each case starts with an
 * empty folder and an empty store.
 */
using Ringbreak.Engine.Storage;

namespace Ringbreak.Engine.Tests.Storage;

/// <summary>What every store promises the game, run against each of them.</summary>
public sealed class PreferencesContractTests : IDisposable
{
    /// <summary>
    /// Shared by the stores of one case and deleted only after they are closed.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<IDisposable> _opened = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "kept over sqlite" };

    public void Dispose()
    {
        // The databases are closed first, since an open file can stop the folder from being
        // deleted on some systems.
        foreach (var store in _opened) store.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AnAdditionStartsFromTheFallbackUnlessTheKeyHoldsAnInteger(string kind)
    {
        var store = Open(kind);
        store.SetInt("COINS", 40);
        store.SetString("SKIN", "classic");

        Assert.Equal(65, store.AddInt("COINS", 25));
        Assert.Equal(15, store.AddInt("FRESH", 5, fallback: 10));
        // SKIN holds a text, so the addition starts from the fallback: 1 + 2 = 3, and the integer
        // replaces the text.
        Assert.Equal(3, store.AddInt("SKIN", 2, fallback: 1));
        Assert.Equal(-35, store.AddInt("COINS", -100));

        Assert.Equal(-35, store.GetInt("COINS"));
        Assert.Equal(15, store.GetInt("FRESH"));
        Assert.Equal(3, store.GetInt("SKIN"));
        Assert.Equal("gone", store.GetString("SKIN", "gone"));
    }

    [Theory]
    [InlineData("memory", int.MaxValue - 5, 6)]
    [InlineData("memory", int.MinValue + 5, -6)]
    [InlineData("sqlite", int.MaxValue - 5, 6)]
    [InlineData("sqlite", int.MinValue + 5, -6)]
    [InlineData("kept over sqlite", int.MaxValue - 5, 6)]
    [InlineData("kept over sqlite", int.MinValue + 5, -6)]
    public void AnAdditionOutsideThe32BitRangeIsRefusedWithEverythingBesideIt(string kind, int coins, int delta)
    {
        var store = Open(kind);
        store.SetInt("COINS", coins);

        // Each case overshoots by exactly one: five short of the limit, with six to go.
        Assert.Throws<OverflowException>(() => store.AddInt("COINS", delta));
        Assert.Throws<OverflowException>(() => store.Apply(PreferenceChange.SetInt("LEVEL", 9), PreferenceChange.AddInt("COINS", delta)));

        Assert.Equal(coins, store.GetInt("COINS"));
        Assert.False(store.HasKey("LEVEL"));
        // Half the step still fits, 3 of the 5 left, which shows the refusal left the store
        // usable.
        Assert.Equal(coins + delta / 2, store.AddInt("COINS", delta / 2));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AnIntegerReadSaysWhatAKeyHoldsInsteadOfAnInteger(string kind)
    {
        var store = Open(kind);
        store.SetInt("COINS", -40);
        store.SetString("NAME", "ann");
        store.SetString("EMPTY", "");

        Assert.True(store.TryGetInt("COINS", out var coins, out var none));
        Assert.Equal((-40, null), (coins, none));
        Assert.False(store.TryGetInt("MISSING", out _, out var missing));
        // Null means the key is absent, while an empty text comes back as an empty string, so
        // callers can tell the two apart.
        Assert.Null(missing);
        Assert.False(store.TryGetInt("NAME", out _, out var name));
        Assert.Equal("ann", name);
        Assert.False(store.TryGetInt("EMPTY", out _, out var empty));
        Assert.Equal("", empty);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void ChangesAppliedTogetherTakeEffectInOrder(string kind)
    {
        var store = Open(kind);
        store.SetInt("COINS", 100);
        store.SetString("OLD", "x");

        // The result depends on the order: LEVEL is set to 4 and then raised to 5, and COINS_TEXT
        // goes from text to deleted to the integer 2.
        store.Apply(
            PreferenceChange.AddInt("COINS", 25),
            PreferenceChange.SetInt("LEVEL", 4),
            PreferenceChange.AddInt("LEVEL", 1),
            PreferenceChange.SetString("NAME", "ann"),
            PreferenceChange.Delete("OLD"),
            PreferenceChange.SetString("COINS_TEXT", "kept"),
            PreferenceChange.Delete("COINS_TEXT"),
            PreferenceChange.SetInt("COINS_TEXT", 2));

        Assert.Equal(125, store.GetInt("COINS"));
        Assert.Equal(5, store.GetInt("LEVEL"));
        Assert.Equal("ann", store.GetString("NAME"));
        Assert.False(store.HasKey("OLD"));
        Assert.Equal(2, store.GetInt("COINS_TEXT"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void AChangeMadeWithoutItsFactoryIsRefusedBeforeAnythingIsStored(string kind)
    {
        var store = Open(kind);

        // The valid change comes first, so a store that applied changes as it checked them would
        // leave LEVEL behind.
        Assert.Throws<ArgumentException>(() => store.Apply(PreferenceChange.SetInt("LEVEL", 2), default));

        Assert.False(store.HasKey("LEVEL"));
    }

    private IPreferences Open(string kind)
    {
        if (kind == "memory") return new MemoryPreferences();
        var sqlite = new SqlitePreferences(_folder.File(SqlitePreferences.FileName));
        // Only the SQLite store is registered, also when a KeptPreferences is wrapped around it.
        _opened.Add(sqlite);
        return kind == "sqlite" ? sqlite : new KeptPreferences(sqlite);
    }
}
