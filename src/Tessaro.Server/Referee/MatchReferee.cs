using System.Runtime.CompilerServices;
using Tessaro.Protocol.Realtime;
using Tessaro.Server.Hosting;
using Tessaro.Server.Realtime;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Referee;

/// <summary>
/// Referees every room whose match has started: the rooms hub hands it each event before relaying
/// it and each departure; a finished match's log goes to the store.
/// </summary>
internal sealed class MatchReferee(RefereeOptions options, IAccountStore store, ServerOptions server, ILogger<MatchReferee> log)
{
    private readonly ConditionalWeakTable<Room, RoomReferee> _rooms = [];
    private readonly IMatchLogStore? _logs = store as IMatchLogStore;
    private int _writing;

    /// <summary>Log writes still on their way to the store.</summary>
    public int PendingWrites => Volatile.Read(ref _writing);

    /// <summary>The member's room, read before it leaves.</summary>
    public static Room? RoomOf(RoomMember m)
    {
        lock (m.Gate) return m.Room;
    }

    /// <summary>The reason to refuse the event, or null to relay it.</summary>
    public string? Judge(RoomMember m, RaiseEventRequest r)
    {
        if (!options.Enabled) return null;
        Room? room;
        string[] members;
        Dictionary<string, RoomPropertyValue> properties;
        lock (m.Gate)
        {
            room = m.Room;
            if (room is null) return null;
            lock (room.Gate)
            {
                members = [.. room.Members.Select(x => x.PlayerId)];
                properties = new Dictionary<string, RoomPropertyValue>(room.CustomProperties, StringComparer.Ordinal);
            }
        }
        var referee = _rooms.GetValue(room, r => new RoomReferee(r.Name, options, server.Clock));
        var reason = referee.Judge(m.PlayerId, members, k => properties.GetValueOrDefault(k), r);
        if (reason is not null) log.LogWarning("Referee in room {Room}: {Player}: {Reason}", room.Name, m.PlayerId, reason);
        Store(referee);
        return options.Refuse ? reason : null;
    }

    /// <summary>A member has left the room.</summary>
    public void Left(Room? room, string player)
    {
        if (room is null || !_rooms.TryGetValue(room, out var referee)) return;
        int membersLeft;
        lock (room.Gate) membersLeft = room.Members.Count;
        referee.Left(player, membersLeft);
        Store(referee);
    }

    private void Store(RoomReferee referee)
    {
        if (referee.TakeFinished() is not { } match) return;
        if (_logs is null)
        {
            log.LogInformation("Match {Match} in room {Room} ended ({Outcome}); the store keeps no match logs", match.Id, match.Room, match.Outcome);
            return;
        }
        Interlocked.Increment(ref _writing);
        _ = Task.Run(async () =>
        {
            try
            {
                await _logs.SaveMatchAsync(new MatchRecord(match.Id, match.Room, match.StartedAtMs, match.EndedAtMs, match.Outcome, string.Join(",", match.FinishOrder), match.ToJson()));
            }
            catch (Exception e)
            {
                log.LogError(e, "Match log {Match} of room {Room} not stored", match.Id, match.Room);
            }
            finally
            {
                Interlocked.Decrement(ref _writing);
            }
        });
    }
}
