/*
 * Checks how an IAccountStore handles accounts, logins, user data, friends, sessions, recovery
 * tokens and social records, whichever database lies beneath it. xUnit creates a new instance for
 * each test and calls InitializeAsync before it and DisposeAsync after it, so each test gets a
 * store that a subclass opened and that has been migrated. Expiry is tested without waiting,
 * because the tests pass the current time in as a plain number.
 */
using Tessaro.Server.Storage;

namespace Tessaro.Server.Tests.Storage;

/// <summary>The store contract; run once per database kind by the subclasses.</summary>
public abstract class AccountStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which runs before the test body; a constructor must not use it.
    /// </summary>
    private IAccountStore _store = null!;

    /// <summary>
    /// Opens the store without migrating it; this class does that and also disposes of it. The
    /// database should hold no data from other tests, as some tests compare whole lists, such as
    /// all identities or all players with a social login.
    /// </summary>
    protected abstract Task<IAccountStore> OpenStoreAsync();

    /// <summary>A second store on the same database, as a restarted server would open it.</summary>
    protected abstract Task<IAccountStore> ReopenStoreAsync();

    public async Task InitializeAsync()
    {
        _store = await OpenStoreAsync();
        await _store.MigrateAsync();
    }

    /// <summary>
    /// An override that removes the database has to call this as well, or the store stays open.
    /// </summary>
    public virtual async Task DisposeAsync() => await _store.DisposeAsync();

    /// <summary>
    /// Creates a player with a random id of 16 characters, "P" and 15 hex digits. The login key is
    /// built from the id, so repeated calls give separate accounts; without a name the id serves as
    /// one.
    /// </summary>
    private async Task<string> NewPlayerAsync(string? name = null)
    {
        var id = "P" + Guid.NewGuid().ToString("N")[..15].ToUpperInvariant();
        return (await _store.CreateAccountWithLoginAsync("custom", "t/" + id, null, id, name ?? id, 1000)).PlayerId;
    }

    [Fact]
    public async Task Schema_is_migrated_once_and_reopening_keeps_the_data()
    {
        var player = await NewPlayerAsync("Kept");
        await _store.WriteUserDataAsync(player, new Dictionary<string, string> { ["Coins"] = "7" }, true, 10, 1);
        // A second run on a schema that is already current must change nothing.
        await _store.MigrateAsync();

        // Opened while the first store is still in use, so the data must be visible to another
        // store on the same database.
        await using var again = await ReopenStoreAsync();
        await again.MigrateAsync();
        // The version is written out, so a schema change that raises it must update this number.
        Assert.Equal(5, await again.GetSchemaVersionAsync());
        Assert.Equal("Kept", (await again.GetPlayerAsync(player))!.DisplayName);
        Assert.Equal("7", (await again.GetUserDataAsync(player, false))["Coins"]);
    }

    [Fact]
    public async Task Concurrent_first_sign_ins_of_one_login_create_one_account()
    {
        // Eight callers use one login key but propose different ids, NEW0 to NEW7. Task.Run lets
        // them overlap even if a store does its work synchronously.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
            Task.Run(() => _store.CreateAccountWithLoginAsync("custom", "t/same-device", null, "NEW" + i, "NEW" + i, 1))));

        // One caller creates the account; the other seven must get the winner's id back, not the
        // one they proposed.
        Assert.Single(results, r => r.Created);
        Assert.Single(results.Select(r => r.PlayerId).Distinct());
        Assert.NotNull(await _store.GetPlayerAsync(results[0].PlayerId));
    }

    [Fact]
    public async Task Login_secret_is_kept_and_replaced()
    {
        var created = await _store.CreateAccountWithLoginAsync("email", "a@b.cd", "hash1", "E1", "E1", 1);
        // The secret is addressed by login kind and player id, not by login key; false means the
        // player has no login of that kind.
        Assert.True(await _store.SetLoginSecretAsync("email", created.PlayerId, "hash2"));
        Assert.Equal("hash2", (await _store.GetLoginAsync("email", "a@b.cd"))!.Secret);
        Assert.False(await _store.SetLoginSecretAsync("email", "NOBODY", "x"));
        // Keys are matched by exact case, so a caller that wants addresses to ignore case must
        // normalize them first.
        Assert.Null(await _store.GetLoginAsync("email", "A@b.cd"));
    }

    [Fact]
    public async Task Linking_respects_the_holder_unless_forced_and_keeps_one_identity_per_player()
    {
        var a = await NewPlayerAsync();
        var b = await NewPlayerAsync();
        Assert.Equal(LinkOutcome.Linked, await _store.LinkLoginAsync("social", "sn1", a, false));
        Assert.Equal(LinkOutcome.AlreadyLinked, await _store.LinkLoginAsync("social", "sn1", a, false));
        // Without force the attempt changes nothing, and a remains the holder.
        Assert.Equal(LinkOutcome.HeldByOther, await _store.LinkLoginAsync("social", "sn1", b, false));
        Assert.Equal(a, (await _store.GetLoginAsync("social", "sn1"))!.PlayerId);

        // Force moves the identity: b gains it and a is left with none.
        Assert.Equal(LinkOutcome.Linked, await _store.LinkLoginAsync("social", "sn1", b, true));
        Assert.Equal(b, (await _store.GetLoginAsync("social", "sn1"))!.PlayerId);
        Assert.Null(await _store.GetLoginKeyOfPlayerAsync("social", a));

        // No force is needed, as nobody holds sn2. Because a player keeps one identity per kind,
        // sn1 is released by the same call.
        Assert.Equal(LinkOutcome.Linked, await _store.LinkLoginAsync("social", "sn2", b, false));
        Assert.Equal("sn2", await _store.GetLoginKeyOfPlayerAsync("social", b));
        Assert.Null(await _store.GetLoginAsync("social", "sn1"));
    }

    [Fact]
    public async Task User_data_upserts_filters_private_entries_and_refuses_past_the_key_limit_atomically()
    {
        var p = await NewPlayerAsync();
        // The limit here is 3 keys. A and B make two, rewriting A adds none, and Secret makes
        // three.
        Assert.True(await _store.WriteUserDataAsync(p, new Dictionary<string, string> { ["A"] = "1", ["B"] = "x;'2'" }, true, 3, 1));
        Assert.True(await _store.WriteUserDataAsync(p, new Dictionary<string, string> { ["A"] = "2" }, true, 3, 2));
        Assert.True(await _store.WriteUserDataAsync(p, new Dictionary<string, string> { ["Secret"] = "s" }, false, 3, 3));

        // A exists but D would be the fourth key, so the whole write is refused: A keeps "2"
        // instead of becoming "3".
        Assert.False(await _store.WriteUserDataAsync(p, new Dictionary<string, string> { ["A"] = "3", ["D"] = "4" }, true, 3, 4));

        Assert.Equal(new Dictionary<string, string> { ["A"] = "2", ["B"] = "x;'2'" }, await _store.GetUserDataAsync(p, false));
        // Reading with true includes the private entry, which the read with false left out; its
        // key counts towards the limit either way.
        Assert.Equal(3, (await _store.GetUserDataAsync(p, true)).Count);
        Assert.Empty(await _store.GetUserDataAsync("NOBODY", true));
    }

    [Fact]
    public async Task Values_come_back_exactly_as_written()
    {
        // empty (which a careless bind stores as NULL), past a small buffer, several bytes per character, SQL-like
        var values = new Dictionary<string, string>
        {
            ["Empty"] = "",
            ["Long"] = string.Concat(Enumerable.Repeat("0123456789", 300)),
            ["Wide"] = string.Concat(Enumerable.Repeat("é✓🎲", 200)),
            ["Quoted"] = "'); DROP TABLE user_data; --",
            ["Blank"] = " ",
        };
        var p = await NewPlayerAsync("Ünïcödé ✓");
        Assert.True(await _store.WriteUserDataAsync(p, values, true, 10, 1));
        // The lengths are chosen to exceed small buffers: Long has 3,000 characters, and Wide has
        // 200 groups of 2 + 3 + 4 bytes, 1,800 bytes in UTF-8 but only 800 UTF-16 units, so a size
        // counted in characters would cut it short.
        Assert.Equal(values, await _store.GetUserDataAsync(p, false));
        Assert.Equal("Ünïcödé ✓", (await _store.GetPlayerAsync(p))!.DisplayName);

        // a login without a secret reads back as null, one with an empty secret as empty
        await _store.CreateAccountWithLoginAsync("email", "none@x.io", null, "PNOSECRET", "N", 1);
        await _store.CreateAccountWithLoginAsync("email", "empty@x.io", "", "PEMPTYSECRET", "E", 1);
        Assert.Null((await _store.GetLoginAsync("email", "none@x.io"))!.Secret);
        Assert.Equal("", (await _store.GetLoginAsync("email", "empty@x.io"))!.Secret);
    }

    [Fact]
    public async Task Friends_are_bounded_unique_and_listed_with_names_and_social_ids()
    {
        var me = await NewPlayerAsync();
        var a = await NewPlayerAsync("Anna");
        var b = await NewPlayerAsync("Joann");
        var c = await NewPlayerAsync();
        // Only Anna gets a social identity, so the friend list must show null for Joann.
        await _store.LinkLoginAsync("social", "snA", a, false);

        // The third argument is the friend limit, 2 throughout. Repeating a or naming an unknown
        // player uses up no place, so b still fits and c is the one too many.
        Assert.Equal(FriendAddOutcome.Added, await _store.AddFriendAsync(me, a, 2, 1));
        Assert.Equal(FriendAddOutcome.AlreadyFriends, await _store.AddFriendAsync(me, a, 2, 2));
        Assert.Equal(FriendAddOutcome.NoSuchPlayer, await _store.AddFriendAsync(me, "NOBODY", 2, 3));
        Assert.Equal(FriendAddOutcome.Added, await _store.AddFriendAsync(me, b, 2, 4));
        Assert.Equal(FriendAddOutcome.TooManyFriends, await _store.AddFriendAsync(me, c, 2, 5));
        // The list is full by now, yet an existing friend is still reported as such: that check
        // takes precedence over the limit.
        Assert.Equal(FriendAddOutcome.AlreadyFriends, await _store.AddFriendAsync(me, b, 2, 6));

        Assert.Equal([new FriendRecord(a, "Anna", "snA"), new FriendRecord(b, "Joann", null)], await _store.GetFriendsAsync(me));
        Assert.True(await _store.RemoveFriendAsync(me, a));
        Assert.False(await _store.RemoveFriendAsync(me, a));
        Assert.Equal([b], (await _store.GetFriendsAsync(me)).Select(f => f.PlayerId));
        // Goes by login kind and not by friendship, so a is listed although it was just removed as
        // a friend.
        Assert.Equal([a], (await _store.GetPlayersWithLoginKindAsync("social", me, 10)).Select(f => f.PlayerId));
    }

    [Fact]
    public async Task Sessions_expire_extend_and_are_swept()
    {
        var p = await NewPlayerAsync();
        await _store.CreateSessionAsync("h1", p, 100);
        await _store.CreateSessionAsync("h2", p, 100);
        await _store.ExtendSessionAsync("h1", 500);
        await _store.ExtendSessionAsync("h1", 300); // never shortens

        Assert.Equal(new SessionRecord(p, 500), await _store.GetSessionAsync("h1"));
        // At time 200 the session h2, due at 100, is swept, while h1 was extended to 500. The
        // count is only checked as a lower bound.
        Assert.True(await _store.DeleteExpiredAsync(200) >= 1);
        Assert.Null(await _store.GetSessionAsync("h2"));
        await _store.DeleteSessionAsync("h1");
        Assert.Null(await _store.GetSessionAsync("h1"));
    }

    [Fact]
    public async Task Recovery_token_works_once_before_it_expires()
    {
        var created = await _store.CreateAccountWithLoginAsync("email", "r@x.io", "old", "R1", "R1", 1);
        await _store.CreateSessionAsync("s", created.PlayerId, 10_000);
        await _store.CreateRecoveryTokenAsync("tok", created.PlayerId, 1000);
        await _store.CreateRecoveryTokenAsync("late", created.PlayerId, 50);

        // This token ended at 50 and is used at 60, so it is refused and the secret "never" must
        // not be stored.
        Assert.Null(await _store.ConsumeRecoveryTokenAsync("late", 60, "never"));
        // Looking a token up does not use it up; the next line can still consume it.
        Assert.Equal(created.PlayerId, await _store.GetRecoveryTokenAsync("tok", 500));
        Assert.Equal(created.PlayerId, await _store.ConsumeRecoveryTokenAsync("tok", 500, "new"));
        // The token would have run until 1000, so the refusal at 501 comes from its having been
        // used.
        Assert.Null(await _store.ConsumeRecoveryTokenAsync("tok", 501, "again"));
        Assert.Null(await _store.GetRecoveryTokenAsync("tok", 501));

        // Only the successful use changed the secret; neither "never" nor "again" was written.
        Assert.Equal("new", (await _store.GetLoginAsync("email", "r@x.io"))!.Secret);
        // Consuming the token also ends the player's sessions, even this one, which was good until
        // 10,000.
        Assert.Null(await _store.GetSessionAsync("s"));
    }

    [Fact]
    public async Task Social_records_round_trip_and_invitable_skips_self_and_players()
    {
        await _store.CreateIdentityAsync(new SocialIdentityRecord("snMe", "Me", 1));
        await _store.CreateIdentityAsync(new SocialIdentityRecord("snFree", "Free", 2));
        await _store.CreateIdentityAsync(new SocialIdentityRecord("snPlays", "Plays", 3));
        await _store.LinkLoginAsync("social", "snPlays", await NewPlayerAsync(), false);

        // Of the three identities, snMe is the one asking and snPlays already belongs to a player,
        // which leaves snFree.
        Assert.Equal(["snFree"], (await _store.ListInvitableAsync("snMe", 10)).Select(i => i.Id));
        Assert.Equal(3, (await _store.ListIdentitiesAsync(10)).Count);
        Assert.Equal("Free", (await _store.GetIdentityAsync("snFree"))!.Name);

        await _store.CreateSocialTokenAsync("th", "snMe", 100);
        Assert.Equal("snMe", await _store.GetSocialTokenIdentityAsync("th", 99));
        // The expiry time itself is already too late: a token that ends at 100 works at 99 and not
        // at 100.
        Assert.Null(await _store.GetSocialTokenIdentityAsync("th", 100));

        await _store.AddAppRequestAsync(new AppRequestRecord("r1", "snMe", "snFree", "Come play this great game!", 5));
        await _store.AddAppRequestAsync(new AppRequestRecord("r2", "snPlays", "snFree", "again", 6));
        // Requests come back newest first, so the one made at 6 precedes the one made at 5.
        Assert.Equal(["r2", "r1"], (await _store.ListAppRequestsAsync("snFree", 10)).Select(r => r.Id));
        // The share is not read back; this only shows that storing it succeeds.
        await _store.AddShareAsync(new ShareRecord("s1", "snMe", "https://x.io", "t", "posted", "p1", 7));
    }

    [Fact]
    public async Task Statements_run_again_answer_for_their_own_values_while_others_write()
    {
        // the same statements, over and over from many callers at once, with a value that is null for some and
        // not for others: each answer must be the caller's own, and a read must see the last answered write
        var players = new string[8];
        for (var i = 0; i < players.Length; i++)
        {
            // Players with an even index get no secret and the others get one of their own, so a
            // value left over from another call would show up as a wrong secret.
            players[i] = "PSTMT" + i;
            await _store.CreateAccountWithLoginAsync("email", $"s{i}@x.io", i % 2 == 0 ? null : "secret" + i, players[i], "N" + i, 1);
        }

        await Task.WhenAll(Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
        {
            for (var n = 0; n < 40; n++)
            {
                // The start is shifted by caller, so at the same step callers read different
                // players: c = 3 and n = 7 give 10 % 8 = 2.
                var i = (c + n) % players.Length;
                var login = await _store.GetLoginAsync("email", $"s{i}@x.io");
                Assert.Equal(players[i], login!.PlayerId);
                Assert.Equal(i % 2 == 0 ? null : "secret" + i, login.Secret);
                // Only callers 0, 4, 8 and 12 write, to players 0 to 3. Each of these players has
                // a single writer, so the read that follows must return exactly the value just
                // written; a second writer would make the check unreliable.
                if (c % 4 == 0)
                {
                    var value = $"{c}-{n}";
                    Assert.True(await _store.WriteUserDataAsync(players[c / 4], new Dictionary<string, string> { ["Level"] = value }, true, 10, n));
                    Assert.Equal(value, (await _store.GetUserDataAsync(players[c / 4], false))["Level"]);
                }
                else Assert.Equal("N" + i, (await _store.GetPlayerAsync(players[i]))!.DisplayName);
            }
        })));
    }
}
