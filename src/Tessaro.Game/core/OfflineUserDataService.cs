using Tessaro.Game.Platform;

namespace Tessaro.Game.Core;

/// <summary>
/// The local player's profile kept in memory, for play on this device until sign-in exists.
/// Other players' records are unknown to it. Answers are immediate.
/// </summary>
public sealed class OfflineUserDataService : IUserDataService
{
    private readonly Dictionary<string, string> _data;

    public OfflineUserDataService(string playerId, IReadOnlyDictionary<string, string>? initial = null)
    {
        PlayerId = playerId;
        _data = initial is null ? new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) : new Dictionary<string, string>(initial);
    }

    public string PlayerId { get; }

    public IReadOnlyDictionary<string, string> Data => _data;

    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
    {
        if (playerId != PlayerId)
        {
            onFailure("unknown player " + playerId);
            return;
        }
        onSuccess(new Dictionary<string, string>(_data));
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure)
    {
        foreach (var (key, value) in data) _data[key] = value;
        onSuccess();
    }
}
