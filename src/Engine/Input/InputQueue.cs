using System.Numerics;

namespace Ringbreak.Engine.Input;

public enum InputKind { PointerPressed, PointerReleased, PointerMoved, Wheel, Character, Key, PadButton, PadStick }

/// <summary>The editing keys that reach the focused widget (letters only with Control: select all, copy, paste, cut).</summary>
public enum Key { Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Tab, Escape, A, C, V, X }

/// <summary>A gamepad's buttons that the game answers: the d-pad, A (press), B (back) and Start (pause).</summary>
public enum PadButton { Up, Down, Left, Right, A, B, Start }

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>
/// One input event. Pointer events carry a position in the game viewport's pixels (origin top left, y down); a
/// wheel event also its notches (positive away from the player); a character its Unicode code point; a key its
/// key and the modifiers held; a gamepad button its button; the gamepad's stick its deflection as the position
/// (each axis -1..1, y down), sent when it changes.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position, float WheelDelta = 0f, int Character = 0,
    Key Key = default, KeyModifiers Modifiers = KeyModifiers.None, PadButton Pad = default)
{
    public bool IsPointer => Kind is InputKind.PointerPressed or InputKind.PointerReleased or InputKind.PointerMoved or InputKind.Wheel;
}

/// <summary>
/// Input queued by the host between frames (it may come from another thread) and handled in order at the start
/// of the next frame, so nothing within one frame is lost: a press and a release still make a click, and keys
/// and typed characters keep their order.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> _events = new();
    private readonly Lock _gate = new();

    private Vector2 _stick;

    public Vector2 PointerPosition { get; private set; }

    public void Press(Vector2 position) => Enqueue(new InputEvent(InputKind.PointerPressed, position));
    public void Release(Vector2 position) => Enqueue(new InputEvent(InputKind.PointerReleased, position));

    /// <summary>A press and a release at one point.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    /// <summary>The pointer moved to <paramref name="position"/>; a move to where it already is is dropped.</summary>
    public void MovePointer(Vector2 position)
    {
        lock (_gate)
        {
            if (position == PointerPosition) return;
            EnqueueLocked(new InputEvent(InputKind.PointerMoved, position));
        }
    }

    public void Wheel(float notches)
    {
        lock (_gate) EnqueueLocked(new InputEvent(InputKind.Wheel, PointerPosition, WheelDelta: notches));
    }

    /// <summary>A typed character, as a Unicode code point.</summary>
    public void Character(int codePoint) => Enqueue(new InputEvent(InputKind.Character, default, Character: codePoint));

    /// <summary>Every character of <paramref name="text"/>, in order.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes()) Character(rune.Value);
    }

    public void KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        Enqueue(new InputEvent(InputKind.Key, default, Key: key, Modifiers: modifiers));

    public void PadPress(PadButton button) => Enqueue(new InputEvent(InputKind.PadButton, default, Pad: button));

    /// <summary>The gamepad's stick now stands at <paramref name="deflection"/>; a deflection it already has is dropped.</summary>
    public void MoveStick(Vector2 deflection)
    {
        lock (_gate)
        {
            if (deflection == _stick) return;
            _stick = deflection;
            EnqueueLocked(new InputEvent(InputKind.PadStick, deflection));
        }
    }

    private void Enqueue(InputEvent e)
    {
        lock (_gate) EnqueueLocked(e);
    }

    private void EnqueueLocked(in InputEvent e)
    {
        _events.Enqueue(e);
        if (e.IsPointer) PointerPosition = e.Position;
    }

    internal bool TryDequeue(out InputEvent e)
    {
        lock (_gate) return _events.TryDequeue(out e);
    }
}
