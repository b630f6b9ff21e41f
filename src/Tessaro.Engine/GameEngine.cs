using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// One engine instance per game client: the screen tree, scenes, clock, timers, input and device
/// services. Hosts (desktop window or headless) call <see cref="Frame"/> once per frame.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly List<ScreenObject> _roots = [];
    // The frame walks only what it has to: components still to start, and those with per-frame hooks.
    // Held in a struct: a store of a component into a Component[] checks its type against the
    // array's (the slow path, as every component is of a subclass); a struct store checks nothing.
    private readonly List<Slot> _unstarted = [];
    private readonly List<Slot> _hooked = [];
    private readonly List<Slot> _snapshot = [];
    private int _activeCount;
    private bool _hookedDirty;
    private readonly HookTable _hooks;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        _hooks = Options.Hooks ?? new HookTable();
        CanvasSize = Options.CanvasSize;
        Log = new DebugLog(Options.LogToConsole);
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Dispatcher = new MainThreadDispatcher(e => ReportException(null, e));
        Scenes = new SceneManager(this);
        Input = new InputSystem(this);
        Random = Options.Seed is { } seed ? new Random(seed) : new Random();
        Preferences = new Preferences(Options.ConfigDir is null ? null : System.IO.Path.Combine(Options.ConfigDir, "preferences.json"), Log);
        Credentials = new CredentialStore(Options.ConfigDir, Log);
        Vibration = new ShakeVibration(this);
    }

    public EngineOptions Options { get; }
    public Vector2 CanvasSize { get; }
    public DebugLog Log { get; }
    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public Preferences Preferences { get; }
    public CredentialStore Credentials { get; }
    public Random Random { get; set; }

    /// <summary>Per-client objects the game registers (its shared state, service clients).</summary>
    public ServiceRegistry Services { get; } = new();

    public ISoundPlayer Sound { get; set; } = new SilentSoundPlayer();
    public IVibration Vibration { get; set; }
    public IDeviceServices Device { get; set; } = new HeadlessDevice();
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Offset the host applies to the whole view (the desktop's stand-in for vibration).</summary>
    public Vector2 ViewShake { get; internal set; }

    public IReadOnlyList<ScreenObject> Roots => _roots;

    /// <summary>Nobody has touched the game for a while: decorative animations rest (see <see cref="EngineOptions.DecorationRestSeconds"/>).</summary>
    public bool DecorationResting => Time.RealTime - Input.LastInputAt >= Options.DecorationRestSeconds;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    // ----- objects -----

    public ScreenObject CreateObject(string name, ScreenObject? parent = null)
    {
        var o = new ScreenObject(this, name);
        if (parent is null)
        {
            AddRoot(o);
            o.RefreshShown();
        }
        else o.SetParent(parent);
        return o;
    }

    internal void AddRoot(ScreenObject o)
    {
        o.IsInTree = true;
        // Stable by sorting order: insert after the last root of the same or lower order.
        var i = _roots.Count;
        while (i > 0 && _roots[i - 1].SortingOrder > o.SortingOrder) i--;
        _roots.Insert(i, o);
    }

    internal void RemoveRoot(ScreenObject o)
    {
        _roots.Remove(o);
        o.IsInTree = false;
    }

    internal void BringRootToFront(ScreenObject o)
    {
        _roots.Remove(o);
        AddRoot(o);
    }

    /// <summary>Re-sorts roots after a change of <see cref="ScreenObject.SortingOrder"/>.</summary>
    public void SortRoots()
    {
        var sorted = _roots.OrderBy(r => r.SortingOrder).ToList();
        _roots.Clear();
        _roots.AddRange(sorted);
    }

    /// <summary>An object by path from a root ("Canvas/Panel/Button"), hidden ones included.</summary>
    public ScreenObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            var f = r.Find(parts[1]);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first object anywhere with this name, hidden ones included.</summary>
    public ScreenObject? FindByName(string name)
    {
        foreach (var r in _roots)
        {
            if (r.IsDestroyed) continue;
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>Find by path when the text has a '/', else by name.</summary>
    public ScreenObject? Locate(string pathOrName) => pathOrName.Contains('/') ? Find(pathOrName) : FindByName(pathOrName);

    public IEnumerable<ScreenObject> AllObjects()
    {
        foreach (var r in _roots.ToArray())
        {
            yield return r;
            foreach (var d in r.Descendants()) yield return d;
        }
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var o in AllObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed) yield return t;
    }

    // ----- active components -----

    internal void RegisterActive(Component c)
    {
        if (c.InActiveList) return;
        c.InActiveList = true;
        _activeCount++;
        if (!c.Started)
        {
            // Nothing to start and no frame hook: being started only lets the frame hooks run.
            if (c.NeedsStart) _unstarted.Add(new Slot(c));
            else c.Started = true;
        }
        AddHooked(c);
    }

    // One entry per component: one hidden and shown again before the list was pruned keeps its entry.
    private void AddHooked(Component c)
    {
        if ((c.HasUpdate || c.HasLateUpdate) && !c.HooksResting && !c.InHookedList)
        {
            c.InHookedList = true;
            _hooked.Add(new Slot(c));
        }
    }

    internal void RestHooks(Component c)
    {
        if (c.HooksResting) return;
        c.HooksResting = true;
        if (c.InHookedList) _hookedDirty = true;
    }

    internal void WakeHooks(Component c)
    {
        if (!c.HooksResting) return;
        c.HooksResting = false;
        if (c.InActiveList) AddHooked(c);
    }

    internal void UnregisterActive(Component c)
    {
        if (!c.InActiveList) return;
        c.InActiveList = false;
        _activeCount--;
        // Only the per-frame list keeps entries to drop; the rest is counted.
        if (c.HasUpdate || c.HasLateUpdate) _hookedDirty = true;
    }

    public int ActiveComponentCount => _activeCount;

    // ----- the frame -----

    /// <summary>One frame: posted work, input, Start/Update, timed calls, routines, tweens, late updates, scene loads.</summary>
    public void Frame(float realDeltaSeconds)
    {
        Time.Advance(Math.Max(0, realDeltaSeconds));
        Dispatcher.Drain();
        Input.Process();

        if (_hookedDirty)
        {
            var kept = 0;
            var hookedNow = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_hooked);
            for (var i = 0; i < hookedNow.Length; i++)
            {
                var c = hookedNow[i].Component;
                if (!c.InActiveList || c.HooksResting) c.InHookedList = false;
                else if (kept++ != i) hookedNow[kept - 1] = hookedNow[i];
            }
            _hooked.RemoveRange(kept, _hooked.Count - kept);
            _hookedDirty = false;
        }
        if (_unstarted.Count > 0)
        {
            _snapshot.Clear();
            _snapshot.AddRange(_unstarted);
            _unstarted.Clear();
            // One hidden before its first frame is listed again when it is shown.
            foreach (var slot in _snapshot)
            {
                var c = slot.Component;
                if (!c.Started && !c.IsDestroyed && c.InActiveList) c.RunStart();
            }
        }
        // Hooks only append to the list while it is walked (it is pruned above), so walking the
        // entries there were at the start is the same as walking a copy.
        var hooked = _hooked.Count;
        for (var i = 0; i < hooked; i++)
        {
            var c = _hooked[i].Component;
            if (c.HasUpdate && c.InActiveList && !c.HooksResting && !c.IsDestroyed && c.Started) RunHook(c, false);
        }

        Scheduler.RunTimedCalls();
        Scheduler.RunRoutines(Time.DeltaTime, Time.RealDeltaTime);
        Scheduler.RunTweens(Time.DeltaTime);

        hooked = _hooked.Count;
        for (var i = 0; i < hooked; i++)
        {
            var c = _hooked[i].Component;
            if (c.HasLateUpdate && c.InActiveList && !c.HooksResting && !c.IsDestroyed && c.Started) RunHook(c, true);
        }

        if (Vibration is ShakeVibration shake) shake.Tick(Time.RealDeltaTime);

        Scenes.ProcessPendingLoad();
        Preferences.SaveIfDirty();
    }

    internal void RaiseSceneLoaded(string name) => SceneLoaded?.Invoke(name);

    internal ComponentHooks HookOverridesOf(Type type) => _hooks.Of(type);

    // The per-frame hooks run without a delegate per call: a frame touches every running component.
    private void RunHook(Component c, bool late)
    {
        if (Options.RethrowExceptions)
        {
            if (late) c.LateUpdate(); else c.Update();
            return;
        }
        try
        {
            if (late) c.LateUpdate(); else c.Update();
        }
        catch (Exception e) { ReportException(c, e); }
    }

    // ----- errors -----

    internal void Guard(Component? owner, Action action)
    {
        if (Options.RethrowExceptions) { action(); return; }
        try { action(); }
        catch (Exception e) { ReportException(owner, e); }
    }

    // For a component's own hooks: a cached delegate per hook, not a new one per call.
    internal void Guard(Component owner, Action<Component> hook)
    {
        if (Options.RethrowExceptions) { hook(owner); return; }
        try { hook(owner); }
        catch (Exception e) { ReportException(owner, e); }
    }

    internal void ReportException(Component? owner, Exception e)
    {
        Log.Write($"error in {owner?.GetType().Name ?? "posted work"} on {owner?.Object?.Path ?? "-"}: {e}");
        if (Options.RethrowExceptions) throw new EngineException("game code failed", e);
    }

    private readonly record struct Slot(Component Component);

    public void Dispose()
    {
        Preferences.SaveIfDirty();
        foreach (var r in _roots.ToArray()) r.Destroy();
    }
}
