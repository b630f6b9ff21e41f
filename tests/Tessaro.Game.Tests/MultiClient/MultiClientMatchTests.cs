/*
 * Plays whole matches between several clients in one process and checks that all of them end with
 * the same ranking and the same pawn positions. StartMatch puts the humans in one room, gives
 * every client the same match setup and loads the game scene. Step and RunUntil then advance all
 * clients frame by frame, and AssertSameEnd compares the results. Two further tests cover a player
 * leaving and messages between clients. Tests dispose their clients in a finally block, so a
 * failed assertion does not leave engines running.
 */
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.MultiClient;

public class MultiClientMatchTests
{
    private const float Dt = 1f / 30f;

    /// <summary>Humans in one room, bots in the free seats, every client in "GameScene".</summary>
    private static List<MatchClient> StartMatch(InProcessRoomHub hub, string[] humans, int seats, MyGameMode mode, int seed)
    {
        // Each client gets its own seed, so agreement has to come from what they exchange and from
        // the shared setup below.
        var clients = humans.Select((id, i) => new MatchClient(hub, id, seed + i)).ToList();
        Step(clients, 2);
        // The first client creates the room, and the others join only after two more frames, when
        // it exists. The seed in the name ties the room to its test case.
        clients[0].Rooms.CreateRoom("R" + seed, new RoomOptions { MaxPlayers = seats });
        Step(clients, 2);
        foreach (var c in clients.Skip(1)) c.Rooms.JoinRoom("R" + seed);
        Step(clients, 3);
        Assert.All(clients, c => Assert.Equal(humans.Length, c.Rooms.Players.Count));

        // Drawn once from the match seed and handed to every client. If each drew its own, the
        // bots and the starting player would differ between them.
        var botMoves = BotPlayers.generateBotMoves(new Random(seed));
        var first = new Random(seed).Next(seats);
        foreach (var c in clients)
        {
            var gm = c.Gm;
            gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
            gm.requiredPlayers = seats;
            gm.mode = mode;
            gm.payoutCoins = 1000;
            gm.firstPlayerInGame = first;
            var others = humans.Where(h => h != c.Id).ToList();
            // Fills the opponents, so one slot fewer than there are seats: other humans first,
            // then bots named by slot. With P_A and P_B in four seats, P_A gets P_B and the bots
            // of slots 1 and 2, and P_B gets P_A and the same two bots.
            for (var slot = 0; slot < seats - 1; slot++)
            {
                var id = slot < others.Count ? others[slot] : BotPlayers.BotId(slot);
                gm.opponentsIDs[slot] = id;
                gm.opponentsNames[slot] = "Name " + id;
            }
            Assert.True(BotPlayers.extractBotMoves(gm, botMoves));
        }
        foreach (var c in clients) c.Engine.Scenes.Load("GameScene");
        Step(clients, 2);
        return clients;
    }

    private static void Step(List<MatchClient> clients, int frames)
    {
        // One frame for every client per round, so none gets more than a frame ahead of the
        // others.
        for (var i = 0; i < frames; i++)
            foreach (var c in clients) c.Frame(Dt);
    }

    private static bool RunUntil(List<MatchClient> clients, Func<bool> done, float seconds)
    {
        // The limit is game time, not wall time: 6000 seconds are about 180 000 rounds. The
        // condition is tested before each round, so one already true costs no frame, and once more
        // after the last.
        for (var t = 0f; t < seconds; t += Dt)
        {
            if (done()) return true;
            Step(clients, 1);
        }
        return done();
    }

    private static void AssertSameEnd(List<MatchClient> clients, int ranked)
    {
        // Let the last steps settle everywhere.
        Step(clients, 90);
        // The first client is the reference. Its ranking must have the expected length and name
        // nobody twice before the others are compared with it.
        var order = clients[0].FinishOrder();
        var positions = clients[0].Positions();
        Assert.Equal(ranked, order.Length);
        Assert.Equal(order.Length, order.Distinct().Count());
        foreach (var c in clients.Skip(1))
        {
            Assert.Equal(order, c.FinishOrder());
            Assert.Equal(positions, c.Positions());
        }
        // Positions are compared by seat index, which means something only if the seats stand in
        // the same order.
        Assert.Equal(clients[0].Gui!.playerObjects.Select(p => p.id), clients[^1].Gui!.playerObjects.Select(p => p.id));
    }

