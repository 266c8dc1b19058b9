namespace Ringbreak.Engine.Storage;

/// <summary>
/// The persistent key-value store of integers and texts. A store on disk throws <see cref="PreferencesWriteException"/>
/// from a write that fails; the game reaches it through <see cref="KeptPreferences"/>, which never does.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);

    /// <summary>
    /// Reads <paramref name="key"/> as an integer: true with its value when it holds one. Otherwise false, with
    /// <paramref name="unusable"/> null when the key holds nothing, or else what it holds instead, written out: a text,
    /// or a number outside the 32-bit range, which only a damaged or edited file can hold.
    /// </summary>
    bool TryGetInt(string key, out int value, out string? unusable);

    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Adds <paramref name="delta"/> to the integer under <paramref name="key"/> (to <paramref name="fallback"/> when the
    /// key is missing or holds a text) as one indivisible step, and returns the new value.
    /// </summary>
    /// <exception cref="OverflowException">The sum leaves the 32-bit range; nothing is stored. Coins are never clipped.</exception>
    int AddInt(string key, int delta, int fallback = 0);

    /// <summary>Makes all the changes, in order, or none of them.</summary>
    /// <exception cref="OverflowException">An addition leaves the 32-bit range; none of the changes is stored.</exception>
    void Apply(params ReadOnlySpan<PreferenceChange> changes);
}

/// <summary>An in-memory store for tests and hosts without a data folder.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, PreferenceValue> _values = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v.IntOr(fallback) : fallback;

    public bool TryGetInt(string key, out int value, out string? unusable) => PreferenceValue.TryInt(Find(key), out value, out unusable);

    public void SetInt(string key, int value) => _values[key] = PreferenceValue.Of(value);

    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v.TextOr(fallback) : fallback;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = PreferenceValue.Of(value);
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public int AddInt(string key, int delta, int fallback = 0)
    {
        var sum = PreferenceValue.Sum(key, GetInt(key, fallback), delta);
        _values[key] = PreferenceValue.Of(sum);
        return sum;
    }

    public void Apply(params ReadOnlySpan<PreferenceChange> changes)
    {
        PreferenceChange.ThrowIfAnyEmpty(changes);
        // Worked out aside first, so a change that is refused (an overflowing sum) leaves every key as it was.
        var staged = new Dictionary<string, PreferenceValue?>();
        foreach (var change in changes)
        {
            var current = staged.TryGetValue(change.Key, out var value) ? value : Find(change.Key);
            staged[change.Key] = change.After(current);
        }
        foreach (var (key, value) in staged)
        {
            if (value is { } stored) _values[key] = stored;
            else _values.Remove(key);
        }
    }

    private PreferenceValue? Find(string key) => _values.TryGetValue(key, out var value) ? value : null;
}
