using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>A component that writes each lifecycle hook it receives into a shared list.</summary>
internal sealed class Recorder : Component
{
    public List<string> Log { get; set; } = [];
    public string Tag { get; set; } = "r";

    protected override void Awake() => Log.Add(Tag + ":created");
    protected override void OnEnable() => Log.Add(Tag + ":shown");
    protected override void Start() => Log.Add(Tag + ":started");
    protected override void Update() => Log.Add(Tag + ":frame");
    protected override void OnDisable() => Log.Add(Tag + ":hidden");
    protected override void OnDestroy() => Log.Add(Tag + ":destroyed");
}
