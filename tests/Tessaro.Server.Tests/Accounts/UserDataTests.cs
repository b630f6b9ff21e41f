/*
 * Tests the entries players store about themselves, and their display names: who may read and
 * write them, which input is refused, and that a refused write leaves nothing behind. Each test
 * starts with new players from TestApi.NewPlayerAsync, writes through the API and reads back to
 * see what was really stored. The bounds come from AccountLimits and PlayerNameRule, so the tests
 * follow when a limit changes. Raw JSON bodies are used where a typed request could not carry the
 * bad input.
 */
using System.Net;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed class UserDataTests : IAsyncLifetime
{
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    [Fact]
    public async Task Owner_writes_and_anyone_signed_in_reads_the_public_entries()
    {
        var owner = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        await Api.WriteDataAsync(owner.SessionTicket, owner.PlayerId, new() { ["Level"] = "25000", ["Motto"] = "", ["PlayerName"] = "Guest012345" });
        // Names just one key, so the comparison below shows that a write merges into what is
        // stored: Level changes, while Motto and PlayerName stay.
        await Api.WriteDataAsync(owner.SessionTicket, owner.PlayerId, new() { ["Level"] = "24500" });

        var seen = await Api.ReadDataAsync(other.SessionTicket, owner.PlayerId);
        Assert.Equal(owner.PlayerId, seen.PlayerId);
        Assert.Equal(new Dictionary<string, string> { ["Level"] = "24500", ["Motto"] = "", ["PlayerName"] = "Guest012345" }, seen.Data);
        // A player who has written nothing gives an empty result, not an error.
        Assert.Empty((await Api.ReadDataAsync(owner.SessionTicket, other.PlayerId)).Data);
    }

    [Fact]
    public async Task Private_entries_are_seen_by_the_owner_only_and_keys_filter_the_answer()
    {
        var owner = await Api.NewPlayerAsync();
        var other = await Api.NewPlayerAsync();
        await Api.WriteDataAsync(owner.SessionTicket, owner.PlayerId, new() { ["Level"] = "5", ["Badge"] = ";'1'" });
        // The permission belongs to the entries of this write. Level and Badge, written before
        // without one, must stay readable by others.
        await Api.WriteDataAsync(owner.SessionTicket, owner.PlayerId, new() { ["Note"] = "mine" }, UserDataPermissions.Private);

        // Sorted before comparing, so the test does not depend on the order in which the server
        // returns the keys.
        Assert.Equal(["Badge", "Level"], (await Api.ReadDataAsync(other.SessionTicket, owner.PlayerId)).Data.Keys.Order());
        Assert.Equal("mine", (await Api.ReadDataAsync(owner.SessionTicket, owner.PlayerId)).Data["Note"]);
        // A requested key that the player does not have is left out of the answer without an
        // error.
        var filtered = await Api.OkAsync<UserDataResult>(HttpMethod.Get, AccountRoutes.UserDataOf(owner.PlayerId) + "?keys=Badge,Missing", null, other.SessionTicket);
        Assert.Equal(new Dictionary<string, string> { ["Badge"] = ";'1'" }, filtered.Data);
    }

    [Fact]
    public async Task Answers_are_the_bytes_the_api_serializer_writes_for_them()
    {
        var me = await Api.NewPlayerAsync();
        // Quotes, markup characters, an accent, an emoji made of two UTF-16 units, a backslash and
        // an empty value: the places where two JSON writers are likely to escape differently.
        var tricky = new Dictionary<string, string?> { ["PlayerName"] = "Zo\u00eb \"Z\" <b>&'+", ["Motto"] = "\ud83d\ude00 \u4e2d", ["Note"] = "a\\b/c", ["Level"] = "" };
        // Both calls use SendAsync because the exact text and content type matter here, and
        // OkAsync would return just the deserialized object.
        using var written = await Api.SendAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), new UpdateUserDataRequest(tricky, null), me.SessionTicket);
        using var read = await Api.SendAsync(HttpMethod.Get, AccountRoutes.UserDataOf(me.PlayerId), null, me.SessionTicket);

        foreach (var (res, type) in new[] { (written, typeof(UpdateUserDataResult)), (read, typeof(UserDataResult)) })
        {
            var body = await res.Content.ReadAsStringAsync();
            Assert.Equal("application/json; charset=utf-8", res.Content.Headers.ContentType?.ToString());
            // read back and written again by the serializer every other answer uses: byte for byte the same
            var again = System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonSerializer.Deserialize(body, type, System.Text.Json.JsonSerializerOptions.Web),
                type, System.Text.Json.JsonSerializerOptions.Web);
            Assert.Equal(again, body);
        }
        // The loop proves that the format is stable, not that the value is right; a name altered
        // before it was written would pass it. This compares with what was sent.
        Assert.Equal(tricky["PlayerName"], (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data["PlayerName"]);
    }

    [Fact]
    public async Task Writing_another_players_data_is_refused_and_changes_nothing()
    {
        var owner = await Api.NewPlayerAsync();
        var intruder = await Api.NewPlayerAsync();
        await Api.WriteDataAsync(owner.SessionTicket, owner.PlayerId, new() { ["Level"] = "100" });

        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.UserDataOf(owner.PlayerId),
            new UpdateUserDataRequest(new() { ["Level"] = "999999" }, null), intruder.SessionTicket);

        Assert.Equal((HttpStatusCode.Forbidden, ErrorCodes.Forbidden), (refused.Status, refused.Code));
        // Read back by the owner, because the 403 alone would not show that the stored value was
        // left alone.
        Assert.Equal("100", (await Api.ReadDataAsync(owner.SessionTicket, owner.PlayerId)).Data["Level"]);
    }

    [Fact]
    public async Task Reading_a_player_that_does_not_exist_is_a_not_found()
    {
        var me = await Api.NewPlayerAsync();
        // The ticket is good, so the not-found answer is about the player in the path and not
        // about the caller.
        var missing = await Api.FailAsync(HttpMethod.Get, AccountRoutes.UserDataOf("0000000000000000"), null, me.SessionTicket);
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.PlayerNotFound), (missing.Status, missing.Code));
    }

    /// <summary>
    /// Bodies are raw JSON because some cases, such as a number as a value or half a surrogate
    /// pair, cannot be built from the typed request. Many rows pair the bad entry with a valid
    /// Coins entry, which would show up if the server stored the good part of a refused write.
    /// </summary>
    public static TheoryData<string, string> BadWrites()
    {
        // One entry over the limit, with distinct keys: for a limit of 3 this would be K0 to K3.
        var tooMany = string.Join(",", Enumerable.Range(0, AccountLimits.MaxEntriesPerWrite + 1).Select(i => $"\"K{i}\":\"1\""));
        return new TheoryData<string, string>
        {
            { "{\"data\":{}}", ErrorCodes.InvalidRequest },
            { "{\"permission\":\"public\"}", ErrorCodes.InvalidRequest },
            { "{\"data\":{\"Coins\":\"1\"},\"permission\":\"friends\"}", ErrorCodes.InvalidRequest },
            { $"{{\"data\":{{\"{new string('k', AccountLimits.MaxKeyLength + 1)}\":\"1\",\"Coins\":\"1\"}}}}", ErrorCodes.InvalidKey },
            { "{\"data\":{\"bad key\":\"1\",\"Coins\":\"1\"}}", ErrorCodes.InvalidKey },
            { "{\"data\":{\"\":\"1\"}}", ErrorCodes.InvalidKey },
            { $"{{\"data\":{{\"Coins\":\"1\",\"Big\":\"{new string('x', AccountLimits.MaxValueLength + 1)}\"}}}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":\"1\",\"Nul\":\"a\\u0000b\"}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":\"1\",\"Half\":\"\\ud800\"}}", ErrorCodes.MalformedJson },
            { "{\"data\":{\"Coins\":\"1\",\"Gone\":null}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":5}}", ErrorCodes.MalformedJson },
            { $"{{\"data\":{{{tooMany}}}}}", ErrorCodes.TooManyEntries },
            // names travel inside room events joined by ";"
            { "{\"data\":{\"Coins\":\"1\",\"PlayerName\":\"Ana;5\"}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":\"1\",\"PlayerName\":\"Ana\\nBob\"}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":\"1\",\"PlayerName\":\"\"}}", ErrorCodes.InvalidValue },
            { "{\"data\":{\"Coins\":\"1\",\"PlayerName\":\" \\u200b \"}}", ErrorCodes.InvalidValue },
            { $"{{\"data\":{{\"Coins\":\"1\",\"PlayerName\":\"{new string('n', PlayerNameRule.MaxLength + 1)}\"}}}}", ErrorCodes.InvalidValue },
        };
    }

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task Writes_beyond_the_bounds_are_refused_with_nothing_stored(string body, string code)
    {
        var me = await Api.NewPlayerAsync();
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId), body, me.SessionTicket);
        Assert.Equal((HttpStatusCode.BadRequest, code), (refused.Status, refused.Code));
        // Empty is the right expectation because the player is new and this was its first write.
        Assert.Empty((await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data);
    }

    [Fact]
    public async Task The_largest_allowed_value_is_stored_whole()
    {
        var me = await Api.NewPlayerAsync();
        // The pattern is six characters long, so the text is the largest multiple of six within
        // the limit; for a limit of 100 that would be 96. The é takes two bytes in UTF-8, so the
        // text is longer in bytes than in characters.
        var big = string.Concat(Enumerable.Repeat("é;'3'\n", AccountLimits.MaxValueLength / 6));
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["Motto"] = big });
        Assert.Equal(big, (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data["Motto"]);
    }

    [Fact]
    public async Task A_write_that_would_pass_the_key_limit_stores_none_of_its_entries()
    {
        var me = await Api.NewPlayerAsync();
        // One write may not carry enough entries to reach the player's limit, so the keys go in by
        // batches.
        for (var batch = 0; batch < AccountLimits.MaxKeysPerPlayer / AccountLimits.MaxEntriesPerWrite; batch++)
        {
            // Numbering continues across batches so that no key repeats: with 10 entries per
            // write, batch 2 gives K20 to K29.
            var entries = Enumerable.Range(0, AccountLimits.MaxEntriesPerWrite)
                .ToDictionary(i => $"K{batch * AccountLimits.MaxEntriesPerWrite + i}", _ => (string?)"v");
            await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, entries);
        }
        var have = (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data.Count;
        // Covers a limit that is not a multiple of the batch size. The batches used K0 up to
        // K(have - 1), so numbering from have adds new keys.
        var fill = Enumerable.Range(have, AccountLimits.MaxKeysPerPlayer - have).ToDictionary(i => $"K{i}", _ => (string?)"v");
        // Skipped when nothing is left to add, because a write with no entries is itself refused.
        if (fill.Count > 0) await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, fill);

        // Mixes an allowed update of K0 with one key too many. K0 must keep its old value "v",
        // which shows that the write is taken or refused as a whole.
        var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.UserDataOf(me.PlayerId),
            new UpdateUserDataRequest(new() { ["K0"] = "changed", ["OneTooMany"] = "v" }, null), me.SessionTicket);

        Assert.Equal(ErrorCodes.TooManyEntries, refused.Code);
        var data = (await Api.ReadDataAsync(me.SessionTicket, me.PlayerId)).Data;
        Assert.Equal(AccountLimits.MaxKeysPerPlayer, data.Count);
        Assert.Equal("v", data["K0"]);
        // updating keys already held is still fine at the limit
        await Api.WriteDataAsync(me.SessionTicket, me.PlayerId, new() { ["K0"] = "changed" });
    }

    /// <summary>
    /// Names that are empty, blank, contain a tab, or consist of nothing but spaces and invisible
    /// characters are refused. The last row is accepted because visible letters follow its
    /// direction mark.
    /// </summary>
    [Theory]
    [InlineData("D1BDF0FA4DC2D02D", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("tab\tname", false)]
    [InlineData("\u200B\u200B", false)]
    [InlineData(" \u202E\u200F ", false)]
    [InlineData("\u202EAnna", true)]
    public async Task Display_name_is_stored_within_its_bounds(string name, bool accepted)
    {
        var me = await Api.NewPlayerAsync();
        if (accepted)
        {
            var result = await Api.OkAsync<DisplayNameResult>(HttpMethod.Put, AccountRoutes.DisplayName, new DisplayNameRequest(name), me.SessionTicket);
            // The name comes back exactly as sent, so an accepted invisible character is kept and
            // not stripped.
            Assert.Equal(name, result.DisplayName);
        }
        else
        {
            var refused = await Api.FailAsync(HttpMethod.Put, AccountRoutes.DisplayName, new DisplayNameRequest(name), me.SessionTicket);
            Assert.Equal(ErrorCodes.InvalidDisplayName, refused.Code);
        }
    }

    [Fact]
    public async Task Display_name_over_the_limit_is_refused()
    {
        var me = await Api.NewPlayerAsync();
        // Exactly one character over the limit, built from the limit itself.
        var refused = await Api.FailAsync(HttpMethod.Put, AccountRoutes.DisplayName,
            new DisplayNameRequest(new string('n', AccountLimits.MaxDisplayNameLength + 1)), me.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidDisplayName, refused.Code);
    }
}
