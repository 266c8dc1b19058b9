using System.Numerics;

namespace Ringbreak.Engine.Input;

/// <summary>
/// Turns a press that no widget took into a world position <see cref="ScreenDepth"/> units in front of the main
/// camera and hands it to <see cref="Handler"/>, the method bound in the scene.
/// </summary>
public sealed class TouchInput : Component
{
    public float ScreenDepth { get; set; } = 10f;
    public Action<Vector3>? Handler { get; set; }

    protected override bool WantsUpdate => false;
}
