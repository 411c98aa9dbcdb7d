using System.Collections.Concurrent;

namespace Gridlark.Engine;

/// <summary>Platform services of one app run, by type (backend client, clipboard, alert dialog...).</summary>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> _services = new();

    public void Register<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The registered service, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered service; throws with the type's name when it is missing.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    public bool Remove<T>() where T : class => _services.TryRemove(typeof(T), out _);
}
