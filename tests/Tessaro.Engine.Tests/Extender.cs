using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

// On being shown it gives its own object another component in its place and removes itself.
internal sealed class Extender : Component
{
    public List<string> Log { get; set; } = [];

    protected override void OnEnable()
    {
        Log.Add("extender:shown");
        Object.AddComponent(new Recorder { Log = Log, Tag = "added" });
        Destroy();
    }
}
