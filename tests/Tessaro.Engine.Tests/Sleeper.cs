using Tessaro.Engine;

namespace Tessaro.Engine.Tests;

/// <summary>Counts its frames and rests its hooks whenever told to; wakes when its object moves.</summary>
internal sealed class Sleeper : Component
{
    public int Updates { get; private set; }
    public int LateUpdates { get; private set; }
    public bool RestNow { get; set; }

    protected override void Start() => Object.Moved += WakeHooks;

    protected override void Update() => Updates++;

    protected override void LateUpdate()
    {
        LateUpdates++;
        if (RestNow) RestHooks();
    }
}
