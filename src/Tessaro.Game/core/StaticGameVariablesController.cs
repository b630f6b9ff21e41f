using Tessaro.Engine;

namespace Tessaro.Game.Core;

/// <summary>
/// The container of the avatar and emoji pictures that every scene looks up by the name
/// "StaticGameVariablesContainer". It survives scene changes, so there is one for the whole run.
/// </summary>
public sealed class StaticGameVariablesController : Component
{
    public const string ContainerName = "StaticGameVariablesContainer";

    public Sprite[] avatars { get; set; } = [];
    public Sprite[] emoji { get; set; } = [];
    public int emojiPerPack { get; set; } = 12;
    public int packsCount { get; set; } = 6;

    /// <summary>The container's controller, if one exists.</summary>
    public static StaticGameVariablesController? Find(GameEngine engine) =>
        engine.Find(ContainerName)?.GetComponent<StaticGameVariablesController>();

    /// <summary>The avatar for a stored index; an unknown index falls back to the first picture.</summary>
    public Sprite? Avatar(int index) =>
        avatars.Length == 0 ? null : avatars[index >= 0 && index < avatars.Length ? index : 0];

    protected override void Start()
    {
        // A container already kept from an earlier scene wins: there is exactly one. Only roots
        // survive a scene load, so only they are searched, not the whole new scene.
        foreach (var root in Engine.Roots)
        {
            if (!root.SurvivesSceneLoads || root.IsDestroyed || !KeptIn(root)) continue;
            destroy();
            return;
        }
        if (Object.Parent is not null) Object.SetParent(null);
        Object.SurvivesSceneLoads = true;
    }

    private bool KeptIn(ScreenObject o)
    {
        if (o.SurvivesSceneLoads)
            foreach (var c in o.Components)
                if (c is StaticGameVariablesController other && other != this && !other.IsDestroyed) return true;
        foreach (var child in o.Children)
            if (KeptIn(child)) return true;
        return false;
    }

    /// <summary>Destroys the container at once.</summary>
    public void destroy() => Object.Destroy();
}
