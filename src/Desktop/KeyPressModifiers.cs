using Ringbreak.Engine.Input;

namespace Ringbreak.Desktop;

/// <summary>
/// The modifiers held at each of the last key presses, from the presses and releases in the order they were made.
/// Raylib's key queue has no releases: a frame may end between Control and its letter, and a modifier pressed and
/// released within a frame would seem held for every key after it.
/// </summary>
/// <param name="modifierOfKey">Each key code's modifier (none for most), by code.</param>
internal sealed class KeyPressModifiers(KeyModifiers[] modifierOfKey)
{
    // Far more presses than Raylib's key queue holds in a frame.
    private const int LogSize = 64;

    private readonly bool[] _down = new bool[modifierOfKey.Length];
    private readonly KeyModifiers[] _log = new KeyModifiers[LogSize];

    /// <summary>The presses so far (auto-repeats not counted).</summary>
    public long Presses { get; private set; }

    public void Press(int code)
    {
        Presses++;
        _log[Presses % LogSize] = Held();
        if (IsModifier(code)) _down[code] = true;
    }

    public void Release(int code)
    {
        if (IsModifier(code)) _down[code] = false;
    }

    /// <summary>The modifiers held when press number <paramref name="press"/> (from 1) was made; null when it is not kept.</summary>
    public KeyModifiers? At(long press) => press > 0 && press <= Presses && press > Presses - LogSize ? _log[press % LogSize] : null;

    private bool IsModifier(int code) => code >= 0 && code < modifierOfKey.Length && modifierOfKey[code] != KeyModifiers.None;

    private KeyModifiers Held()
    {
        var held = KeyModifiers.None;
        for (var code = 0; code < _down.Length; code++)
            if (_down[code]) held |= modifierOfKey[code];
        return held;
    }
}
