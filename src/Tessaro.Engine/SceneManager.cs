namespace Tessaro.Engine;

/// <summary>Scenes registered by name and built in code. A load happens at the end of the frame that asked for it.</summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<GameEngine>> _builders = new();
    private string? _pending;

    internal SceneManager(GameEngine engine) => _engine = engine;

    public string? ActiveScene { get; private set; }
    public string? PendingScene => _pending;
    public IEnumerable<string> Registered => _builders.Keys;

    public void Register(string name, Action<GameEngine> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; at the end of this frame every root not marked to survive is destroyed and the scene is built.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        _pending = name;
    }

    /// <summary>Loads right now (start-up and tests).</summary>
    public void LoadNow(string name)
    {
        Load(name);
        ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        foreach (var root in _engine.Roots.ToArray())
            if (!root.SurvivesSceneLoads) root.Destroy();
        ActiveScene = name;
        _builders[name](_engine);
        _engine.Log.Write($"scene loaded: {name}");
        _engine.RaiseSceneLoaded(name);
    }
}
