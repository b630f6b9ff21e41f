/*
 * Saves, fetches and lists match records in the match_logs table. Saving goes through WriteAsync,
 * while the two reads lease their own connection from OpenAsync and share ReadMatch to turn a row
 * into a record.
 */
namespace Tessaro.Server.Storage;

// The referee's match logs, kept beside the accounts in the same database.
public abstract partial class SqlAccountStore : IMatchLogStore
{
    /// <summary>
    /// Saving an id again replaces the end time, outcome, finish order and log, but keeps the room
    /// and start time of the first save.
    /// </summary>
    public async Task SaveMatchAsync(MatchRecord match, CancellationToken ct = default)
    {
        // Through the store's writer, as every other write (one writer at a time on SQLite).
        await WriteAsync(async (conn, tx, c) => await ExecAsync(conn, tx,
            "INSERT INTO match_logs (id, room, started_at, ended_at, outcome, finish_order, log) VALUES (@i, @r, @s, @e, @o, @f, @l) " +
            "ON CONFLICT (id) DO UPDATE SET ended_at = excluded.ended_at, outcome = excluded.outcome, finish_order = excluded.finish_order, log = excluded.log", c,
            ("i", match.Id), ("r", match.Room), ("s", match.StartedAtMs), ("e", match.EndedAtMs), ("o", match.Outcome), ("f", match.FinishOrder), ("l", match.Log)), ct);
    }

    public async Task<MatchRecord?> GetMatchAsync(string id, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var rows = await QueryAsync(conn, null, "SELECT id, room, started_at, ended_at, outcome, finish_order, log FROM match_logs WHERE id = @i", ReadMatch, ct, ("i", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<List<MatchRecord>> ListMatchesAsync(int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // Latest end first, with the id settling ties. The limit is forced into 1 to 1000, so 0
        // asks for one row and 5000 for 1000.
        return await QueryAsync(conn, null, "SELECT id, room, started_at, ended_at, outcome, finish_order, log FROM match_logs ORDER BY ended_at DESC, id LIMIT @n", ReadMatch, ct, ("n", Math.Clamp(limit, 1, 1000)));
    }

    /// <summary>
    /// Reads by position, so both SELECT lists must keep this column order.
    /// </summary>
    private static MatchRecord ReadMatch(System.Data.Common.DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6));
}
