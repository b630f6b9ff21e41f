using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

// On being shown it hides (or destroys) a later sibling and gives its parent a new child.
internal sealed class Meddler : Component
{
    public ScreenObject? Victim { get; set; }
    public bool Destroys { get; set; }
    public List<string> Log { get; set; } = [];

    protected override void OnEnable()
    {
        Log.Add("meddler:shown");
        if (Victim is { } v)
        {
            if (Destroys) v.Destroy(); else v.SetActive(false);
        }
        var late = Object.Parent!.CreateChild("late");
        late.AddComponent(new Recorder { Log = Log, Tag = "late" });
    }

    protected override void OnDisable() => Log.Add("meddler:hidden");
}
