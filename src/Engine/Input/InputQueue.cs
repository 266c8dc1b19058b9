using System.Numerics;

namespace Ringbreak.Engine.Input;

public enum PointerPhase { Pressed, Released }

/// <summary>One pointer event in screen pixels of the game's viewport (origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position);

/// <summary>
/// Pointer events queued by the host between frames and handled in order at the start of the next frame,
/// so that a press and a release within one frame still make a click.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<PointerEvent> _events = new();
    private readonly Lock _gate = new();

    public Vector2 PointerPosition { get; private set; }

    public void Press(Vector2 position) => Enqueue(new PointerEvent(PointerPhase.Pressed, position));
    public void Release(Vector2 position) => Enqueue(new PointerEvent(PointerPhase.Released, position));

    /// <summary>A press and a release at one point.</summary>
    public void Tap(Vector2 position)
    {
        Press(position);
        Release(position);
    }

    public void MovePointer(Vector2 position)
    {
        lock (_gate) PointerPosition = position;
    }

    private void Enqueue(PointerEvent e)
    {
        lock (_gate)
        {
            _events.Enqueue(e);
            PointerPosition = e.Position;
        }
    }

    internal bool TryDequeue(out PointerEvent e)
    {
        lock (_gate)
        {
            return _events.TryDequeue(out e);
        }
    }
}
