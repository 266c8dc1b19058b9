using System.Numerics;
using Ringbreak.Engine.Rendering;

namespace Ringbreak.Engine.Input;

/// <summary>
/// Turns a press that no widget took into the world point where the pointer's ray meets the touch plane (through
/// <see cref="PlanePoint"/>, facing <see cref="PlaneNormal"/>), and hands it to <see cref="Handler"/>, the method
/// bound in the scene. A fixed plane in the world, not a depth in front of the camera, so the point under the
/// pointer is the same wherever the camera is on its way. Points farther than <see cref="Reach"/> from
/// <see cref="PlanePoint"/> lie in the no-tap zone: they call <see cref="Missed"/> instead, with the press's viewport point,
/// so the game can show the player where the reach ends.
/// </summary>
public sealed class TouchInput : Component
{
    public Vector3 PlanePoint { get; set; } = new(0, 0, 10);
    public Vector3 PlaneNormal { get; set; } = Vector3.UnitZ;
    public float Reach { get; set; } = float.PositiveInfinity;
    public Action<Vector3>? Handler { get; set; }
    /// <summary>A press that came to the touch but lies in the no-tap zone, at its viewport point.</summary>
    public Action<Vector2>? Missed { get; set; }

    protected override bool WantsUpdate => false;

    /// <summary>The world point a press at <paramref name="screen"/> gives, unless it falls in the no-tap zone.</summary>
    public bool TryTouchPoint(Camera camera, Vector2 screen, Vector2 screenSize, out Vector3 world) =>
        camera.ScreenPointOnPlane(screen, screenSize, PlanePoint, PlaneNormal, out world)
        && Vector3.DistanceSquared(world, PlanePoint) <= Reach * Reach;
}
