using System.Runtime.InteropServices;

namespace Ringbreak.Engine.Storage;

/// <summary>
/// Stands between the game and a store whose writes can fail (a full disk, a read-only folder): every change shows
/// in what the game reads at once, a change that cannot be written is kept, in order, and written ahead of the next
/// write, in the same transaction, until the store has caught up. A failed write never throws into the game; it raises
/// <see cref="WriteFailed"/> instead. Kept additions stay additions, so they land on top of whatever is stored.
/// An integer read that finds what no integer can be read from (a text, or a number outside 32 bits that a damaged
/// or edited file holds) sets it aside under the key with <see cref="SetAsideSuffix"/>, removes it in the same write,
/// gives the fallback, and raises <see cref="ValuesSetAside"/>: the game plays on, the player can be told, and nothing
/// stored is lost.
/// </summary>
public sealed class KeptPreferences(IPreferences store) : IPreferences
{
    private readonly Lock _gate = new();
    private readonly List<PreferenceChange> _pending = new();
    // What the keys with kept changes will hold once those are written (null: deleted); other keys are read from the store.
    private readonly Dictionary<string, PreferenceValue?> _overlay = new();

    /// <summary>A write failed, on the thread that made it; the change is kept. Raised for every failed write, a flush included.</summary>
    public event Action<PreferencesWriteException>? WriteFailed;

    /// <summary>The store has caught up with every kept change, after one or more failed writes.</summary>
    public event Action? WritesResumed;

    /// <summary>Why the last write failed, while changes are still kept (for a warning shown by what comes later); null when all is written.</summary>
    public PreferencesWriteException? Unwritten
    {
        get { lock (_gate) return _pending.Count == 0 ? null : _lastFailure; }
    }

    private PreferencesWriteException? _lastFailure;

    /// <summary>Ends the key under which a value no integer read can use is kept ("COINS" is set aside under "COINS_UNREADABLE").</summary>
    public const string SetAsideSuffix = "_UNREADABLE";

    /// <summary>
    /// A read set a value aside, on the thread that read it. The keys wait in <see cref="TakeSetAside"/>, so that one
    /// set aside before anyone listened (while a scene was being built) is still told.
    /// </summary>
    public event Action? ValuesSetAside;

    private readonly List<string> _setAside = new();

