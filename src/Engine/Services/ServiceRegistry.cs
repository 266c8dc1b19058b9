using System.Diagnostics.CodeAnalysis;

namespace Ringbreak.Engine.Services;

/// <summary>
/// The platform services a runtime runs on, one of each type: the host registers what it provides (the
/// preferences store, the log, audio, the clipboard, opening addresses, window focus, ...), a test registers
/// fakes. Components ask for a service when they use it, so a service swapped in later is the one they get.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/>, replacing one registered before.</summary>
    public ServiceRegistry Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return this;
    }

    /// <summary>Registers <paramref name="service"/> unless a <typeparamref name="T"/> is registered already.</summary>
    internal T AddDefault<T>(T service) where T : class
    {
        if (TryGet<T>(out var existing)) return existing;
        Add(service);
        return service;
    }

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));

    public bool TryGet<T>([NotNullWhen(true)] out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }
        service = null;
        return false;
    }

    /// <summary>The registered <typeparamref name="T"/>; throws if the host provides none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} is registered with this runtime's services.");
}
