namespace Tessaro.Game.Platform.Backend;

/// <summary>The match's view of profiles (<see cref="IUserDataService"/>) served by the signed-in backend client.</summary>
public sealed class BackendUserDataService(IBackendService backend) : IUserDataService
{
    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure) =>
        backend.GetUserData(playerId, null, r => onSuccess(r.Data), e => onFailure(e.Message));

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure) =>
        backend.UpdateUserData(data, _ => onSuccess(), e => onFailure(e.Message));
}
