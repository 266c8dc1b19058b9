using System.Numerics;

namespace Ringbreak.Engine.Tweening;

/// <summary>
/// A callback kept without a closure: the delegate, the state it takes and a shared invoker that knows
/// the delegate's type. Callers pass static lambdas or cached delegates, so setting one allocates nothing.
/// </summary>
internal struct TweenCallback
{
    private Delegate? _callback;
    private object? _state;
    private Action<Delegate, object?>? _invoke;

    public readonly bool IsSet => _callback is not null;

    public void Set<T>(T state, Action<T> callback) where T : class
    {
        _callback = callback;
        _state = state;
        _invoke = Invokers<T>.WithState;
    }

    public void Set(Action callback)
    {
        _callback = callback;
        _state = null;
        _invoke = PlainInvoker;
    }

    public readonly void Invoke()
    {
        if (_callback is not null) _invoke!(_callback, _state);
    }

    private static readonly Action<Delegate, object?> PlainInvoker = static (callback, _) => ((Action)callback)();
}

/// <summary>Shared invokers and value accessors for one target or state type, made once per type.</summary>
internal static class Invokers<T> where T : class
{
    public static readonly Action<Delegate, object?> WithState = static (callback, state) => ((Action<T>)callback)((T)state!);

    public static readonly Func<Delegate, object, Vector4> ReadFloat =
        static (getter, target) => new Vector4(((Func<T, float>)getter)((T)target), 0f, 0f, 0f);

    public static readonly Action<Delegate, object, Vector4> WriteFloat =
        static (setter, target, value) => ((Action<T, float>)setter)((T)target, value.X);

    public static readonly Func<Delegate, object, Vector4> ReadColor = static (getter, target) =>
    {
        var c = ((Func<T, Color>)getter)((T)target);
        return new Vector4(c.R, c.G, c.B, c.A);
    };

    public static readonly Action<Delegate, object, Vector4> WriteColor =
        static (setter, target, v) => ((Action<T, Color>)setter)((T)target, new Color(v.X, v.Y, v.Z, v.W));
}
