using System.Numerics;
using Ringbreak.Engine;
using Ringbreak.Engine.Tweening;

namespace Ringbreak.Game;

/// <summary>An endless pulse of an object's scale, out to <see cref="scale"/> and back; none with reduced motion.</summary>
public sealed class DoPop : Component
{
    public float scale = 1.1f;
    public float duration = 0.6f;

    protected override bool WantsUpdate => false;

    protected override void OnEnabled()
    {
        if (Settings.ReducedMotion) return;
        World.Tweens.Scale(Transform, new Vector3(scale), duration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }
}
