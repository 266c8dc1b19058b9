namespace Ringbreak.Engine;

/// <summary>
/// Where a component class keeps its single instance, the one its class-level reference names. It is held per
/// logical flow of execution (the code that builds and steps a runtime, and what that code starts), so runtimes run
/// side by side, as parallel tests run them, each see their own instances; a game, which steps one runtime from one
/// flow, sees one instance of each, as ever.
/// </summary>
public sealed class SingleInstance<T> where T : class
{
    private readonly AsyncLocal<T?> _current = new();

    public T? Current
    {
        get => _current.Value;
        set => _current.Value = value;
    }
}
