namespace Ringbreak.Engine.Storage;

public enum PreferenceChangeKind { SetInt, SetString, AddInt, Delete }

/// <summary>One write to the preferences, for <see cref="IPreferences.Apply"/>: several of them are stored together or not at all.</summary>
public readonly record struct PreferenceChange
{
    private PreferenceChange(PreferenceChangeKind kind, string key, int number, int fallback, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        Kind = kind;
        Key = key;
        Number = number;
        Fallback = fallback;
        Text = text;
    }

    public PreferenceChangeKind Kind { get; }
    public string Key { get; }
    /// <summary>The value of a <see cref="PreferenceChangeKind.SetInt"/>, the delta of an <see cref="PreferenceChangeKind.AddInt"/>.</summary>
    public int Number { get; }
    /// <summary>What an <see cref="PreferenceChangeKind.AddInt"/> adds to when the key holds no integer.</summary>
    public int Fallback { get; }
    /// <summary>The value of a <see cref="PreferenceChangeKind.SetString"/>.</summary>
    public string? Text { get; }

    public static PreferenceChange SetInt(string key, int value) => new(PreferenceChangeKind.SetInt, key, value, 0, null);

    public static PreferenceChange SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(PreferenceChangeKind.SetString, key, 0, 0, value);
    }

    public static PreferenceChange AddInt(string key, int delta, int fallback = 0) => new(PreferenceChangeKind.AddInt, key, delta, fallback, null);

    public static PreferenceChange Delete(string key) => new(PreferenceChangeKind.Delete, key, 0, 0, null);

    /// <summary>Refuses a default-constructed change, which names no key, before anything is written.</summary>
    internal static void ThrowIfAnyEmpty(ReadOnlySpan<PreferenceChange> changes)
    {
        foreach (var change in changes)
            if (change.Key is null) throw new ArgumentException("A preference change must be made with one of its factory methods.", nameof(changes));
    }

    /// <summary>What the key holds after this change, given what it held before (null: nothing).</summary>
    internal PreferenceValue? After(PreferenceValue? before) => Kind switch
    {
        PreferenceChangeKind.SetInt => PreferenceValue.Of(Number),
        PreferenceChangeKind.SetString => PreferenceValue.Of(Text!),
        PreferenceChangeKind.AddInt => PreferenceValue.Of(PreferenceValue.Sum(Key, before is { } b ? b.IntOr(Fallback) : Fallback, Number)),
        PreferenceChangeKind.Delete => null,
        _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, null),
    };
}

/// <summary>What one key holds in memory: an integer, or a text when <see cref="Text"/> is set.</summary>
internal readonly record struct PreferenceValue(int Int, string? Text)
{
    public static PreferenceValue Of(int value) => new(value, null);
    public static PreferenceValue Of(string text) => new(0, text);

    public int IntOr(int fallback) => Text is null ? Int : fallback;

    /// <summary>An integer read of what a key holds (null: nothing), as <see cref="IPreferences.TryGetInt"/> gives it.</summary>
    public static bool TryInt(PreferenceValue? held, out int value, out string? unusable)
    {
        value = held is { Text: null } number ? number.Int : 0;
        unusable = held?.Text;
        return held is { Text: null };
    }
    public string TextOr(string fallback) => Text ?? fallback;

    /// <summary>The sum of an addition, refused rather than clipped when it leaves the 32-bit range.</summary>
    public static int Sum(string key, int current, int delta)
    {
        var sum = (long)current + delta;
        return sum is >= int.MinValue and <= int.MaxValue ? (int)sum : throw Overflow(key, sum);
    }

    public static OverflowException Overflow(string key, long sum) =>
        new($"Adding to \"{key}\" would make it {sum}, outside the 32-bit range; nothing was stored.");
}
