using System.Collections.Concurrent;
using System.Reflection;

namespace Tessaro.Engine;

/// <summary>
/// Which of the hooks each component type overrides, found by reflection once per type: the frame
/// loop skips components with no per-frame hook, and showing, hiding, starting and destroying skip
/// the calls of empty hooks. Engines given the same table (the simulator builds a fresh client for
/// every match) share the answers; it only ever holds facts about types, so sharing it between
/// threads is safe.
/// </summary>
public sealed class HookTable
{
    private readonly ConcurrentDictionary<Type, ComponentHooks> _known = new();

    internal ComponentHooks Of(Type type) => _known.GetOrAdd(type, Find);

    private static ComponentHooks Find(Type type)
    {
        var found = ComponentHooks.None;
        if (Overrides(type, nameof(Component.Update))) found |= ComponentHooks.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) found |= ComponentHooks.LateUpdate;
        if (Overrides(type, "Awake")) found |= ComponentHooks.Awake;
        if (Overrides(type, "OnEnable")) found |= ComponentHooks.OnEnable;
        if (Overrides(type, "Start")) found |= ComponentHooks.Start;
        if (Overrides(type, "OnDisable")) found |= ComponentHooks.OnDisable;
        if (Overrides(type, "OnDestroy")) found |= ComponentHooks.OnDestroy;
        return found;
    }

    private static bool Overrides(Type type, string hook)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        return type.GetMethod(hook, flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
    }
}
