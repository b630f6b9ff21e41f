/*
 * Runs spins, purchases, credits, stakes and prizes against a player's rows in user_data and the
 * economy tables. These operations hand a delegate to EconomyAsync, which queues it where the
 * database has one writer; EconomyTxAsync then takes the locks, loads the kept keys into an
 * EconomyLedger, runs the delegate and writes the changed keys back. Delegates write match, claim
 * and reward rows directly, so a refusal relies on the undo. PrizeAsync and SettleAsync share
 * PayPlaceAsync, which reads the places kept by RecordVerdictAsync. Verdict writes and
 * WriteStartValuesAsync bypass the ledger and the gate.
 */
using System.Data.Common;
using System.Globalization;
using Tessaro.Protocol.Economy;
using Tessaro.Server.Economy;


namespace Tessaro.Server.Storage;

/// <summary>The economy's half of the SQL store: every operation reads, checks and writes in one transaction.</summary>
public abstract partial class SqlAccountStore : IEconomyStore
{
    /// <summary>
    /// Holds a lock on the key (a player, a match) to the end of the transaction. SQLite needs none:
    /// its write transactions start IMMEDIATE and so run one at a time.
    /// </summary>
    protected virtual Task LockEconomyAsync(DbConnection conn, DbTransaction tx, string key, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// True where the database has one writer at a time (SQLite): economy changes then queue here, in order,
    /// instead of spinning on the database's busy wait.
    /// </summary>
    protected virtual bool OneWriterAtATime => false;

    /// <summary>
    /// One slot for the whole store instance, not one per player. It is not reentrant: a delegate
    /// that started another economy operation and awaited it would wait for itself.
    /// </summary>
    private readonly SemaphoreSlim _economyGate = new(1, 1);

    private async Task<EconomyOutcome> EconomyAsync(string playerId, string? matchId, long nowMs, Func<EconomyLedger, Task<EconomyOutcome>> work, CancellationToken ct)
    {
        if (!OneWriterAtATime) return await EconomyTxAsync(playerId, matchId, nowMs, work, ct);
        // The wait stands outside the try: a cancelled wait has taken no slot, and releasing one
        // then would exceed the maximum of 1 and throw.
        await _economyGate.WaitAsync(ct);
        try
        {
            // Awaited here rather than returned as a task, so the slot stays taken until the
            // transaction has ended.
            return await EconomyTxAsync(playerId, matchId, nowMs, work, ct);
        }
        finally
        {
            _economyGate.Release();
        }
    }

    // Through the store's writer (group commit on SQLite); a refusal undoes what the work wrote.
    private Task<EconomyOutcome> EconomyTxAsync(string playerId, string? matchId, long nowMs, Func<EconomyLedger, Task<EconomyOutcome>> work, CancellationToken ct) =>
        WriteOrUndoAsync((conn, tx, c) => EconomyTxAsync(conn, tx, playerId, matchId, nowMs, work, c), ct);

    /// <summary>
    /// The bool tells the writer whether to keep the transaction (true) or undo it. A delegate that
    /// writes rows of its own must therefore end with Ok and set at least one ledger key, or those
    /// rows are undone too.
    /// </summary>
    private async Task<(EconomyOutcome, bool)> EconomyTxAsync(DbConnection conn, DbTransaction tx, string playerId, string? matchId, long nowMs,
        Func<EconomyLedger, Task<EconomyOutcome>> work, CancellationToken ct)
    {
        // always the match before the player, so two players of one match cannot wait on each other
        if (matchId is not null) await LockEconomyAsync(conn, tx, "match:" + matchId, ct);
        // The lock comes before the read, so the balance the delegate checks cannot be changed by
        // another economy operation before this one commits.
        await LockEconomyAsync(conn, tx, "player:" + playerId, ct);
        var keys = EconomyKeys.All;
        var args = new List<(string, object?)> { ("p", playerId) };
        for (var i = 0; i < keys.Count; i++) args.Add(("k" + i, keys[i]));
        var names = string.Join(", ", keys.Select((_, i) => "@k" + i));
        var rows = await QueryAsync(conn, tx, $"SELECT data_key, value FROM user_data WHERE player_id = @p AND data_key IN ({names})",
            r => (r.GetString(0), r.GetString(1)), ct, args.ToArray());
        var ledger = new EconomyLedger(conn, tx, playerId, rows.ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal));
        var outcome = await work(ledger);
        // Ok without a changed key, such as a repeated stake, also takes this way out, since there
        // is nothing to keep.
        if (outcome.Status != EconomyStatus.Ok || ledger.Changed.Count == 0)
            return (outcome with { Values = Snapshot(rows) }, false);
        outcome = outcome with { Values = new Dictionary<string, string>(ledger.Values, StringComparer.Ordinal) };
        // Only keys passed to Set are written, so the others keep their updated_at.
        foreach (var key in ledger.Changed) await UpsertPublicAsync(conn, tx, playerId, key, ledger.Values[key], nowMs, ct);
        return (outcome, true);
    }

