/*
 * Drives signed-in clients through the lobby of one real server, which the tests of the class
 * share. NetworkMatch.SignedIn returns once its clients are in the lobby, and each test then makes
 * them search, create, join or leave. PumpUntil waits for network answers with the game clocks
 * held still. RunUntil moves the clocks, which the wait for bots and the start of a match depend
 * on.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.EndToEnd.Tests;

/// <summary>The way into a match over the real game server: tables, private rooms by code, leaving the lobby.</summary>
public sealed class LobbyNetworkTests(GameServerFixture server) : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// Real time, not game time: RunUntil measures it with a stopwatch while the game clocks run
    /// much faster.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);

    [Fact]
    public async Task Different_stakes_never_meet()
    {
        await using var m = NetworkMatch.SignedIn(server.Address, ["Pia", "Quin"], 71);
        var (a, b) = (m.Live[0], m.Live[1]);
        a.Play(MyGameMode.Classic, MyGameType.TwoPlayer, 500);
        // The first room must stand open before the second search; otherwise the two could miss
        // each other by timing alone, whatever their stakes.
        m.PumpUntil(() => a.Rooms.InRoom && a.Gm.currentPlayersCount == 1, "the first room");
        b.Play(MyGameMode.Classic, MyGameType.TwoPlayer, 2000);
        m.PumpUntil(() => b.Rooms.InRoom && b.Gm.currentPlayersCount == 1, "the second room");
        Assert.NotEqual(a.Rooms.CurrentRoom!.Name, b.Rooms.CurrentRoom!.Name);
        // The matching key is mode, type and stake run together: Classic + TwoPlayer + 2000.
        Assert.Equal("ClassicTwoPlayer2000", b.Rooms.CurrentRoom.CustomProperties["m"]);
        // Each gets a bot after the wait and plays it.
        Assert.True(m.RunUntil(() => a.InMatch && b.InMatch, Limit));
        Assert.Equal(["_BOT0"], a.Gui!.playerObjects.Where(p => p.isBot).Select(p => p.id));
        Assert.Equal(["_BOT0"], b.Gui!.playerObjects.Where(p => p.isBot).Select(p => p.id));
    }

    [Fact]
    public async Task A_private_room_is_joined_by_code_and_started_by_its_creator()
    {
        await using var m = NetworkMatch.SignedIn(server.Address, ["Rex", "Sal", "Tom"], 72);
        var host = m.Live[0];
        host.CreatePrivate(1000);
        m.PumpUntil(() => host.Rooms.InRoom && host.Gm.privateRoomID is not null, "the private room");
        var code = host.Gm.privateRoomID!;
        Assert.True(Matchmaker.IsRoomCode(code));
        Assert.Equal(1000, host.Rooms.CurrentRoom!.CustomProperties["pc"]);
        foreach (var g in m.Live.Skip(1))
        {
            m.PumpUntil(() => g.Rooms.LobbyRooms.Any(r => r.Name == code), "the room in " + g.Name + "'s list");
            // Joining says only that the code was accepted for an attempt, as an unknown
            // eight-digit code gets it too; the count of three below proves the entry.
            Assert.Equal(Matchmaker.CodeOutcome.Joining, g.Matchmaking.JoinPrivateRoom(code));
        }
        m.PumpUntil(() => m.Live.All(c => c.Gm.currentPlayersCount == 3), "everyone shown in every lobby");
        // The guests set no stake in this test, so this must agree with the 1000 the host's room
        // carries.
        Assert.All(m.Live.Skip(1), g => Assert.Equal(1000, g.Gm.payoutCoins));
        host.Matchmaking.StartGamePrivate();
        Assert.True(m.RunUntil(() => m.Live.All(c => c.InMatch), Limit));
        var ids = host.Gui!.playerObjects.Select(p => p.id).ToArray();
        Assert.Equal(3, ids.Length);
        Assert.DoesNotContain(ids, BotPlayers.IsBot);
        Assert.All(m.Live, c => Assert.Equal(ids, c.Gui!.playerObjects.Select(p => p.id)));
        Assert.True(m.RunUntil(() => m.Live.All(c => c.Over), TimeSpan.FromSeconds(60)), "the match did not end everywhere");
        m.Play(3f);
        Assert.All(m.Live, c => Assert.Equal(host.FinishOrder(), c.FinishOrder()));
    }

    /// <summary>
    /// The four-character code is refused at once by the return value. The eight-digit one starts a
    /// join whose failure arrives later through JoinFailed, so that case has to pump frames.
    /// </summary>
    [Theory]
    [InlineData("00000000")]
    [InlineData("1234")]
    public async Task A_bad_or_unknown_code_joins_nothing(string code)
    {
        await using var m = NetworkMatch.SignedIn(server.Address, ["Uma"], 73);
        var a = m.Live[0];
        var outcome = a.Matchmaking.JoinPrivateRoom(code);
        if (code.Length != 8)
        {
            Assert.Equal(Matchmaker.CodeOutcome.NotACode, outcome);
            return;
        }
        Assert.Equal(Matchmaker.CodeOutcome.Joining, outcome);
        m.PumpUntil(() => a.JoinFailure is not null, "the join failure");
        Assert.False(a.Rooms.InRoom);
        Assert.False(a.Matchmaking.RequestPending);
    }

    [Fact]
    public async Task A_player_leaving_the_lobby_frees_the_seat_and_bots_fill_it()
    {
        await using var m = NetworkMatch.SignedIn(server.Address, ["Vic", "Wes", "Xia"], 74);
        var (a, b, c) = (m.Live[0], m.Live[1], m.Live[2]);
        a.Play(MyGameMode.Classic, MyGameType.FourPlayer, 500);
        m.PumpUntil(() => a.Rooms.InRoom && a.Gm.currentPlayersCount == 1, "the room");
        b.Play(MyGameMode.Classic, MyGameType.FourPlayer, 500);
        c.Play(MyGameMode.Classic, MyGameType.FourPlayer, 500);
        m.PumpUntil(() => a.Gm.currentPlayersCount == 3 && c.Gm.currentPlayersCount == 3 && b.Gm.currentPlayersCount == 3, "three in every lobby");
        b.Matchmaking.CancelWaitingForPlayer();
        // RunUntil steps only Live, while PumpUntil and disposal go through All, so the leaver
        // still gets the frames it needs to finish leaving.
        m.Live.Remove(b);
        m.PumpUntil(() => a.Gm.currentPlayersCount == 2 && c.Gm.currentPlayersCount == 2 && !b.Rooms.InRoom, "the leaver gone");
        Assert.DoesNotContain(b.Id, a.Gm.opponentsIDs);
        Assert.True(m.RunUntil(() => a.InMatch && c.InMatch, Limit));
        var ids = a.Gui!.playerObjects.Select(p => p.id).ToArray();
        Assert.Equal(ids, c.Gui!.playerObjects.Select(p => p.id));
        // Four seats less the two remaining humans leaves two bots, one of them in the freed seat.
        Assert.Equal(2, ids.Count(BotPlayers.IsBot));
        Assert.False(b.InMatch);
    }
}
