namespace Ringbreak.Engine.Cameras;

/// <summary>Virtual cameras and the brain that follows the highest priority. (Being written.)</summary>
public sealed class CameraRig
{
    private readonly Runtime _world;

    internal CameraRig(Runtime world) => _world = world;

    internal void OnComponentAdded(Component component) => _ = component;

    internal void LateUpdate() => _ = _world;
}
