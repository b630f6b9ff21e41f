using Tessaro.Engine;

namespace Tessaro.Game.Scenes;

/// <summary>Registers the scenes of play on this device: the offline start screen and the match.</summary>
public static class MatchScenes
{
    public static void Register(GameEngine engine)
    {
        GameSceneBuilder.Register(engine);
    }
}
