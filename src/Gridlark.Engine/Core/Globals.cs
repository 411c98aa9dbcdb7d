using System.Collections.Concurrent;

namespace Gridlark.Engine;

/// <summary>
/// Per-engine storage for what the game would otherwise keep in static fields (singleton instances,
/// the online match state), so two engines in one process never share it.
/// </summary>
public sealed class Globals
{
    private readonly ConcurrentDictionary<(Type, string), object> _values = new();

    /// <summary>The value of type <typeparamref name="T"/>, created by <paramref name="create"/> the first time.</summary>
    public T Get<T>(Func<T> create) where T : class => Get(string.Empty, create);

    /// <summary>The value of type <typeparamref name="T"/> under <paramref name="key"/>, created the first time.</summary>
    public T Get<T>(string key, Func<T> create) where T : class =>
        (T)_values.GetOrAdd((typeof(T), key), _ => create());

    public bool TryGet<T>(out T? value, string key = "") where T : class
    {
        if (_values.TryGetValue((typeof(T), key), out var v)) { value = (T)v; return true; }
        value = null;
        return false;
    }

    public void Set<T>(T value, string key = "") where T : class => _values[(typeof(T), key)] = value;

    public bool Remove<T>(string key = "") where T : class => _values.TryRemove((typeof(T), key), out _);
}
