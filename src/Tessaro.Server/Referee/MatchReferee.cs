using Tessaro.Protocol.Realtime;
using Tessaro.Server.Economy;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Referee;

/// <summary>
/// The referee's shared side: it makes each room's <see cref="RoomReferee"/>, applies the options to its verdicts
/// and stores a finished match's log. It also hands the economy its places as they are decided, and pays places 1
/// and 2 from them, so a refereed match's prizes never rest on a client's word. The room service holds the room referees next to the rooms and calls in with
/// every event and departure, so one referee sees all of a room's events wherever their senders are connected.
/// </summary>
internal sealed class MatchReferee(RefereeOptions options, IAccountStore store, ServerOptions server, ILogger<MatchReferee> log)
{
    private readonly IMatchLogStore? _logs = store as IMatchLogStore;
    private readonly IEconomyStore? _economy = store as IEconomyStore;
    private int _writing;

    /// <summary>Log writes still on their way to the store.</summary>
    public int PendingWrites => Volatile.Read(ref _writing);

    /// <summary>
    /// A referee for a room instance; null when refereeing is off. A referee rebuilt after a failover (rebuilt) has
    /// not seen the match start: it settles nothing, and the places its lost predecessor had not given are claimed
    /// as in an unrefereed match.
    /// </summary>
    public RoomReferee? Open(string room, string instance, bool rebuilt = false)
    {
        var match = EconomyMatchIds.ForRoom(instance);
        if (rebuilt && _economy is { } economy) Track(() => economy.MarkVerdictLostAsync(match, Now()), room);
        return options.Enabled ? new RoomReferee(room, rebuilt ? null : match, options, server.Clock) : null;
    }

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
        if (_economy is { } economy && referee.TakeVerdict() is { } verdict) Track(() => SettleAsync(economy, verdict), referee.Room);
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

    // The verdict first, then places 1 and 2 paid from it; each payment is made once whoever asks first.
    private async Task SettleAsync(IEconomyStore economy, Verdict verdict)
    {
        await economy.RecordVerdictAsync(verdict.MatchId, verdict.Places, verdict.State, verdict.Seq, Now());
        foreach (var player in verdict.Places.Take(2))
        {
            if (Tessaro.Rules.SeatIds.IsBot(player)) continue;
            var paid = await economy.SettleAsync(player, verdict.MatchId, Now());
            if (paid is { Status: EconomyStatus.Ok, Amount: > 0 }) log.LogInformation("Match {Match}: {Player} paid {Prize} for place {Place}", verdict.MatchId, player, paid.Amount, paid.Place);
        }
    }

    private void Track(Func<Task> write, string room)
    {
        Interlocked.Increment(ref _writing);
        _ = Task.Run(async () =>
        {
            try
            {
                await write();
            }
            catch (Exception e)
            {
                log.LogError(e, "Referee's places for room {Room} not stored", room);
            }
            finally
            {
                Interlocked.Decrement(ref _writing);
            }
        });
    }

    private long Now() => server.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
