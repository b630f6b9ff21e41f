/*
 * Reads and writes players, logins, sessions, user data, friends, recovery tokens and the social
 * tables over ADO.NET. Reads lease a connection from OpenAsync; writes hand a callback to
 * WriteAsync, directly or through WriteOrUndoAsync, and run their statements on the connection and
 * transaction it receives. Both end in the static helpers at the bottom, which first try a kept
 * SQLite statement through Raw and otherwise make or reuse a command through Command. MigrateAsync
 * must have run first, since it creates the tables. Lookups report a missing row as null, not as
 * an exception.
 */
using System.Data.Common;

namespace Tessaro.Server.Storage;

/// <summary>
/// The store in portable SQL (named parameters, ON CONFLICT, BIGINT/INTEGER/TEXT), shared by SQLite and PostgreSQL.
/// Subclasses open connections and supply the schema.
/// </summary>
public abstract partial class SqlAccountStore : IAccountStore
{
    /// <summary>A connection for reads (and for the migration); disposing the lease gives it back.</summary>
    protected abstract ValueTask<StoreConnection> OpenAsync(CancellationToken ct);

    /// <summary>
    /// Runs the work in a transaction and returns once it is committed (durable). Every write goes through here so
    /// that a store may commit the writes that arrive together in one transaction (SQLite does). The work must leave
    /// nothing written when it decides not to write; if it throws, its writes are undone.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        // Disposal runs in reverse order, so the transaction ends before the connection is given
        // back. An exception from the work skips the commit, and disposing the open transaction
        // rolls it back.
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.Connection.BeginTransactionAsync(ct);
        var result = await work(conn, tx, ct);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Statements of each schema version, in order; version n is element n-1.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Brings the database up to version Migrations.Count by running just the elements it has not
    /// reached. An element that a database has passed is not run on it again, so a schema change
    /// takes effect there only as a new element at the end.
    /// </summary>
    public virtual async Task MigrateAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        await ExecAsync(conn, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        await using var tx = await conn.Connection.BeginTransactionAsync(ct);
        // The version is read after the lock, so where a subclass takes a real lock, a server that
        // waited here sees the version the other one committed and finds nothing left to run.
        await LockSchemaAsync(conn, tx, ct);
        var current = await ScalarLongAsync(conn, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0;
        // The stored version is also the index of the next element: at version 1 with three
        // elements, the loop runs elements 1 and 2. An empty schema_version gives 0 and runs them
        // all; a version at or above the count runs none.
        for (var v = (int)current + 1; v <= Migrations.Count; v++)
        {
            foreach (var sql in Migrations[v - 1]) await ExecAsync(conn, tx, sql, ct);
            // Delete and insert together keep schema_version at one row.
            await ExecAsync(conn, tx, "DELETE FROM schema_version", ct);
            await ExecAsync(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", v));
        }
        // One commit covers all the steps, so a failure in a later version also takes back the
        // earlier ones of this run, and the next start begins from the old version.
        await tx.CommitAsync(ct);
    }

    /// <summary>As <see cref="WriteAsync{T}"/> for work that may find it must not keep what it already wrote: Keep false undoes it.</summary>
    protected virtual async Task<T> WriteOrUndoAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<(T Result, bool Keep)>> work, CancellationToken ct)
    {
        try
        {
            // Throwing is the way to reach WriteAsync's undo, because a normal return commits. The
            // exception carries the result out, so the caller still gets an answer: work that
            // returns (false, false) has its writes undone and the caller receives false.
            return await WriteAsync(async (conn, tx, c) =>
            {
                var (result, keep) = await work(conn, tx, c);
                return keep ? result : throw new UndoWrite(result);
            }, ct);
        }
        catch (UndoWrite undone)
        {
            return (T)undone.Result!;
        }
    }

    /// <summary>Keeps two servers starting at once from migrating together.</summary>
    protected virtual Task LockSchemaAsync(DbConnection conn, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Needs the schema_version table, so it works only once MigrateAsync has created it; an empty
    /// table reads as 0.
    /// </summary>
    public async Task<int> GetSchemaVersionAsync(CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return (int)(await ScalarLongAsync(conn, null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct) ?? 0);
    }

    public async Task<LoginRecord?> GetLoginAsync(string kind, string key, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await ReadLoginAsync(conn, null, kind, key, ct);
    }

    /// <summary>
    /// Takes an open connection and an optional transaction, so that a write can look up a login
    /// inside its own transaction. (kind, login_key) is the primary key, so at most one row
    /// matches; a NULL secret comes back as null.
    /// </summary>
    private static async Task<LoginRecord?> ReadLoginAsync(DbConnection conn, DbTransaction? tx, string kind, string key, CancellationToken ct)
    {
        var rows = await QueryAsync(conn, tx, "SELECT player_id, secret FROM logins WHERE kind = @k AND login_key = @key",
            r => new LoginRecord(kind, key, r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ct, ("k", kind), ("key", key));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// The login insert itself decides whether the account is new, so no earlier check can go stale
    /// between two callers. If two calls bring the same kind and key, one inserts and gets its
    /// newPlayerId with true; the other inserts 0 rows and gets the first one's player id with
    /// false, and its own newPlayerId is not stored.
    /// </summary>
    public async Task<AccountCreation> CreateAccountWithLoginAsync(string kind, string key, string? secret, string newPlayerId, string displayName, long nowMs, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) =>
        {
            var inserted = await ExecAsync(conn, tx,
                "INSERT INTO logins (kind, login_key, player_id, secret) VALUES (@k, @key, @p, @s) ON CONFLICT (kind, login_key) DO NOTHING",
                ct, ("k", kind), ("key", key), ("p", newPlayerId), ("s", secret));
            if (inserted == 1)
            {
                await ExecAsync(conn, tx, "INSERT INTO players (id, display_name, created_at) VALUES (@p, @n, @t)", ct,
                    ("p", newPlayerId), ("n", displayName), ("t", nowMs));
                return new AccountCreation(newPlayerId, true);
            }
            var existing = await ReadLoginAsync(conn, tx, kind, key, ct)
                ?? throw new InvalidOperationException("login vanished while it was being created");
            return new AccountCreation(existing.PlayerId, false);
        }, ct);
    }

    public async Task<bool> SetLoginSecretAsync(string kind, string playerId, string secret, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) => await ExecAsync(conn, tx, "UPDATE logins SET secret = @s WHERE kind = @k AND player_id = @p", ct,
            ("s", secret), ("k", kind), ("p", playerId)) > 0, ct);
    }

