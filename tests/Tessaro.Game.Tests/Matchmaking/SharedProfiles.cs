/*
 * Keeps one live record per player and hands each client a view bound to its own id. A view reads
 * any player's record as a copy but writes only to its own, key by key.
 */
using Tessaro.Game.Platform;

namespace Tessaro.Game.Tests.Matchmaking;

/// <summary>Every player's record in one place, as the backend keeps them; each client sees it through <see cref="For"/>.</summary>
public sealed class SharedProfiles
{
    private readonly Dictionary<string, Dictionary<string, string>> _records = new();

    /// <summary>Players whose reads fail.</summary>
    public HashSet<string> Unreadable { get; } = [];

    public Dictionary<string, string> this[string id]
    {
        // Asking for an unknown id creates and stores an empty record, so later reads of that
        // player succeed.
        get => _records.TryGetValue(id, out var r) ? r : _records[id] = new Dictionary<string, string>();
        set => _records[id] = value;
    }

    public IUserDataService For(string id) => new View(this, id);

    private sealed class View(SharedProfiles all, string me) : IUserDataService
    {
        public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<string> onFailure)
        {
            // TryGetValue is used rather than the indexer, which would create the missing record
            // and hide the failure.
            if (all.Unreadable.Contains(playerId) || !all._records.TryGetValue(playerId, out var r)) onFailure("no record of " + playerId);
            else onSuccess(new Dictionary<string, string>(r));
        }

        public void UpdateUserData(IReadOnlyDictionary<string, string> data, Action onSuccess, Action<string> onFailure)
        {
            foreach (var (k, v) in data) all[me][k] = v;
            onSuccess();
        }
    }
}
