using Tessaro.Protocol.Realtime;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Referee;

/// <summary>
/// The referee's shared side: it makes each room's <see cref="RoomReferee"/>, applies the options to its verdicts
/// and stores a finished match's log. The room service holds the room referees next to the rooms and calls in with
/// every event and departure, so one referee sees all of a room's events wherever their senders are connected.
/// </summary>
internal sealed class MatchReferee(RefereeOptions options, IAccountStore store, ServerOptions server, ILogger<MatchReferee> log)
{
    private readonly IMatchLogStore? _logs = store as IMatchLogStore;
    private int _writing;

    /// <summary>Log writes still on their way to the store.</summary>
    public int PendingWrites => Volatile.Read(ref _writing);

    /// <summary>A referee for a new room; null when refereeing is off.</summary>
    public RoomReferee? Open(string room) => options.Enabled ? new RoomReferee(room, options, server.Clock) : null;

    /// <summary>
    /// The reason to refuse the event, or null to relay it. Members and properties are read only when the event
    /// starts the match, so the caller passes views of the room as it stands.
    /// </summary>
    public string? Judge(RoomReferee? referee, string player, Func<IEnumerable<string>> members, Func<string, RoomPropertyValue?> property, RaiseEventRequest r)
    {
        if (referee is null) return null;
        var reason = referee.Judge(player, members, property, r);
        if (reason is not null) log.LogWarning("Referee in room {Room}: {Player}: {Reason}", referee.Room, player, reason);
        Store(referee);
        return options.Refuse ? reason : null;
    }

    /// <summary>A member has left the room, leaving this many behind.</summary>
    public void Left(RoomReferee? referee, string player, int membersLeft)
    {
        if (referee is null) return;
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
