using Tessaro.Engine;

namespace Tessaro.Game.Scenes;

/// <summary>Registers the scenes of play on this device: the match and the video call.</summary>
public static class MatchScenes
{
    public static void Register(GameEngine engine)
    {
        GameSceneBuilder.Register(engine);
        Call.VideoCallSceneBuilder.Register(engine, MenuSceneBuilder.SceneName);
    }
}
