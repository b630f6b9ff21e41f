namespace Tessaro.Game.Platform.Call;

/// <summary>Makes call engines; the composition root hands one to the game.</summary>
public interface ICallServiceFactory
{
    ICallService CreateEngine(string appId);
}
