/*
 * Starts one endless yoyo tween on the object's scale when the component starts.
 */
using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Game;

/// <summary>Makes the target pulse gently until a ball reaches it.</summary>
public sealed class Target : Component
{
    private const float PulseSeconds = 0.5f;

    /// <summary>
    /// Added to each axis, not multiplied: a starting scale of 1 swings to 1.2.
    /// </summary>
    public float scale = 0.2f;

    protected override bool WantsUpdate => false;

    protected override void OnStart() =>
        World.Tweens.Scale(Transform, new Vector3(scale), PulseSeconds)
            .SetRelative()
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo);
}
