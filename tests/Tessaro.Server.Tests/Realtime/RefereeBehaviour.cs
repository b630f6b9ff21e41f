using Microsoft.Extensions.DependencyInjection;
using Tessaro.Protocol.Realtime;
using Tessaro.Rules;
using Tessaro.Server.Referee;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Tests.Realtime;

/// <summary>
/// The room service referees a started match: events no legal play produces go back refused and reach nobody.
/// Run on one server and on a cluster whose instances take the connections in turn, so the players of one room
/// send through different instances.
/// </summary>
public abstract class RefereeBehaviour
{
    protected abstract Task<RealtimeTestServer> ServerAsync();

    /// <summary>Two players in a started two-seat Classic room; seat 0 ("a…") throws first.</summary>
    private async Task<(TestRoomClient A, TestRoomClient B)> StartedRoomAsync(string mode = "Classic")
    {
        var server = await ServerAsync();
        var tag = Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + tag);
        var b = await TestRoomClient.ConnectAsync(server, "b" + tag);
        var created = await a.CreateAsync(null, 2, new()
        {
            ["m"] = RoomPropertyValue.Of(mode + "TwoPlayer500"),
            ["fp"] = RoomPropertyValue.Of(0),
            ["bt"] = RoomPropertyValue.Of(BotScript.Generate(new Random(1))),
        });
        Assert.True((await b.JoinAsync(created.Room!.Name)).Ok);
        await a.RaiseAsync(MatchEventCodes.StartGame);
        Assert.Equal(MatchEventCodes.StartGame, (await b.Events.NextAsync()).Code);
        return (a, b);
    }

    [Fact]
    public async Task Throws_moves_finishes_and_turn_ends_that_no_legal_play_produces_are_refused()
    {
        var (a, b) = await StartedRoomAsync();

        // (sender, code, payload, refusal expected)
        var steps = new (TestRoomClient From, int Code, object Payload, bool Refused)[]
        {
            (b, MatchEventCodes.DiceRoll, "3;1", true),      // out of turn
            (b, MatchEventCodes.DiceRoll, "3;0", true),      // for another player's seat
            (a, MatchEventCodes.PawnMove, "0;0;3", true),    // a move before any throw
            (a, MatchEventCodes.DiceRoll, "3;0", false),     // nothing can come out with a 3
            (a, MatchEventCodes.DiceRoll, "6;0", true),      // no second throw due
            (a, MatchEventCodes.PawnMove, "0;0;3", true),    // nothing to move
            (a, MatchEventCodes.FinishedGame, "", true),     // a finish the board does not show
            (a, MatchEventCodes.NextPlayerTurn, 0, false),
            (a, MatchEventCodes.NextPlayerTurn, 0, true),    // not its turn any more
            (b, MatchEventCodes.DiceRoll, "6;1", false),
            (b, MatchEventCodes.PawnMove, "0;1;5", true),    // not the value thrown
            (b, MatchEventCodes.PawnMove, "0;1;6", false),
            (b, MatchEventCodes.SendChatMessage, "hi;" + b.Player, false), // not a match move: always carried
        };
        foreach (var (from, code, payload, refused) in steps)
        {
            var to = from == a ? b : a;
            var text = code == MatchEventCodes.FinishedGame ? from.Player : payload as string;
            if (payload is int i) await from.RaiseAsync(code, i);
            else await from.RaiseAsync(code, text!);
            if (refused)
            {
                Assert.False(string.IsNullOrWhiteSpace(await from.Refused.NextAsync()));
                continue;
            }
            var got = await to.Events.NextAsync();
            Assert.Equal((code, text ?? ""), (got.Code, got.Text ?? (got.Kind == RoomEventKind.Int ? "" : "")));
        }
        // Nothing refused reached the other side.
        Assert.Empty(await a.Events.DrainAsync());
        Assert.Empty(await b.Events.DrainAsync());
    }

    private async Task<MatchLog> StoredLogAsync(string player)
    {
        var store = (IMatchLogStore)(await ServerAsync()).Services.GetRequiredService<IAccountStore>();
        for (var tries = 0; tries < 400; tries++)
        {
            var log = (await store.ListMatchesAsync(100)).Select(r => MatchLog.FromJson(r.Log)).FirstOrDefault(l => l!.Seats.Contains(player));
            if (log is not null) return log;
            await Task.Delay(25);
        }
        throw new Xunit.Sdk.XunitException("no match log stored for " + player);
    }

    [Fact]
    public async Task A_departure_that_leaves_one_player_ends_the_match_and_its_log_replays_to_the_same_order()
    {
        var (a, b) = await StartedRoomAsync("Quick");
        await a.RaiseAsync(MatchEventCodes.DiceRoll, "2;0");
        await b.Events.NextAsync();
        await a.RaiseAsync(MatchEventCodes.NextPlayerTurn, 0);
        await b.Events.NextAsync();
        Assert.True(await b.LeaveAsync());

        var log = await StoredLogAsync(a.Player);
        Assert.Equal("over", log.Outcome);
        Assert.Equal("Quick", log.Mode);
        Assert.Equal([0], log.FinishOrder); // the one left takes the only place
        Assert.Equal([MatchEventCodes.DiceRoll, MatchEventCodes.NextPlayerTurn, 0], log.Events.Select(e => e.Code));
        Assert.Equal(MatchLog.Left, log.Events[2].Verdict);
        Assert.Equal(log.FinishOrder, log.Replay());
    }

    [Fact]
    public async Task A_room_that_empties_while_bots_still_play_stores_its_log_as_abandoned()
    {
        var server = await ServerAsync();
        var tag = Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + tag);
        var b = await TestRoomClient.ConnectAsync(server, "b" + tag);
        var created = await a.CreateAsync(null, 4, new()
        {
            ["m"] = RoomPropertyValue.Of("ClassicFourPlayer500"),
            ["fp"] = RoomPropertyValue.Of(3),
            ["bt"] = RoomPropertyValue.Of(BotScript.Generate(new Random(2))),
        });
        Assert.True((await b.JoinAsync(created.Room!.Name)).Ok);
        await a.RaiseAsync(MatchEventCodes.StartWithBots);
        await a.RaiseAsync(MatchEventCodes.StartGame);
        await b.Events.NextAsync(e => e.Code == MatchEventCodes.StartGame);
        Assert.True(await b.LeaveAsync());
        Assert.True(await a.LeaveAsync());

        var log = await StoredLogAsync(a.Player);
        Assert.Equal("abandoned", log.Outcome);
        // Bots take the seats the room did not fill, and sort before the players.
        Assert.Equal(["_BOT1", "_BOT2", a.Player, b.Player], log.Seats);
    }

    [Fact]
    public async Task A_room_found_by_random_matching_is_refereed_from_its_start()
    {
        var server = await ServerAsync();
        var tag = Guid.NewGuid().ToString("N")[..8];
        var a = await TestRoomClient.ConnectAsync(server, "a" + tag);
        var b = await TestRoomClient.ConnectAsync(server, "b" + tag);
        var key = new Dictionary<string, RoomPropertyValue> { ["m"] = RoomPropertyValue.Of("ClassicTwoPlayer500"), ["t"] = RoomPropertyValue.Of(tag) };
        var props = new Dictionary<string, RoomPropertyValue>(key) { ["fp"] = RoomPropertyValue.Of(1), ["bt"] = RoomPropertyValue.Of(BotScript.Generate(new Random(3))) };
        Assert.True((await a.CreateAsync(null, 2, props, ["m", "t"])).Ok);
        Assert.True((await b.JoinRandomAsync(key, 2)).Ok);
        await a.RaiseAsync(MatchEventCodes.StartGame);
        await b.Events.NextAsync(e => e.Code == MatchEventCodes.StartGame);

        // Seat 1 (b) throws first; a move by seat 0 and a move by the wrong value are refused and reach nobody.
        await b.RaiseAsync(MatchEventCodes.DiceRoll, "6;1");
        Assert.Equal("6;1", (await a.Events.NextAsync()).Text);
        await a.RaiseAsync(MatchEventCodes.PawnMove, "0;0;6");
        Assert.False(string.IsNullOrWhiteSpace(await a.Refused.NextAsync()));
        await b.RaiseAsync(MatchEventCodes.PawnMove, "0;1;4");
        Assert.False(string.IsNullOrWhiteSpace(await b.Refused.NextAsync()));
        await b.RaiseAsync(MatchEventCodes.PawnMove, "0;1;6");
        Assert.Equal("0;1;6", (await a.Events.NextAsync()).Text);
        Assert.Empty(await a.Events.DrainAsync());
        Assert.Empty(await b.Events.DrainAsync());
    }
}