    /// <summary>
    /// Built from the rows as read, not from the ledger, whose dictionary the delegate may already
    /// have changed.
    /// </summary>
    private static Dictionary<string, string> Snapshot(List<(string, string)> rows) =>
        rows.ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);

    /// <summary>
    /// A row that exists is made public as well as overwritten, whatever its flag was before.
    /// </summary>
    private static Task<int> UpsertPublicAsync(DbConnection conn, DbTransaction tx, string playerId, string key, string value, long nowMs, CancellationToken ct) =>
        ExecAsync(conn, tx,
            "INSERT INTO user_data (player_id, data_key, value, is_public, updated_at) VALUES (@p, @k, @v, 1, @t) " +
            "ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, is_public = 1, updated_at = excluded.updated_at",
            ct, ("p", playerId), ("k", key), ("v", value), ("t", nowMs));

    /// <summary>
    /// The paid and free branches only settle the price and the time; both then share one draw. A
    /// refusal returns before draw is called.
    /// </summary>
    public Task<EconomyOutcome> SpinAsync(string playerId, bool paid, int cost, long periodTicks, long nowTicks, Func<int> draw,
        IReadOnlyList<int> sectorCoins, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, null, nowMs, l =>
        {
            var coins = l.Coins;
            // NumberStyles.None accepts digits only, so text with a sign or spaces counts as no
            // stored time, just like a missing key.
            var hasLast = l.Values.TryGetValue(EconomyKeys.LastFreeSpin, out var lastText)
                          && long.TryParse(lastText, NumberStyles.None, CultureInfo.InvariantCulture, out _);
            // Without a stored time a paid spin reports the current time as the last free spin,
            // but does not store it.
            var last = hasLast ? long.Parse(lastText!, CultureInfo.InvariantCulture) : nowTicks;
            if (paid)
            {
                if (coins < cost) return Task.FromResult(new EconomyOutcome(EconomyStatus.NotEnoughCoins, coins, cost) { Cost = cost, LastFreeSpinTicks = last });
                coins -= cost;
            }
            else
            {
                // a clock set back (or a start time from the future) waits a period from now, not for ever
                if (!hasLast || last > nowTicks)
                {
                    // The status has to be Ok, because a refusal would undo this write. Sector -1
                    // tells the caller that nothing was drawn.
                    l.Set(EconomyKeys.LastFreeSpin, nowTicks.ToString(CultureInfo.InvariantCulture));
                    // the new start is worth keeping even though this spin is refused
                    return Task.FromResult(new EconomyOutcome(EconomyStatus.Ok, coins) { Sector = -1, LastFreeSpinTicks = nowTicks });
                }
                // With a period of 100 ticks and a last spin at 1000, a spin at 1099 is refused
                // and one at 1100 goes through. The difference cannot be negative, as later times
                // were handled above.
                if (nowTicks - last < periodTicks)
                    return Task.FromResult(new EconomyOutcome(EconomyStatus.NotReady, coins) { LastFreeSpinTicks = last });
                // The next period runs from this spin, not from the moment it fell due, so unused
                // free spins do not pile up.
                last = nowTicks;
                l.Set(EconomyKeys.LastFreeSpin, nowTicks.ToString(CultureInfo.InvariantCulture));
            }
            var sector = draw();
            var reward = sectorCoins[sector];
            // The cost is already off coins here: 100 coins, a cost of 50 and a reward of 20 store
            // 70. SetLong caps the balance at int.MaxValue, while the outcome's Amount still
            // reports the full reward.
            l.SetLong(EconomyKeys.Coins, coins + reward);
            return Task.FromResult(new EconomyOutcome(EconomyStatus.Ok, l.Coins, reward) { Sector = sector, Cost = paid ? cost : 0, LastFreeSpinTicks = last });
        }, ct);

    /// <summary>
    /// listKey must be one of EconomyKeys.All: the ledger would read another key as an empty list,
    /// and the write would then replace the stored one.
    /// </summary>
    public Task<EconomyOutcome> BuyAsync(string playerId, string listKey, int pack, int price, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, null, nowMs, l =>
        {
            var coins = l.Coins;
            var list = l.Text(listKey);
            // Reads the lists when called, so a refusal shows them as they were and the final
            // answer includes the new pack.
            EconomyOutcome Answer(EconomyStatus s, long c, long amount = 0) =>
                new(s, c, amount) { Chats = l.Text(EconomyKeys.Chats), Emoji = l.Text(EconomyKeys.Emoji) };
            // Ownership is checked before the price, so an owner who is short of coins hears
            // AlreadyOwned.
            if (ShopCatalog.Owns(list, pack)) return Task.FromResult(Answer(EconomyStatus.AlreadyOwned, coins));
            if (coins < price) return Task.FromResult(Answer(EconomyStatus.NotEnoughCoins, coins, price));
            l.SetLong(EconomyKeys.Coins, coins - price);
            l.Set(listKey, list + ShopCatalog.Entry(pack));
            return Task.FromResult(Answer(EconomyStatus.Ok, l.Coins, price));
        }, ct);

    /// <summary>
    /// The two limits are independent and either can be null. When both are given and the rate
    /// limit refuses, the claim inserted first is undone with it, so onceKey can still be used
    /// later.
    /// </summary>
    public Task<EconomyOutcome> CreditAsync(string playerId, int amount, string? onceKey, string? rateKind, int perHour, long sinceMs, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, null, nowMs, async l =>
        {
            if (onceKey is not null)
            {
                // The primary key decides: the insert affects 0 rows when the player already holds
                // this claim, which saves a separate read.
                var claimed = await ExecAsync(l.Conn, l.Tx,
                    "INSERT INTO economy_once (player_id, claim, created_at) VALUES (@p, @c, @t) ON CONFLICT (player_id, claim) DO NOTHING",
                    ct, ("p", playerId), ("c", onceKey), ("t", nowMs));
                if (claimed == 0) return new EconomyOutcome(EconomyStatus.AlreadyClaimed, l.Coins);
            }
            if (rateKind is not null)
            {
                // Counts rewards strictly after sinceMs. With perHour 3, two recent ones let a
                // third through and three refuse the next; perHour 0 refuses every time.
                var recent = await ScalarLongAsync(l.Conn, l.Tx, "SELECT COUNT(*) FROM economy_rewards WHERE player_id = @p AND kind = @k AND paid_at > @s",
                    ct, ("p", playerId), ("k", rateKind), ("s", sinceMs)) ?? 0;
                if (recent >= perHour) return new EconomyOutcome(EconomyStatus.RateLimited, l.Coins);
                // Clears the player's expired rows of every kind. Its bound is the exact opposite
                // of the count's, so no row that was just counted is deleted.
                await ExecAsync(l.Conn, l.Tx, "DELETE FROM economy_rewards WHERE player_id = @p AND paid_at <= @s", ct, ("p", playerId), ("s", sinceMs));
                await ExecAsync(l.Conn, l.Tx, "INSERT INTO economy_rewards (player_id, kind, paid_at) VALUES (@p, @k, @t)", ct,
                    ("p", playerId), ("k", rateKind), ("t", nowMs));
            }
            l.SetLong(EconomyKeys.Coins, l.Coins + amount);
            return new EconomyOutcome(EconomyStatus.Ok, l.Coins, amount);
        }, ct);

    /// <summary>
    /// The check order matters: stake mismatch, then a repeated stake, then the balance. A player
    /// who spent the rest of their coins after staking still gets Ok on a repeat.
    /// </summary>
    public Task<EconomyOutcome> StakeAsync(string playerId, string matchId, string? room, int stake, int seats, string kind, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, matchId, nowMs, async l =>
        {
            var match = await QueryAsync(l.Conn, l.Tx, "SELECT stake, seats FROM economy_matches WHERE match_id = @m",
                r => (Stake: (int)r.GetInt64(0), Seats: (int)r.GetInt64(1)), ct, ("m", matchId));
            // Only the stake must agree. If the first player staked 100 for 4 seats, a later call
            // with 100 and 2 seats is accepted and answered with 4.
            if (match.Count > 0 && match[0].Stake != stake)
                return new EconomyOutcome(EconomyStatus.StakeMismatch, l.Coins) { Stake = match[0].Stake, Seats = match[0].Seats };
            var staked = await ScalarLongAsync(l.Conn, l.Tx, "SELECT COUNT(*) FROM economy_match_players WHERE match_id = @m AND player_id = @p",
                ct, ("m", matchId), ("p", playerId)) ?? 0;
            var fixedSeats = match.Count > 0 ? match[0].Seats : seats;
            // a repeated stake (an answer lost on the way) is answered again, not charged again
            if (staked > 0)
                return new EconomyOutcome(EconomyStatus.Ok, l.Coins) { Stake = stake, Seats = fixedSeats, GamesPlayed = l.Long(EconomyKeys.GamesPlayed) };
            // Refused before the match row is inserted, so a player who cannot pay does not fix
            // the match's terms.
            if (l.Coins < stake) return new EconomyOutcome(EconomyStatus.NotEnoughCoins, l.Coins, stake) { Stake = stake, Seats = fixedSeats };
            // The match lock, or the single writer, keeps two first stakers from both finding no
            // row and colliding on the primary key.
            if (match.Count == 0)
                await ExecAsync(l.Conn, l.Tx, "INSERT INTO economy_matches (match_id, room, stake, seats, kind, created_at) VALUES (@m, @r, @s, @n, @k, @t)",
                    ct, ("m", matchId), ("r", room), ("s", (long)stake), ("n", seats), ("k", kind), ("t", nowMs));
            // A NULL place marks a stake with no prize settled yet; PayPlaceAsync fills in place
            // and prize together.
            await ExecAsync(l.Conn, l.Tx, "INSERT INTO economy_match_players (match_id, player_id, place, prize, staked_at) VALUES (@m, @p, NULL, 0, @t)",
                ct, ("m", matchId), ("p", playerId), ("t", nowMs));
            // The balance check above keeps this from going below 0. Setting the key, even for a
            // stake of 0, also marks the ledger changed, which keeps the rows inserted above.
            l.SetLong(EconomyKeys.Coins, l.Coins - stake);
            l.SetLong(EconomyKeys.GamesPlayed, l.Long(EconomyKeys.GamesPlayed) + 1);
            return new EconomyOutcome(EconomyStatus.Ok, l.Coins, stake) { Stake = stake, Seats = fixedSeats, GamesPlayed = l.Long(EconomyKeys.GamesPlayed) };
        }, ct);

    public Task<EconomyOutcome> PrizeAsync(string playerId, string matchId, int place, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, matchId, nowMs, l => PayPlaceAsync(l, playerId, matchId, place, nowMs, ct), ct);

    /// <summary>
    /// Null means no claim, so only a place found in the verdict can be paid; an unrefereed match
    /// ends as NotPlaced.
    /// </summary>
    public Task<EconomyOutcome> SettleAsync(string playerId, string matchId, long nowMs, CancellationToken ct = default) =>
        EconomyAsync(playerId, matchId, nowMs, l => PayPlaceAsync(l, playerId, matchId, null, nowMs, ct), ct);

    // claimed is the client's word (null when the referee's verdict settles); in a refereed match only the
    // referee's place is paid.
    private static async Task<EconomyOutcome> PayPlaceAsync(EconomyLedger l, string playerId, string matchId, int? claimed, long nowMs, CancellationToken ct)
    {
        var match = await QueryAsync(l.Conn, l.Tx, "SELECT stake, seats, kind FROM economy_matches WHERE match_id = @m",
            r => (Stake: (int)r.GetInt64(0), Seats: (int)r.GetInt64(1), Kind: r.GetString(2)), ct, ("m", matchId));
        var mine = await QueryAsync(l.Conn, l.Tx, "SELECT place, prize FROM economy_match_players WHERE match_id = @m AND player_id = @p",
            r => (Place: r.IsDBNull(0) ? (int?)null : (int)r.GetInt64(0), Prize: r.GetInt64(1)), ct, ("m", matchId), ("p", playerId));
        if (match.Count == 0 || mine.Count == 0) return new EconomyOutcome(EconomyStatus.NotStaked, l.Coins);
        // Empty entries are dropped, so the array's length is the number of players placed so far.
        var verdict = await QueryAsync(l.Conn, l.Tx, "SELECT places, state FROM economy_verdicts WHERE match_id = @m",
            r => (Places: r.GetString(0).Split(',', StringSplitOptions.RemoveEmptyEntries), State: r.GetString(1)), ct, ("m", matchId));
        int? place = claimed;
        var judged = false;
        // A place in the verdict wins whatever the state is. For a player without one, a lost
        // verdict leaves only later places open: if one place was given, a claim of 1 is refused
        // and a claim of 2 goes on to the checks below.
        if (verdict.Count > 0)
        {
            var (places, state) = verdict[0];
            // IndexOf gives -1 for a missing player, so given is 0 then; the second entry gives 2.
            var given = Array.IndexOf(places, playerId) + 1;
            if (given > 0)
            {
                if (claimed is { } c && c != given) return new EconomyOutcome(EconomyStatus.PlaceRefused, l.Coins) { Place = given };
                place = given;
                judged = true;
            }
            else if (state == VerdictStates.Live) return new EconomyOutcome(claimed is null ? EconomyStatus.NotPlaced : EconomyStatus.PrizePending, l.Coins);
            else if (state != VerdictStates.Lost) return new EconomyOutcome(claimed is null ? EconomyStatus.NotPlaced : EconomyStatus.PlaceRefused, l.Coins);
            // the referee was lost: the places it gave stand, the others are claimed as in an unrefereed match
            else if (claimed <= places.Length) return new EconomyOutcome(EconomyStatus.PlaceRefused, l.Coins);
        }
        // Only first and second place go further. A referee's third place ends here as NotPlaced
        // and is not recorded.
        if (place is not { } paid || paid is not (1 or 2)) return new EconomyOutcome(EconomyStatus.NotPlaced, l.Coins);
        // A stored place means the prize was settled before. In an unjudged match any repeat is
        // AlreadyClaimed; in a judged one the recorded prize is reported again, and no ledger key
        // changes.
        if (mine[0].Place is { } before)
        {
            // the referee's place paid already (by the settlement or an earlier claim): the same answer, nothing paid
            if (judged && before == paid)
                return new EconomyOutcome(EconomyStatus.Ok, l.Coins, mine[0].Prize) { Place = paid, TotalEarnings = l.Long(EconomyKeys.TotalEarnings) };
            return new EconomyOutcome(EconomyStatus.AlreadyClaimed, l.Coins);
        }
        // The table does not make places unique within a match. This count, made while the match
        // is locked, is what stops a second player from being paid for the same place.
        var taken = await ScalarLongAsync(l.Conn, l.Tx, "SELECT COUNT(*) FROM economy_match_players WHERE match_id = @m AND place = @n",
            ct, ("m", matchId), ("n", paid)) ?? 0;
        if (taken > 0) return new EconomyOutcome(EconomyStatus.PlaceTaken, l.Coins);
        // The prizes come from the seats and stake stored at the first stake, not from anything in
        // this call.
        var (first, second) = MatchPrizes.For(match[0].Seats, match[0].Stake);
        var prize = paid == 1 ? first : second;
        await ExecAsync(l.Conn, l.Tx, "UPDATE economy_match_players SET place = @n, prize = @z WHERE match_id = @m AND player_id = @p",
            ct, ("n", paid), ("z", (long)prize), ("m", matchId), ("p", playerId));
        l.SetLong(EconomyKeys.Coins, l.Coins + prize);
        l.SetLong(EconomyKeys.TotalEarnings, l.Long(EconomyKeys.TotalEarnings) + prize);
        // Wins count for first place only, by the kind stored with the match; a kind other than
        // these two adds to neither counter.
        if (paid == 1 && match[0].Kind == MatchKinds.TwoPlayer) l.SetLong(EconomyKeys.TwoPlayerWins, l.Long(EconomyKeys.TwoPlayerWins) + 1);
        if (paid == 1 && match[0].Kind == MatchKinds.FourPlayer) l.SetLong(EconomyKeys.FourPlayerWins, l.Long(EconomyKeys.FourPlayerWins) + 1);
        // the place is recorded even when it pays nothing (second of two), so it cannot be claimed twice
        if (l.Changed.Count == 0) l.Set(EconomyKeys.TotalEarnings, l.Long(EconomyKeys.TotalEarnings).ToString(CultureInfo.InvariantCulture));
        return new EconomyOutcome(EconomyStatus.Ok, l.Coins, prize) { Place = paid, TotalEarnings = l.Long(EconomyKeys.TotalEarnings) };
    }

    /// <summary>
    /// Takes no match lock; the condition on the update orders the writes instead. With seq 5
    /// stored, 4 and 5 change nothing and 6 replaces the row. A lost verdict is final, whatever seq
    /// follows. Places are joined with commas and split again in PayPlaceAsync, so a player id must
    /// not contain one.
    /// </summary>
    public Task RecordVerdictAsync(string matchId, IReadOnlyList<string> places, string state, int seq, long nowMs, CancellationToken ct = default) =>
        WriteAsync((conn, tx, c) => ExecAsync(conn, tx,
            "INSERT INTO economy_verdicts (match_id, places, state, seq, updated_at) VALUES (@m, @p, @s, @q, @t) " +
            "ON CONFLICT (match_id) DO UPDATE SET places = excluded.places, state = excluded.state, seq = excluded.seq, updated_at = excluded.updated_at " +
            "WHERE economy_verdicts.seq < excluded.seq AND economy_verdicts.state <> @lost",
            c, ("m", matchId), ("p", string.Join(",", places)), ("s", state), ("q", seq), ("t", nowMs), ("lost", VerdictStates.Lost)), ct);

    /// <summary>
    /// Only a live verdict changes, so a match that ended keeps its final state, and one without a
    /// verdict gets no row. Places and seq stay as they are.
    /// </summary>
    public Task MarkVerdictLostAsync(string matchId, long nowMs, CancellationToken ct = default) =>
        WriteAsync((conn, tx, c) => ExecAsync(conn, tx,
            "UPDATE economy_verdicts SET state = @lost, updated_at = @t WHERE match_id = @m AND state = @live",
            c, ("m", matchId), ("t", nowMs), ("lost", VerdictStates.Lost), ("live", VerdictStates.Live)), ct);

    /// <summary>
    /// Both refusals return before the first write, so nothing needs undoing. The 0 coins in the
    /// outcomes are not the player's balance.
    /// </summary>
    public Task<EconomyOutcome> WriteStartValuesAsync(string playerId, IReadOnlyDictionary<string, string> entries, int maxKeys, long nowMs, CancellationToken ct = default) =>
        WriteAsync(async (conn, tx, ct) =>
        {
            // The same lock as in EconomyTxAsync, so no economy operation can create a kept key
            // between the check and the writes.
            await LockEconomyAsync(conn, tx, "player:" + playerId, ct);
            // Reads every key of the player, not just the kept ones, because the limit covers them
            // all.
            var existing = await QueryAsync(conn, tx, "SELECT data_key FROM user_data WHERE player_id = @p", r => r.GetString(0), ct, ("p", playerId));
            var keys = new HashSet<string>(existing, StringComparer.Ordinal);
            var present = entries.Keys.FirstOrDefault(k => EconomyKeys.IsKept(k) && keys.Contains(k));
            if (present is not null) return new EconomyOutcome(EconomyStatus.KeptKeyPresent, 0) { Key = present };
            // The union counts an overwritten key once: 9 stored keys and 3 entries, one of them
            // already stored, make 11.
            keys.UnionWith(entries.Keys);
            if (keys.Count > maxKeys) return new EconomyOutcome(EconomyStatus.TooManyKeys, 0);
            foreach (var (key, value) in entries) await UpsertPublicAsync(conn, tx, playerId, key, value, nowMs, ct);
            return new EconomyOutcome(EconomyStatus.Ok, 0);
        }, ct);

    public async Task<bool> HasAppRequestAsync(string fromIdentity, string toIdentity, CancellationToken ct = default)
    {
        // A single read needs no transaction, so it uses a connection of its own. Direction
        // matters: a request from toIdentity to fromIdentity does not count.
        await using var conn = await OpenAsync(ct);
        return (await ScalarLongAsync(conn, null, "SELECT COUNT(*) FROM social_app_requests WHERE from_id = @f AND to_id = @t", ct,
            ("f", fromIdentity), ("t", toIdentity)) ?? 0) > 0;
    }
}
