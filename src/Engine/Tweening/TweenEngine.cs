namespace Ringbreak.Engine.Tweening;

/// <summary>Runs every tween of the scene. (Being written: the tweening library.)</summary>
public sealed class TweenEngine
{
    private readonly Runtime _world;

    internal TweenEngine(Runtime world) => _world = world;

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        _ = _world;
        _ = deltaTime;
        _ = unscaledDeltaTime;
    }

    internal void KillDestroyedTargets() { }
}
