using Ringbreak.Engine;
using Ringbreak.Engine.Cameras;

namespace Ringbreak.Game;

/// <summary>Shakes the gameplay camera rig by driving its noise amplitude for a while.</summary>
public sealed class CameraShake : Component
{
    public VirtualCamera? vcam;
    public float shakeTimer;

    public static CameraShake Instance { get => Single.Current!; private set => Single.Current = value; }
    private static readonly SingleInstance<CameraShake> Single = new();

    protected override void OnCreated() => Instance = this;

    /// <summary>A later call replaces the values of a running shake; with reduced motion there is none.</summary>
    public void ShakeCamera(float intensity, float time)
    {
        if (Settings.ReducedMotion) return;
        if (vcam is not null) vcam.Noise.AmplitudeGain = intensity;
        shakeTimer = time;
    }

    protected override void OnUpdate()
    {
        if (shakeTimer <= 0) return;
        shakeTimer -= World.Clock.DeltaTime;
        if (shakeTimer <= 0 && vcam is not null) vcam.Noise.AmplitudeGain = 0;
    }
}
