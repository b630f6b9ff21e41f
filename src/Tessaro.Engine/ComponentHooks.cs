namespace Tessaro.Engine;

/// <summary>The hooks a component type overrides (see <see cref="HookTable"/>).</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    Awake = 4,
    OnEnable = 8,
    Start = 16,
    OnDisable = 32,
    OnDestroy = 64,
}