    /// <summary>
    /// Without force, a key held by another player is left alone; with it, that player loses the
    /// login. If A holds s1 and B holds s2 of the same kind, forcing s2 on A deletes both rows and
    /// writes s2 for A.
    /// </summary>
    public async Task<LinkOutcome> LinkLoginAsync(string kind, string key, string playerId, bool force, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) =>
        {
            var holder = await ReadLoginAsync(conn, tx, kind, key, ct);
            if (holder is not null && holder.PlayerId == playerId) return LinkOutcome.AlreadyLinked;
            if (holder is not null && !force) return LinkOutcome.HeldByOther;
            // Clears the key's holder, whose row would break the primary key on insert, and the
            // player's earlier login of this kind, so that linking leaves the player with one.
            await ExecAsync(conn, tx, "DELETE FROM logins WHERE kind = @k AND (login_key = @key OR player_id = @p)", ct,
                ("k", kind), ("key", key), ("p", playerId));
            await ExecAsync(conn, tx, "INSERT INTO logins (kind, login_key, player_id, secret) VALUES (@k, @key, @p, NULL)", ct,
                ("k", kind), ("key", key), ("p", playerId));
            return LinkOutcome.Linked;
        }, ct);
    }

    public async Task<string?> GetLoginKeyOfPlayerAsync(string kind, string playerId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var rows = await QueryAsync(conn, null, "SELECT login_key FROM logins WHERE kind = @k AND player_id = @p",
            r => r.GetString(0), ct, ("k", kind), ("p", playerId));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await FirstRowAsync(conn, null, "SELECT id, display_name, created_at FROM players WHERE id = @p",
            r => new PlayerRecord(r.GetString(0), r.GetString(1), r.GetInt64(2)), ct, ("p", playerId));
    }

    public async Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) => await ExecAsync(conn, tx, "UPDATE players SET display_name = @n WHERE id = @p", ct, ("n", displayName), ("p", playerId)) > 0, ct);
    }

    public async Task CreateSessionAsync(string ticketHash, string playerId, long expiresAtMs, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)", ct,
            ("h", ticketHash), ("p", playerId), ("e", expiresAtMs)), ct);
    }

    /// <summary>
    /// Returns the session even when it has expired; the caller has to compare ExpiresAtMs with the
    /// time.
    /// </summary>
    public async Task<SessionRecord?> GetSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await FirstRowAsync(conn, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h",
            r => new SessionRecord(r.GetString(0), r.GetInt64(1)), ct, ("h", ticketHash));
    }

    /// <summary>
    /// Moves the expiry forward only: with 2000 stored, a call with 1500 changes nothing, so calls
    /// arriving out of order cannot shorten a session. An unknown ticket changes no row and raises
    /// no error.
    /// </summary>
    public async Task ExtendSessionAsync(string ticketHash, long expiresAtMs, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "UPDATE sessions SET expires_at = @e WHERE ticket_hash = @h AND expires_at < @e", ct,
            ("e", expiresAtMs), ("h", ticketHash)), ct);
    }

    public async Task DeleteSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "DELETE FROM sessions WHERE ticket_hash = @h", ct, ("h", ticketHash)), ct);
    }

    public async Task<int> DeleteExpiredAsync(long nowMs, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) =>
        {
            var n = await ExecAsync(conn, tx, "DELETE FROM sessions WHERE expires_at < @t", ct, ("t", nowMs));
            n += await ExecAsync(conn, tx, "DELETE FROM recovery_tokens WHERE expires_at < @t", ct, ("t", nowMs));
            n += await ExecAsync(conn, tx, "DELETE FROM social_tokens WHERE expires_at < @t", ct, ("t", nowMs));
            return n;
        }, ct);
    }

    public async Task<Dictionary<string, string>> GetUserDataAsync(string playerId, bool includePrivate, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var sql = includePrivate
            ? "SELECT data_key, value FROM user_data WHERE player_id = @p"
            : "SELECT data_key, value FROM user_data WHERE player_id = @p AND is_public = 1";
        // room for a whole game profile from the start, rather than growing to it in three steps
        var data = new Dictionary<string, string>(16, StringComparer.Ordinal);
        // straight into the answer: no list of rows on the way
        await ForEachRowAsync(conn, null, sql, r => data[r.GetString(0)] = r.GetString(1), ct, ("p", playerId));
        return data;
    }

    /// <summary>
    /// Saves all entries or none: true when the player ends with at most maxKeys keys, false when
    /// the writes were undone. isPublic is set on each entry written, so it also changes the
    /// visibility of a key that already exists; the player's other keys stay as they were.
    /// </summary>
    public Task<bool> WriteUserDataAsync(string playerId, IReadOnlyDictionary<string, string> entries, bool isPublic, int maxKeys, long nowMs, CancellationToken ct = default)
    {
        return WriteOrUndoAsync(async (conn, tx, ct) =>
        {
            // a dictionary's own enumerator: through the interface it would be boxed on every write
            if (entries is Dictionary<string, string> dictionary)
                foreach (var (key, value) in dictionary) await UpsertAsync(key, value);
            else
                foreach (var (key, value) in entries) await UpsertAsync(key, value);

            Task<int> UpsertAsync(string key, string value) => ExecAsync(conn, tx,
                "INSERT INTO user_data (player_id, data_key, value, is_public, updated_at) VALUES (@p, @k, @v, @pub, @t) " +
                "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, is_public = excluded.is_public, updated_at = excluded.updated_at",
                ct, ("p", playerId), ("k", key), ("v", value), ("pub", isPublic ? 1 : 0), ("t", nowMs));
            // counted once written, old keys and new together, rather than reading every key of the player first;
            // past the limit the upserts are undone
            var held = await ScalarLongAsync(conn, tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ct, ("p", playerId)) ?? 0;
            // The second value is Keep. With maxKeys 10 and 9 keys held, writing one old key and
            // one new one gives 10 and is kept; two new ones give 11 and are undone.
            return held <= maxKeys ? (true, true) : (false, false);
        }, ct);
    }

    /// <summary>
    /// Adds a row for playerId alone; the friend's own list is not touched.
    /// </summary>
    public async Task<FriendAddOutcome> AddFriendAsync(string playerId, string friendId, int maxFriends, long nowMs, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) =>
        {
            var exists = await ScalarLongAsync(conn, tx, "SELECT COUNT(*) FROM players WHERE id = @f", ct, ("f", friendId));
            if (exists == 0) return FriendAddOutcome.NoSuchPlayer;
            var count = await ScalarLongAsync(conn, tx, "SELECT COUNT(*) FROM friends WHERE player_id = @p", ct, ("p", playerId)) ?? 0;
            var inserted = 0;
            // Below the limit, the insert tells a new friend (1 row) from an existing one (0
            // rows). At the limit nothing is inserted, yet an existing friend is still reported as
            // AlreadyFriends: with maxFriends 50 and 50 held, only someone outside those 50 gives
            // TooManyFriends.
            if (count < maxFriends)
            {
                inserted = await ExecAsync(conn, tx,
                    "INSERT INTO friends (player_id, friend_id, created_at) VALUES (@p, @f, @t) ON CONFLICT (player_id, friend_id) DO NOTHING",
                    ct, ("p", playerId), ("f", friendId), ("t", nowMs));
            }
            else if (await ScalarLongAsync(conn, tx, "SELECT COUNT(*) FROM friends WHERE player_id = @p AND friend_id = @f", ct, ("p", playerId), ("f", friendId)) == 0)
            {
                return FriendAddOutcome.TooManyFriends;
            }
            return inserted == 1 ? FriendAddOutcome.Added : FriendAddOutcome.AlreadyFriends;
        }, ct);
    }

    public async Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct = default)
    {
        return await WriteAsync(async (conn, tx, ct) => await ExecAsync(conn, tx, "DELETE FROM friends WHERE player_id = @p AND friend_id = @f", ct, ("p", playerId), ("f", friendId)) > 0, ct);
    }

    public async Task<List<FriendRecord>> GetFriendsAsync(string playerId, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        // The left join keeps friends without a social login, whose login key is then null; p.id
        // settles the order of friends added at the same time.
        return await QueryAsync(conn, null,
            "SELECT p.id, p.display_name, l.login_key FROM friends f JOIN players p ON p.id = f.friend_id " +
            "LEFT JOIN logins l ON l.player_id = p.id AND l.kind = 'social' WHERE f.player_id = @p ORDER BY f.created_at, p.id",
            r => new FriendRecord(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)), ct, ("p", playerId));
    }

    public async Task<List<FriendRecord>> GetPlayersWithLoginKindAsync(string kind, string exceptPlayerId, int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await QueryAsync(conn, null,
            "SELECT p.id, p.display_name, l.login_key FROM logins l JOIN players p ON p.id = l.player_id " +
            "WHERE l.kind = @k AND l.player_id <> @p ORDER BY p.created_at, p.id LIMIT @n",
            r => new FriendRecord(r.GetString(0), r.GetString(1), r.GetString(2)), ct, ("k", kind), ("p", exceptPlayerId), ("n", limit));
    }

    public async Task CreateRecoveryTokenAsync(string tokenHash, string playerId, long expiresAtMs, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "INSERT INTO recovery_tokens (token_hash, player_id, expires_at, used) VALUES (@h, @p, @e, 0)", ct,
            ("h", tokenHash), ("p", playerId), ("e", expiresAtMs)), ct);
    }

    /// <summary>
    /// Only looks: the token stays usable until ConsumeRecoveryTokenAsync. Null stands alike for an
    /// unknown, used or expired token.
    /// </summary>
    public async Task<string?> GetRecoveryTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var rows = await QueryAsync(conn, null, "SELECT player_id FROM recovery_tokens WHERE token_hash = @h AND used = 0 AND expires_at > @t",
            r => r.GetString(0), ct, ("h", tokenHash), ("t", nowMs));
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>
    /// Sets the new secret, uses up the token and deletes the player's sessions in one transaction,
    /// so none of these is kept without the others. Returns the player id, or null when the token
    /// is unknown, used, expired or taken first by a concurrent call.
    /// </summary>
    public async Task<string?> ConsumeRecoveryTokenAsync(string tokenHash, long nowMs, string newSecret, CancellationToken ct = default)
    {
        return await WriteAsync<string?>(async (conn, tx, ct) =>
        {
            var rows = await QueryAsync(conn, tx, "SELECT player_id FROM recovery_tokens WHERE token_hash = @h AND used = 0 AND expires_at > @t",
                r => r.GetString(0), ct, ("h", tokenHash), ("t", nowMs));
            // the conditional update is what makes one use win when two race
            if (rows.Count == 0
                || await ExecAsync(conn, tx, "UPDATE recovery_tokens SET used = 1 WHERE token_hash = @h AND used = 0", ct, ("h", tokenHash)) != 1)
                return null;
            var playerId = rows[0];
            await ExecAsync(conn, tx, "UPDATE logins SET secret = @s WHERE kind = 'email' AND player_id = @p", ct, ("s", newSecret), ("p", playerId));
            // The player's other tokens are used up too, so one issued earlier cannot change the
            // secret again.
            await ExecAsync(conn, tx, "UPDATE recovery_tokens SET used = 1 WHERE player_id = @p", ct, ("p", playerId));
            await ExecAsync(conn, tx, "DELETE FROM sessions WHERE player_id = @p", ct, ("p", playerId));
            return playerId;
        }, ct);
    }

    public async Task CreateIdentityAsync(SocialIdentityRecord identity, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "INSERT INTO social_identities (id, name, created_at) VALUES (@i, @n, @t)", ct,
            ("i", identity.Id), ("n", identity.Name), ("t", identity.CreatedAtMs)), ct);
    }

    public async Task<SocialIdentityRecord?> GetIdentityAsync(string id, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var rows = await QueryAsync(conn, null, "SELECT id, name, created_at FROM social_identities WHERE id = @i", ReadIdentity, ct, ("i", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<List<SocialIdentityRecord>> ListIdentitiesAsync(int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await QueryAsync(conn, null, "SELECT id, name, created_at FROM social_identities ORDER BY created_at, id LIMIT @n", ReadIdentity, ct, ("n", limit));
    }

    /// <summary>
    /// Lists identities other than identityId that no player has linked; a 'social' login whose
    /// login_key equals the identity's id marks it as taken.
    /// </summary>
    public async Task<List<SocialIdentityRecord>> ListInvitableAsync(string identityId, int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await QueryAsync(conn, null,
            "SELECT s.id, s.name, s.created_at FROM social_identities s WHERE s.id <> @i " +
            "AND NOT EXISTS (SELECT 1 FROM logins l WHERE l.kind = 'social' AND l.login_key = s.id) ORDER BY s.created_at, s.id LIMIT @n",
            ReadIdentity, ct, ("i", identityId), ("n", limit));
    }

    public async Task CreateSocialTokenAsync(string tokenHash, string identityId, long expiresAtMs, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "INSERT INTO social_tokens (token_hash, identity_id, expires_at) VALUES (@h, @i, @e)", ct,
            ("h", tokenHash), ("i", identityId), ("e", expiresAtMs)), ct);
    }

    /// <summary>
    /// A token counts up to, but not including, its expiry: with expires_at 5000 it gives the
    /// identity at 4999 and null at 5000.
    /// </summary>
    public async Task<string?> GetSocialTokenIdentityAsync(string tokenHash, long nowMs, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        var rows = await QueryAsync(conn, null, "SELECT identity_id FROM social_tokens WHERE token_hash = @h AND expires_at > @t",
            r => r.GetString(0), ct, ("h", tokenHash), ("t", nowMs));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task AddAppRequestAsync(AppRequestRecord request, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx, "INSERT INTO social_app_requests (id, from_id, to_id, message, sent_at) VALUES (@i, @f, @to, @m, @t)", ct,
            ("i", request.Id), ("f", request.FromId), ("to", request.ToId), ("m", request.Message), ("t", request.SentAtMs)), ct);
    }

    public async Task<List<AppRequestRecord>> ListAppRequestsAsync(string toIdentityId, int limit, CancellationToken ct = default)
    {
        await using var conn = await OpenAsync(ct);
        return await QueryAsync(conn, null,
            "SELECT id, from_id, to_id, message, sent_at FROM social_app_requests WHERE to_id = @to ORDER BY sent_at DESC, id LIMIT @n",
            r => new AppRequestRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4)), ct, ("to", toIdentityId), ("n", limit));
    }

    public async Task AddShareAsync(ShareRecord share, CancellationToken ct = default)
    {
        await WriteAsync((conn, tx, ct) => ExecAsync(conn, tx,
            "INSERT INTO social_shares (id, identity_id, link, title, outcome, post_id, shared_at) VALUES (@i, @who, @l, @ti, @o, @pid, @t)", ct,
            ("i", share.Id), ("who", share.IdentityId), ("l", share.Link), ("ti", share.Title), ("o", share.Outcome), ("pid", share.PostId), ("t", share.SharedAtMs)), ct);
    }

    /// <summary>
    /// Reads by position, so each query that uses it must select id, name, created_at in this
    /// order.
    /// </summary>
    private static SocialIdentityRecord ReadIdentity(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetInt64(2));

    /// <summary>
    /// Returns the number of rows changed, which callers use as an answer, such as 0 for an insert
    /// stopped by ON CONFLICT DO NOTHING. Argument names come without the @, which Command adds. tx
    /// reaches only the command path; a kept statement runs in whatever transaction its connection
    /// has open.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Raw(conn, sql, args, ct) is { } stmt)
        {
            try
            {
                while (stmt.Step()) { }
                return stmt.Changes;
            }
            finally
            {
                // The connection keeps this statement for its next use, so it is reset even when a
                // step throws.
                stmt.Reset();
            }
        }
        var (cmd, kept) = Command(conn, tx, sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            // A kept command belongs to the connection and is used again; one made for this call
            // is disposed here.
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>
    /// Null means no row or a NULL value; callers that need a number turn it into 0 with ??.
    /// </summary>
    protected static async Task<long?> ScalarLongAsync(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Raw(conn, sql, args, ct) is { } stmt)
        {
            try
            {
                return stmt.Step() && !stmt.Row.IsDBNull(0) ? stmt.Row.GetInt64(0) : null;
            }
            finally
            {
                stmt.Reset();
            }
        }
        var (cmd, kept) = Command(conn, tx, sql, args);
        try
        {
            var v = await cmd.ExecuteScalarAsync(ct);
            // Providers box different types: on PostgreSQL, MAX over an INTEGER column is 32-bit
            // and COUNT is 64-bit, so the value is converted and not cast.
            return v is null or DBNull ? null : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>
    /// Maps each row while the reader stands on it, so map must copy out what it needs and not keep
    /// the reader. The list is empty, not null, when nothing matches.
    /// </summary>
    protected static async Task<List<T>> QueryAsync<T>(DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Raw(conn, sql, args, ct) is { } stmt)
        {
            try
            {
                var rows = new List<T>();
                while (stmt.Step()) rows.Add(map(stmt.Row));
                return rows;
            }
            finally
            {
                stmt.Reset();
            }
        }
        var (cmd, kept) = Command(conn, tx, sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            var list = new List<T>();
            while (await reader.ReadAsync(ct)) list.Add(map(reader));
            return list;
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>The first row of a query, or null when it has none (a lookup by key: no list for the one row).</summary>
    protected static async Task<T?> FirstRowAsync<T>(DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct,
        params (string Name, object? Value)[] args) where T : class
    {
        if (Raw(conn, sql, args, ct) is { } stmt)
        {
            try
            {
                return stmt.Step() ? map(stmt.Row) : null;
            }
            finally
            {
                stmt.Reset();
            }
        }
        var (cmd, kept) = Command(conn, tx, sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            return await reader.ReadAsync(ct) ? map(reader) : null;
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>Runs a query and hands every row to the callback as it is read.</summary>
    protected static async Task ForEachRowAsync(DbConnection conn, DbTransaction? tx, string sql, Action<DbDataReader> row, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        if (Raw(conn, sql, args, ct) is { } stmt)
        {
            try
            {
                while (stmt.Step()) row(stmt.Row);
            }
            finally
            {
                stmt.Reset();
            }
            return;
        }
        var (cmd, kept) = Command(conn, tx, sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct)) row(reader);
        }
        finally
        {
            if (!kept) await cmd.DisposeAsync();
        }
    }

    /// <summary>
    /// The kept SQLite statement for this text, bound to these arguments, when the connection keeps them and the values
    /// are of types it binds; null to run the statement as a command. SQLite's calls are synchronous in either case.
    /// </summary>
    private static RawStatement? Raw(DbConnection conn, string sql, (string Name, object? Value)[] args, CancellationToken ct)
    {
        // Only a PreparedSqliteConnection has kept statements, so other connections, and arguments
        // of types that cannot be bound, take the command path in the caller.
        if (conn is not PreparedSqliteConnection prepared || !RawStatement.CanBind(args)) return null;
        // Stepping a kept statement takes no token, so this is the one point on that path where a
        // cancelled call stops.
        ct.ThrowIfCancellationRequested();
        var stmt = prepared.Statement(sql);
        if (stmt is null) return null;
        try
        {
            stmt.Bind(args);
        }
        catch
        {
            // The statement outlives this call, so a failed bind must not leave it half bound for
            // the next one. The caller has not received it yet and cannot reset it.
            stmt.Reset();
            throw;
        }
        return stmt;
    }

    /// <summary>The command for the statement with these arguments: the connection's kept one when it keeps them.</summary>
    private static (DbCommand Command, bool Kept) Command(DbConnection conn, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var kept = conn is PreparedSqliteConnection prepared ? prepared.Kept(sql) : null;
        var cmd = kept ?? conn.CreateCommand();
        if (kept is null) cmd.CommandText = sql;
        // Set on each call, null included, because a kept command may still hold the transaction
        // of its last use.
        cmd.Transaction = tx;
        var ps = cmd.Parameters;
        // Parameters are reused only when number, names and order all match; AsSpan(1) skips the
        // @. After a call with (p, t), another with (p, t) just gets new values, while (t, p)
        // clears the list and builds it again.
        var same = ps.Count == args.Length;
        for (var i = 0; same && i < args.Length; i++) same = ps[i].ParameterName.AsSpan(1).SequenceEqual(args[i].Name);
        if (!same) ps.Clear();
        for (var i = 0; i < args.Length; i++)
        {
            var (name, value) = args[i];
            var p = same ? ps[i] : cmd.CreateParameter();
            // a kept parameter must not keep the type of its last value
            p.ResetDbType();
            p.Value = value ?? DBNull.Value;
            // A null has no type to infer, so it is sent as text; the nullable columns of the
            // schema, secret and post_id, are TEXT.
            if (value is null) p.DbType = System.Data.DbType.String;
            if (!same)
            {
                p.ParameterName = "@" + name;
                ps.Add(p);
            }
        }
        return (cmd, kept is not null);
    }
}
