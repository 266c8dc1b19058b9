namespace Ringbreak.Engine;

/// <summary>
/// Scenes by index. A scene is a builder function; loading destroys every object that is not kept
/// across loads and builds the scene anew. A load asked for during a frame happens at the end of it.
/// </summary>
public sealed class SceneLoader
{
    private readonly Runtime _world;
    private readonly Dictionary<int, Action<Runtime>> _builders = new();
    private int? _pending;

    internal SceneLoader(Runtime world) => _world = world;

    public void Register(int index, Action<Runtime> builder) => _builders[index] = builder;

    /// <summary>Loads scene <paramref name="index"/> at the end of the current frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene {index} is registered.");
        _pending = index;
    }

    /// <summary>Loads scene <paramref name="index"/> now; for hosts and tests between frames.</summary>
    public void LoadNow(int index)
    {
        _pending = null;
        var builder = _builders[index];
        _world.UnloadScene();
        _world.BuildScene(builder);
    }

    internal void ApplyPending()
    {
        if (_pending is { } index) LoadNow(index);
    }
}
