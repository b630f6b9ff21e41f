namespace Tessaro.Game.Platform;

/// <summary>
/// The backend's user data: a player's profile as text keys and values, readable by anyone,
/// writable by its owner only. Answers arrive on the engine's main thread.
/// </summary>
public interface IUserDataService
{
    void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure);

    /// <summary>Writes entries of the signed-in player's own record (marked public).</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure);
}
