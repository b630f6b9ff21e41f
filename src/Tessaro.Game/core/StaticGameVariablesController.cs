using Tessaro.Engine;

namespace Tessaro.Game.Core;

/// <summary>The avatar and emoji pictures every scene looks up on "StaticGameVariablesContainer".</summary>
public sealed class StaticGameVariablesController : Component
{
    public Sprite[] avatars = [];
    /// <summary>All emoji pictures, pack after pack.</summary>
    public Sprite[] emoji = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void Start()
    {
        // Only a root can outlive its scene.
        if (Object.Parent is null) Object.SurvivesSceneLoads = true;
    }

    public void destroy() => Object.Destroy();
}
