using Ringbreak.Engine.Storage;

namespace Ringbreak.PrefsWriter;

/// <summary>
/// The writes of the kill test, shared with the test that checks them. Write n stores n, adds <see cref="Delta"/> to the
/// coins and stores a text of several pages made from n, in one transaction: a torn write shows as keys that disagree.
/// </summary>
public static class Burst
{
    public const string CountKey = "N";
    public const string CoinsKey = "COINS";
    public const string TextKey = "TEXT";
    public const int Delta = 7;

    public static PreferenceChange[] Write(int n) =>
    [
        PreferenceChange.SetInt(CountKey, n),
        PreferenceChange.AddInt(CoinsKey, Delta),
        PreferenceChange.SetString(TextKey, Text(n)),
    ];

    /// <summary>About 12 KB, three database pages, each of them telling which write it belongs to.</summary>
    public static string Text(int n) => string.Concat(Enumerable.Repeat($"{n};", 12_000 / ($"{n};".Length)));
}
