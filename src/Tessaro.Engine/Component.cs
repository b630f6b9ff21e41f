using System.Collections;

namespace Tessaro.Engine;

/// <summary>
/// Behaviour attached to a screen object. Hooks run in this order: <see cref="Awake"/> (created,
/// the first time the object is shown), <see cref="OnEnable"/> (shown), <see cref="Start"/> (before
/// the component's first frame, i.e. when its scene starts), <see cref="Update"/> (every frame),
/// <see cref="OnDisable"/> (hidden), <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledCalled;

    public ScreenObject Object { get; private set; } = null!;
    public GameEngine Engine => Object.Engine;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }
    internal bool InActiveList { get; set; }
    internal bool InHookedList { get; set; }
    internal bool HooksResting { get; set; }
    internal bool RanRoutines { get; set; }
    // Set once it has armed a timed call or started a tween: destroying one that never did (most
    // of a scene's components) has nothing of it to look for.
    internal bool ArmedCalls { get; set; }
    internal bool RanTweens { get; set; }

    /// <summary>Running now: its object is shown and the component is enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Object.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Object.ActiveInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    internal void Attach(ScreenObject obj)
    {
        Object = obj;
        IsPointerHandler = this is IPointerHandler;
        _hooks = obj.Engine.HookOverridesOf(GetType());
        HasUpdate = (_hooks & ComponentHooks.Update) != 0;
        HasLateUpdate = (_hooks & ComponentHooks.LateUpdate) != 0;
    }

    // The hooks this type overrides: an empty one is not called (most components keep most of them).
    private ComponentHooks _hooks;

    private bool Overrides(ComponentHooks hook) => (_hooks & hook) != 0;

    internal bool NeedsStart => (_hooks & (ComponentHooks.Start | ComponentHooks.Update | ComponentHooks.LateUpdate)) != 0;

    // Asked by every hit test of every object it reaches: a field, not an interface cast.
    internal bool IsPointerHandler { get; private set; }

    // Components that keep the empty per-frame hooks are skipped by the frame loop.
    internal bool HasUpdate { get; private set; }
    internal bool HasLateUpdate { get; private set; }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>After every Update and the timers of the frame; layouts settle here.</summary>
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void ObjectActivated()
    {
        if (!_awoken)
        {
            _awoken = true;
            if (Overrides(ComponentHooks.Awake)) Engine.Guard(this, static c => c.Awake());
            if (IsDestroyed) return;
        }
        if (_enabled) CallEnable();
    }

    internal void ObjectDeactivated()
    {
        if (_enabled) CallDisable();
    }

    private void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        Engine.RegisterActive(this);
        if (Overrides(ComponentHooks.OnEnable)) Engine.Guard(this, static c => c.OnEnable());
    }

    private void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        Engine.UnregisterActive(this);
        // Routines belong to a running component; hiding it stops them.
        Engine.Scheduler.StopRoutinesOf(this);
        if (Overrides(ComponentHooks.OnDisable)) Engine.Guard(this, static c => c.OnDisable());
    }

    internal void RunStart()
    {
        Started = true;
        if (Overrides(ComponentHooks.Start)) Engine.Guard(this, static c => c.Start());
    }

    internal void DestroyInternal()
    {
        if (IsDestroyed) return;
        if (_enabledCalled) CallDisable();
        IsDestroyed = true;
        Engine.Scheduler.CancelAllOf(this);
        if (_awoken && Overrides(ComponentHooks.OnDestroy)) Engine.Guard(this, static c => c.OnDestroy());
        Engine.UnregisterActive(this);
    }

    /// <summary>Removes this component from its object.</summary>
    public void Destroy()
    {
        DestroyInternal();
        Object.RemoveComponent(this);
    }

    // ----- resting -----

    /// <summary>
    /// Takes this component's Update and LateUpdate out of the frame until <see cref="WakeHooks"/>:
    /// for one that has nothing to do until something else changes (and that something wakes it).
    /// Showing, hiding and enabling are not affected.
    /// </summary>
    protected void RestHooks() => Engine.RestHooks(this);

    /// <summary>Puts resting per-frame hooks back, from the next walk of the frame's list on.</summary>
    public void WakeHooks() => Engine.WakeHooks(this);

    // ----- timed calls -----

    /// <summary>Arms a timed call by name. Arming does not replace a pending call of the same name: cancel it first to re-arm.</summary>
    public void Invoke(string name, float delaySeconds, Action action) => Engine.Scheduler.Arm(this, name, delaySeconds, action, null);

    /// <summary>Arms a repeating timed call by name (first after <paramref name="delaySeconds"/>, then every <paramref name="interval"/>).</summary>
    public void InvokeRepeating(string name, float delaySeconds, float interval, Action action)
    {
        if (interval <= 0) throw new ArgumentOutOfRangeException(nameof(interval), "interval must be positive");
        Engine.Scheduler.Arm(this, name, delaySeconds, action, interval);
    }

    public void CancelInvoke(string name) => Engine.Scheduler.Cancel(this, name);

    public void CancelAllInvokes() => Engine.Scheduler.CancelAllTimedCalls(this);

    public bool IsInvoking(string name) => Engine.Scheduler.IsArmed(this, name);

    // ----- routines -----

    /// <summary>Runs an iterator until its first yield now, then resumes it frame by frame (see <see cref="Wait"/>).</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) { if (routine is not null) Engine.Scheduler.StopRoutine(routine); }

    public void StopAllRoutines() => Engine.Scheduler.StopRoutinesOf(this);

    // ----- tweens -----

    /// <summary>Moves a 2D point linearly from <paramref name="from"/> to <paramref name="to"/> over game time, reporting each value and then the end.</summary>
    public Tween TweenPoint(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float seconds, Action<System.Numerics.Vector2> onUpdate, Action? onComplete = null)
        => Engine.Scheduler.StartTween(this, from, to, seconds, onUpdate, onComplete);
}