    /// <summary>
    /// Two humans fill both seats, so no bot plays and both must be ranked. Each mode has a seed of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(2, MyGameMode.Classic, 100)]
    [InlineData(2, MyGameMode.Quick, 200)]
    [InlineData(2, MyGameMode.Master, 300)]
    public void Two_clients_play_a_whole_match_and_agree(int seats, MyGameMode mode, int seed)
    {
        var hub = new InProcessRoomHub();
        var clients = StartMatch(hub, ["P_A", "P_B"], seats, mode, seed);
        try
        {
            Assert.True(RunUntil(clients, () => clients.All(c => c.Over), 6000f), "the match did not end on every client");
            AssertSameEnd(clients, 2);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Covers no bot, two bots and one bot in four seats. Bots are ranked too, so the finish order
    /// always holds four.
    /// </summary>
    [Theory]
    [InlineData(new[] { "P_A", "P_B", "P_C", "P_D" }, MyGameMode.Classic, 400)]
    [InlineData(new[] { "P_A", "P_B" }, MyGameMode.Master, 500)]
    [InlineData(new[] { "P_A", "P_B", "P_C" }, MyGameMode.Quick, 600)]
    public void Four_seats_with_humans_and_bots_play_a_whole_match_and_agree(string[] humans, MyGameMode mode, int seed)
    {
        var hub = new InProcessRoomHub();
        var clients = StartMatch(hub, humans, 4, mode, seed);
        try
        {
            Assert.True(RunUntil(clients, () => clients.All(c => c.Over), 8000f), "the match did not end on every client");
            AssertSameEnd(clients, 4);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void A_client_that_leaves_mid_match_is_departed_on_the_others()
    {
        var hub = new InProcessRoomHub();
        var clients = StartMatch(hub, ["P_A", "P_B", "P_C"], 4, MyGameMode.Classic, 700);
        try
        {
            // 1200 frames at 1/30 s are 40 seconds of play, enough to be in mid match; the next
            // check makes sure it is not over.
            Step(clients, 30 * 40);
            var leaver = clients[1];
            Assert.False(leaver.Over);
            Assert.True(leaver.Engine.FindByName("LeaveButton") is not null);
            Assert.True(leaver.Host.Click("LeaveButton"));
            Assert.True(leaver.Host.Click("LeaveYes"));
            var stayers = new List<MatchClient> { clients[0], clients[2] };
            // Taken off the list because it is disposed here; the finally block then disposes only
            // those who stayed. Should an earlier check fail, it is still on the list and is
            // cleaned up there.
            clients.Remove(leaver);
            leaver.Host.Step(Dt);
            leaver.Dispose();
            Step(stayers, 5);
            foreach (var c in stayers)
            {
                // Found by id and not by a fixed index, as the seat number is not what this test
                // is about.
                var seat = c.Gui!.playerObjects.FindIndex(p => p.id == "P_B");
                var frame = c.Gui.Frame(c.Gui.playerObjects[seat])!;
                Assert.False(frame.Active);
                Assert.True(frame.leftRoomObject!.ActiveSelf);
                Assert.All(c.Gui.playerObjects[seat].pawns, p => Assert.Equal(-1, p.GetComponent<Tessaro.Game.Board.LudoPawnController>()!.currentPosition));
                // Four seats less the one who left. The bot still counts as active.
                Assert.Equal(3, c.Gui.ActivePlayersInRoom);
            }
            Assert.True(RunUntil(stayers, () => stayers.All(c => c.Over), 8000f), "the match did not end after the departure");
            // Three are ranked: the two remaining humans and the bot. The one who left gets no
            // place.
            AssertSameEnd(stayers, 3);
            Assert.DoesNotContain("P_B", stayers[0].FinishOrder());
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    [Fact]
    public void Chat_and_emoji_reach_the_senders_bubble_on_the_other_clients_and_a_friend_request_only_its_target()
    {
        var hub = new InProcessRoomHub();
        var clients = StartMatch(hub, ["P_A", "P_B", "P_C"], 4, MyGameMode.Classic, 800);
        try
        {
            // Stops the automatic players, so the clicks below are the only input while the frames
            // still run.
            foreach (var c in clients) c.AutoPlay = false;
            var a = clients[0];
            Assert.True(a.Host.Click("ChatButton"));
            a.Host.Step(); // laid out and drawn before the tap
            Assert.True(a.Host.Click("Phrase2"));
            Step(clients, 2);
            foreach (var c in clients.Skip(1))
            {
                var seat = c.Gui!.playerObjects.First(p => p.id == "P_A");
                Assert.True(seat.ChatBubble!.ActiveSelf);
                // The button's number is the index of the phrase, so Phrase2 must arrive as entry
                // 2.
                Assert.Equal(Tessaro.Game.Core.StaticStrings.chatMessages[2], seat.ChatBubbleText!.GetComponent<Tessaro.Engine.Label>()!.Text);
            }

            var friends = new RecordingFriends();
            // Only the sender's service is replaced. It reports success at once, after which the
            // request travels through the room to P_C.
            a.Engine.Services.Set<Tessaro.Game.Platform.IFriendsService>(friends);
            a.Gui!.ButtonClick("P_C");
            Assert.True(a.Host.Click("AddFriendButton"));
            Step(clients, 2);
            Assert.Equal(["P_C"], friends.Added);
            // P_B is in the same room and must see nothing, which shows that the request is
            // addressed and not broadcast.
            Assert.False(clients[1].Gui!.invitiationDialog!.ActiveSelf);
            Assert.True(clients[2].Gui!.invitiationDialog!.ActiveSelf);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Notes each friend asked for and answers with success before returning, so the sender's next
    /// step follows within the same click.
    /// </summary>
    private sealed class RecordingFriends : Tessaro.Game.Platform.IFriendsService
    {
        public List<string> Added { get; } = [];
        public void AddFriend(string friendId, Action onSuccess, Action<string> onFailure)
        {
            Added.Add(friendId);
            onSuccess();
        }
    }
}
