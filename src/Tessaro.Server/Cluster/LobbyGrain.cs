using Tessaro.Protocol.Realtime;
using Tessaro.Server.Realtime;

namespace Tessaro.Server.Cluster;

/// <summary>
/// The lobby of one game version. Kept in memory only: after its instance dies the rooms that still have members
/// announce themselves again when their survivors' instances sweep them, so it is rebuilt from the rooms.
/// </summary>
internal sealed class LobbyGrain(RealtimeOptions options) : Grain, ILobbyGrain
{
    private readonly Dictionary<string, (RoomInfo Info, long Sequence)> _rooms = new(StringComparer.Ordinal);
    private long _sequence;
    private long _revision;

    public Task<long> Register(string name)
    {
        if (_rooms.Count >= options.MaxRooms) return Task.FromResult(0L);
        var sequence = ++_sequence;
        _rooms[name] = (new RoomInfo(name, 0, 0, false, false, [], true, 0), sequence);
        return Task.FromResult(sequence);
    }

    public Task<RoomInfo> Announce(RoomInfo info, long sequence)
    {
        // After a rebuild the creation numbers go on from the highest a room remembers.
        if (sequence > _sequence) _sequence = sequence;
        var line = info with { Revision = ++_revision };
        _rooms[info.Name] = (line, sequence);
        return Task.FromResult(line);
    }

    public Task<RoomInfo> Drop(RoomInfo info)
    {
        _rooms.Remove(info.Name);
        return Task.FromResult(info with { Removed = true, Revision = ++_revision });
    }

    public Task<RoomInfo[]> List(int max) => Task.FromResult(_rooms.Values
        .Where(r => !r.Info.Removed)
        .OrderByDescending(r => r.Sequence)
        .Take(max)
        .Select(r => r.Info)
        .ToArray());

    public Task<string[]> Candidates(int maxPlayers, Dictionary<string, RoomPropertyValue>? expected, int max) => Task.FromResult(_rooms.Values
        .Where(r => !r.Info.Removed && r.Info.PlayerCount < r.Info.MaxPlayers && (maxPlayers <= 0 || r.Info.MaxPlayers == maxPlayers) && Fits(r.Info, expected))
        .OrderBy(r => r.Sequence)
        .Take(max)
        .Select(r => r.Info.Name)
        .ToArray());

    public Task Sweep()
    {
        var version = this.GetPrimaryKeyString();
        foreach (var name in _rooms.Keys.ToArray())
            GrainFactory.GetGrain<IRoomGrain>(ClusterRoomService.Key(version, name)).Sweep().Ignore();
        return Task.CompletedTask;
    }

    // The lobby line carries exactly the lobby properties the room has, which is what matching may look at.
    private static bool Fits(RoomInfo info, Dictionary<string, RoomPropertyValue>? expected)
    {
        if (expected is null) return true;
        foreach (var (key, value) in expected)
            if (!info.LobbyProperties.TryGetValue(key, out var have) || have != value) return false;
        return true;
    }
}
