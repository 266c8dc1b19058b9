using System.Numerics;

namespace Ringbreak.Engine.Rendering;

/// <summary>A perspective camera; the one marked main renders the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public bool IsMain { get; init; } = true;
    public Color Background { get; set; } = new(0.1f, 0.1f, 0.15f);

    protected override bool WantsUpdate => false;

    /// <summary>
    /// The world point at <paramref name="depth"/> units in front of the camera under a screen point
    /// (pixels, origin top left) of a viewport of <paramref name="screenSize"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth, Vector2 screenSize)
    {
        var aspect = screenSize.X / screenSize.Y;
        var halfHeight = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * depth;
        var halfWidth = halfHeight * aspect;
        var nx = screen.X / screenSize.X * 2f - 1f;
        var ny = 1f - screen.Y / screenSize.Y * 2f;
        var local = new Vector3(nx * halfWidth, ny * halfHeight, depth);
        return Transform.TransformPoint(local);
    }

    /// <summary>
    /// Where the ray from the camera through a screen point meets a plane (through <paramref name="planePoint"/>,
    /// facing <paramref name="planeNormal"/>); false when the ray runs beside or away from it.
    /// </summary>
    public bool ScreenPointOnPlane(Vector2 screen, Vector2 screenSize, Vector3 planePoint, Vector3 planeNormal, out Vector3 world)
    {
        var eye = Transform.Position;
        var direction = ScreenToWorldPoint(screen, 1f, screenSize) - eye;
        var along = Vector3.Dot(direction, planeNormal);
        var distance = along == 0f ? -1f : Vector3.Dot(planePoint - eye, planeNormal) / along;
        world = eye + direction * distance;
        return distance > 0f;
    }

    /// <summary>Screen point (pixels, origin top left) of a world point; z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var local = Transform.InverseTransformPoint(world);
        var aspect = screenSize.X / screenSize.Y;
        var halfHeight = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2f) * local.Z;
        var halfWidth = halfHeight * aspect;
        var nx = local.X / halfWidth;
        var ny = local.Y / halfHeight;
        return new Vector3((nx + 1f) / 2f * screenSize.X, (1f - ny) / 2f * screenSize.Y, local.Z);
    }
}
