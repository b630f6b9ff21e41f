using Tessaro.Engine;

namespace Tessaro.Game.Scenes;

/// <summary>The game's scenes by name; every client (window, simulator, tests) registers them the same way.</summary>
public static class GameScenes
{
    public const string First = LoginSplashScene.Name;

    public static void RegisterAll(GameEngine engine)
    {
        engine.Scenes.Register(LoginSplashScene.Name, LoginSplashScene.Build);
        MenuSceneBuilder.Register(engine);
        MatchScenes.Register(engine);
    }
}
