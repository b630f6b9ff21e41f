using Tessaro.Engine;

namespace Tessaro.Game.Match;

/// <summary>Holds the reconnecting notice of the match scene; it is kept across scenes and found through the client's services.</summary>
public sealed class ReconnectWindowController : Component
{
    public ScreenObject? window;

    protected override void Awake()
    {
        if (Object.Parent is null) Object.SurvivesSceneLoads = true;
        Engine.Services.Set(this);
    }

    protected override void OnDestroy()
    {
        if (Engine.Services.TryGet<ReconnectWindowController>() == this) Engine.Services.Remove<ReconnectWindowController>();
    }

    public void destroy() => Object.Destroy();
}
