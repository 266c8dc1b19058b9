using Ringbreak.Engine.Services;

namespace Ringbreak.Engine;

/// <summary>
/// The one policy for a callback that throws, whatever kind it is (a lifecycle step, an update, a trigger
/// contact, a click, a delayed call, posted work, a routine step, a tween callback): the exception goes to the
/// log with the name of whose callback it was, and the frame goes on. One faulty handler never ends the game.
/// </summary>
public sealed class CallbackGuard
{
    private readonly Func<Log> _log;

    internal CallbackGuard(Func<Log> log) => _log = log;

    /// <summary>Exceptions reported so far; a host or a test can tell a clean run from one that only looked clean.</summary>
    public int FaultCount { get; private set; }

    /// <summary>Logs <paramref name="exception"/>, thrown by the <paramref name="callback"/> of <paramref name="owner"/>.</summary>
    public void Report(Exception exception, string callback, object? owner)
    {
        FaultCount++;
        _log().Error($"{callback} of {Describe(owner)} failed: {exception}");
    }

    /// <summary>Runs <paramref name="action"/>, reporting what it throws.</summary>
    public void Run(Action action, string callback, object? owner)
    {
        try { action(); }
        catch (Exception e) { Report(e, callback, owner); }
    }

    /// <summary>A component by its type and its object's name; anything else by its type.</summary>
    public static string Describe(object? owner) => owner switch
    {
        null => "the engine",
        Component { IsAttached: true } c => $"{c.GetType().Name} on '{c.Object.Name}'",
        Transform t => $"'{t.Object.Name}'",
        SceneObject o => $"'{o.Name}'",
        _ => owner.GetType().Name,
    };
}
