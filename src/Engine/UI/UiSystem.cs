using Ringbreak.Engine.Input;

namespace Ringbreak.Engine.UI;

/// <summary>Canvas layout, hit-testing and pointer dispatch. (Being written.)</summary>
public sealed class UiSystem
{
    private readonly Runtime _world;

    internal UiSystem(Runtime world) => _world = world;

    internal void OnComponentAdded(Component component) => _ = component;

    internal void OnSceneUnloaded() { }

    internal void DispatchInput(InputQueue input)
    {
        while (input.TryDequeue(out _)) _ = _world;
    }
}
