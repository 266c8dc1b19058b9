namespace Ringbreak.Game;

/// <summary>
/// The parameters of a payment-center request: text keys to values, kept in insertion order, which is the order
/// request bodies and URLs show (signing sorts its own copy). Adding a key twice is the caller's error and throws.
/// </summary>
public sealed class ParameterMap : OrderedDictionary<string, object?>
{
    public ParameterMap() : base(StringComparer.Ordinal) { }

    public ParameterMap(IEnumerable<KeyValuePair<string, object?>> entries) : base(entries, StringComparer.Ordinal) { }
}
