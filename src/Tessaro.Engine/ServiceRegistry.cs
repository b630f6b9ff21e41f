/*
 * Stores one object per type, keyed by the type argument and not by the object's runtime type.
 */
namespace Tessaro.Engine;

/// <summary>Typed per-client registry; how a controller reaches its client's shared objects.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>
    /// A second Set for the same T replaces the first; a value set as an interface is found under
    /// that interface.
    /// </summary>
    public void Set<T>(T value) where T : class => _items[typeof(T)] = value;

    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} registered with this engine");

    public T? TryGet<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public bool Remove<T>() where T : class => _items.Remove(typeof(T));
}
