/*
 * Replaces clear login keys with hashes, remembers a check value per key name, and keeps one
 * revocation time per player. Writes go through WriteAsync; revocations are read on a leased
 * connection.
 */
namespace Tessaro.Server.Storage;

public abstract partial class SqlAccountStore
{
    private const int RehashBatch = 500;

    /// <summary>
    /// A slash marks a key as still clear, so hash must return text without one, or the same rows
    /// would be selected again. Batches are written separately, so a stopped run keeps its finished
    /// batches. With 1200 clear keys it writes 500, 500 and 200, then reads an empty batch and
    /// returns 1200.
    /// </summary>
    public async Task<int> HashClearLoginKeysAsync(string kind, Func<string, string> hash, CancellationToken ct = default)
    {
        var total = 0;
        while (true)
        {
            List<string> clear;
            await using (var conn = await OpenAsync(ct))
            {
                clear = await QueryAsync(conn, null, "SELECT login_key FROM logins WHERE kind = @k AND login_key LIKE '%/%' LIMIT @n",
                    r => r.GetString(0), ct, ("k", kind), ("n", RehashBatch));
            }
            if (clear.Count == 0) return total;
            total += await WriteAsync(async (conn, tx, ct) =>
            {
                var n = 0;
                foreach (var key in clear)
                    n += await ExecAsync(conn, tx, "UPDATE logins SET login_key = @h WHERE kind = @k AND login_key = @key", ct,
                        ("h", hash(key)), ("k", kind), ("key", key));
                return n;
            }, ct);
        }
    }

    /// <summary>
    /// The first value stored under a name stays; later calls get that one back, so the caller must
    /// compare it with its own.
    /// </summary>
    public async Task<string> CheckKeyAsync(string name, string checkValue, CancellationToken ct = default) =>
        await WriteAsync(async (conn, tx, ct) =>
        {
            await ExecAsync(conn, tx, "INSERT INTO key_checks (name, check_value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ct, ("n", name), ("v", checkValue));
            return (await QueryAsync(conn, tx, "SELECT check_value FROM key_checks WHERE name = @n", r => r.GetString(0), ct, ("n", name)))[0];
        }, ct);

    /// <summary>
    /// The time only moves forward: with 2000 stored, 1500 changes nothing and 3000 replaces it.
    /// </summary>
    public async Task RevokeTokensAsync(string playerId, long beforeMs, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx,
            "INSERT INTO token_revocations (player_id, revoked_at) VALUES (@p, @t) " +
            "ON CONFLICT (player_id) DO UPDATE SET revoked_at = excluded.revoked_at WHERE token_revocations.revoked_at < excluded.revoked_at",
            ct, ("p", playerId), ("t", beforeMs)), ct);
    }

    public async Task<List<RevocationRecord>> GetRevocationsSinceAsync(long sinceMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await QueryAsync(conn, null, "SELECT player_id, revoked_at FROM token_revocations WHERE revoked_at >= @t",
            r => new RevocationRecord(r.GetString(0), r.GetInt64(1)), ct, ("t", sinceMs));
    }

    /// <summary>
    /// Strictly before, so rows at beforeMs stay, matching the inclusive bound of
    /// GetRevocationsSinceAsync.
    /// </summary>
    public async Task<int> DeleteRevocationsBeforeAsync(long beforeMs, CancellationToken ct = default) =>
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "DELETE FROM token_revocations WHERE revoked_at < @t", ct, ("t", beforeMs)), ct);
}
