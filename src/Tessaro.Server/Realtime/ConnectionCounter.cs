/*
 * Admits a connection only while both the total and the player's own count are below their bounds,
 * with one lock keeping the two counts in step.
 */
namespace Tessaro.Server.Realtime;

/// <summary>Counts a hub's live connections, per player and in total, and refuses those over the bounds.</summary>
internal sealed class ConnectionCounter(int perPlayer, int total)
{
    private readonly Dictionary<string, int> _perPlayer = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private int _total;

    public bool TryAdd(string playerId, out string reason)
    {
        lock (_gate)
        {
            if (_total >= total)
            {
                reason = "The service is full; try again later";
                return false;
            }
            // A player without an entry leaves n at 0, so the first connection is stored as 1.
            _perPlayer.TryGetValue(playerId, out var n);
            if (n >= perPlayer)
            {
                reason = $"Too many connections for this player (at most {perPlayer})";
                return false;
            }
            _perPlayer[playerId] = n + 1;
            _total++;
            reason = "";
            return true;
        }
    }

    /// <summary>
    /// Call once for each successful TryAdd. An unknown player changes nothing, and the entry goes
    /// with the player's last connection, so the map holds only connected players.
    /// </summary>
    public void Remove(string playerId)
    {
        lock (_gate)
        {
            if (!_perPlayer.TryGetValue(playerId, out var n)) return;
            if (n <= 1) _perPlayer.Remove(playerId);
            else _perPlayer[playerId] = n - 1;
            _total--;
        }
    }
}