    /// <summary>The keys whose values were set aside since the last call, oldest first; taking them empties the list.</summary>
    public string[] TakeSetAside()
    {
        lock (_gate)
        {
            var keys = _setAside.ToArray();
            _setAside.Clear();
            return keys;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _overlay.TryGetValue(key, out var kept) ? kept is not null : store.HasKey(key);
    }

    public int GetInt(string key, int fallback = 0)
    {
        if (TryGetInt(key, out var value, out var unusable)) return value;
        if (unusable is not null) SetAside(key, unusable);
        return fallback;
    }

    public bool TryGetInt(string key, out int value, out string? unusable)
    {
        lock (_gate)
            return _overlay.TryGetValue(key, out var kept)
                ? PreferenceValue.TryInt(kept, out value, out unusable)
                : store.TryGetInt(key, out value, out unusable);
    }

    public string GetString(string key, string fallback = "")
    {
        lock (_gate) return _overlay.TryGetValue(key, out var kept) ? kept?.TextOr(fallback) ?? fallback : store.GetString(key, fallback);
    }

    public void SetInt(string key, int value) => Apply(PreferenceChange.SetInt(key, value));

    public void SetString(string key, string value) => Apply(PreferenceChange.SetString(key, value));

    public void DeleteKey(string key) => Apply(PreferenceChange.Delete(key));

    /// <inheritdoc/>
    /// <remarks>When the write fails, the sum returned is the one the game will see, and the one stored once writes resume.</remarks>
    public int AddInt(string key, int delta, int fallback = 0)
    {
        var change = PreferenceChange.AddInt(key, delta, fallback);
        return Write(new ReadOnlySpan<PreferenceChange>(in change));
    }

    public void Apply(params ReadOnlySpan<PreferenceChange> changes)
    {
        PreferenceChange.ThrowIfAnyEmpty(changes);
        if (!changes.IsEmpty) Write(changes);
    }

    /// <summary>
    /// Moves what <paramref name="key"/> holds under its set-aside key (after any text set aside there before) and
    /// removes it, in one write, so the key reads as its default from now on.
    /// </summary>
    private void SetAside(string key, string unusable)
    {
        var aside = key + SetAsideSuffix;
        var before = GetString(aside);
        Apply(PreferenceChange.SetString(aside, before.Length == 0 ? unusable : before + "\n" + unusable), PreferenceChange.Delete(key));
        lock (_gate) _setAside.Add(key);
        ValuesSetAside?.Invoke();
    }

    /// <summary>Tries once more to write the kept changes (the host calls it before it closes the store); true when nothing is left unwritten.</summary>
    public bool Flush()
    {
        PreferencesWriteException? failure;
        lock (_gate)
        {
            if (_pending.Count == 0) return true;
            failure = TryCatchUp();
        }
        Report(failure, resumed: failure is null);
        return failure is null;
    }

    /// <summary>Writes the changes, after the kept ones, or keeps them; returns the sum when the last change is an addition.</summary>
    private int Write(ReadOnlySpan<PreferenceChange> changes)
    {
        PreferencesWriteException? failure;
        var resumed = false;
        int sum;
        lock (_gate)
        {
            if (_pending.Count == 0)
            {
                try
                {
                    return WriteThrough(changes);
                }
                catch (PreferencesWriteException e)
                {
                    failure = e;
                }
                sum = Keep(changes);
            }
            else
            {
                sum = Keep(changes);
                failure = TryCatchUp();
                resumed = failure is null;
            }
        }
        Report(failure, resumed);
        return sum;
    }

    private int WriteThrough(ReadOnlySpan<PreferenceChange> changes)
    {
        if (changes is [{ Kind: PreferenceChangeKind.AddInt } add]) return store.AddInt(add.Key, add.Number, add.Fallback);
        store.Apply(changes);
        return 0;
    }

    /// <summary>Keeps the changes for a later write and shows them to reads at once; returns the sum when the last is an addition.</summary>
    private int Keep(ReadOnlySpan<PreferenceChange> changes)
    {
        // Worked out aside first, so a change that is refused (an overflowing sum) keeps none of them.
        var staged = new Dictionary<string, PreferenceValue?>();
        PreferenceValue? last = null;
        foreach (var change in changes)
        {
            var before = staged.TryGetValue(change.Key, out var value) ? value : Current(change);
            last = staged[change.Key] = change.After(before);
        }
        foreach (var (key, value) in staged) _overlay[key] = value;
        _pending.AddRange(changes);
        return changes[^1].Kind == PreferenceChangeKind.AddInt ? last!.Value.Int : 0;
    }

    private PreferenceValue? Current(in PreferenceChange change)
    {
        if (_overlay.TryGetValue(change.Key, out var kept)) return kept;
        // Only an addition depends on what the key held, and only on its integer (or the addition's fallback).
        return change.Kind == PreferenceChangeKind.AddInt ? PreferenceValue.Of(store.GetInt(change.Key, change.Fallback)) : null;
    }

    private PreferencesWriteException? TryCatchUp()
    {
        try
        {
            store.Apply(CollectionsMarshal.AsSpan(_pending));
        }
        catch (PreferencesWriteException e)
        {
            return e;
        }
        _pending.Clear();
        _overlay.Clear();
        return null;
    }

    private void Report(PreferencesWriteException? failure, bool resumed)
    {
        if (failure is not null)
        {
            lock (_gate) _lastFailure = failure;
            WriteFailed?.Invoke(failure);
        }
        else if (resumed) WritesResumed?.Invoke();
    }
}
