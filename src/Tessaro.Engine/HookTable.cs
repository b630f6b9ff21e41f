using System.Collections.Concurrent;
using System.Reflection;

namespace Tessaro.Engine;

/// <summary>
/// Which of the per-frame hooks each component type overrides, found by reflection once per type.
/// Engines given the same table (the simulator builds a fresh client for every match) share the
/// answers; it only ever holds facts about types, so sharing it between threads is safe.
/// </summary>
public sealed class HookTable
{
    private readonly ConcurrentDictionary<Type, (bool Update, bool Late)> _known = new();

    internal (bool Update, bool Late) Of(Type type) => _known.GetOrAdd(type, Find);

    private static (bool Update, bool Late) Find(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        return (type.GetMethod(nameof(Component.Update), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component),
                type.GetMethod(nameof(Component.LateUpdate), flags, Type.EmptyTypes)!.DeclaringType != typeof(Component));
    }
}
