using Tessaro.Engine;
using Tessaro.Game.Platform;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Core;

/// <summary>Base of the game's controllers: reaches this client's shared state and services.</summary>
public abstract class GameBehaviour : Component
{
    // One per client for the engine's whole life, so it is looked up once.
    private GameManager? _gameManager;

    public GameManager GameManager => _gameManager ??= GameManager.Of(Engine);

    /// <summary>The room service of this client, when it has one.</summary>
    protected IRoomService? RoomService => Engine.Services.TryGet<IRoomService>();

    /// <summary>The backend's user data, when this client has it.</summary>
    protected IUserDataService? UserData => Engine.Services.TryGet<IUserDataService>();

    /// <summary>The coin operations the server keeps, when this client has them.</summary>
    protected IEconomyService? Economy => Engine.Services.TryGet<IEconomyService>();

    /// <summary>True when a stored on/off option (0 or absent = on) is on.</summary>
    protected bool OptionOn(string key) => Engine.Preferences.GetInt(key, 0) == 0;
}
