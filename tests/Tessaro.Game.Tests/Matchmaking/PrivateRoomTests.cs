/*
 * Checks private rooms from creation to start: the creator gets an eight-digit code, guests type
 * it, and the creator starts the match. Create and TypeCode carry out the menu steps the tests
 * share, and the devices run in one LobbyWorld that is stepped by frames. Besides the normal
 * course, the tests cover codes that are incomplete or unknown, a full room, a stake the guest
 * cannot pay, and either side leaving.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Matchmaking;

public sealed class PrivateRoomTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test starts with an empty hub
    /// and no clients, and Dispose ends its devices.
    /// </summary>
    private readonly LobbyWorld _w = new(300);

    public void Dispose() => _w.Dispose();

    private LobbyClient Add(string id, int coins = 25000, bool connect = true, Func<IRoomService, GameEngine, IRoomService>? wrap = null) =>
        _w.Add(id, coins, connect, wrap);

    private void Step(int frames) => _w.Step(frames);

    private bool RunUntil(Func<bool> done, float seconds) => _w.RunUntil(done, seconds);

    /// <summary>The creator opens a private room at a stake; answers its code once the room exists.</summary>
    private string Create(LobbyClient host, int stakeIndex = 0)
    {
        // Index 2 opens the private variant of the table screen; PlayTable uses 0 and 1 for public
        // tables.
        host.Menu!.ShowGameConfiguration(2);
        host.ChooseAndPlay(MyGameMode.Classic, 2, stakeIndex);
        // The lobby opens before the room exists, so a placeholder stands where the code will be.
        Assert.Equal(ControlAvatars.FetchingText, host.Lobby!.RoomIDText!.Text);
        Assert.True(host.Lobby.RoomIDObject!.ActiveInHierarchy);
        Assert.True(RunUntil(() => host.Rooms!.InRoom, 2));
        // Two more frames let the label change from the placeholder to the code that is returned.
        Step(2);
        return host.Lobby.RoomIDText.Text;
    }

    /// <summary>
    /// Opens the code dialog and fills it in but does not tap join, so a test can look at the
    /// button first.
    /// </summary>
    private void TypeCode(LobbyClient c, string code)
    {
        c.Menu!.ShowGameConfiguration(2);
        c.Host.Click(c.Menu.GameConfiguration!.privateRoomJoin!);
        var dialog = c.Menu.CodeDialog!;
        Assert.True(dialog.Object.ActiveInHierarchy);
        dialog.field!.Text = code;
    }

    private static bool JoinEnabled(LobbyClient c) => c.Menu!.CodeDialog!.join!.Interactable;

    [Fact]
    public void Friends_join_by_code_and_the_creator_starts_with_whoever_is_there()
    {
        var host = Add("H");
        var a = Add("A");
        var b = Add("B");
        var code = Create(host, 1);
        Assert.True(Matchmaker.IsRoomCode(code));
        Assert.Equal(code, host.Gm.privateRoomID);
        Assert.All(host.Lobby!.InviteToJoinButtons, i => Assert.True(i!.ActiveInHierarchy));
        // The creator is still alone, and a match needs at least one guest before it can be
        // started.
        Assert.False(host.Lobby.startButtonPrivate!.Interactable);

        TypeCode(a, code);
        Assert.True(JoinEnabled(a));
        Assert.True(a.Host.Click(a.Menu!.CodeDialog!.join!.Object));
        // Waits for both sides: the creator must see the guest, and the guest the creator.
        Assert.True(RunUntil(() => host.Shown()[0] == "A" && a.Shown()[0] == "H", 3));
        // The guest sees the leave button but neither the code nor invitations.
        Assert.False(a.Lobby!.RoomIDObject!.ActiveInHierarchy);
        Assert.All(a.Lobby.InviteToJoinButtons, i => Assert.False(i!.ActiveInHierarchy));
        Assert.True(a.Lobby.CancelButton!.ActiveInHierarchy);
        // The guest never chose a stake; the 2000 comes from the room, which was created at stake
        // index 1.
        Assert.Equal(2000, a.Gm.payoutCoins);
        Assert.True(host.Lobby.startButtonPrivate.Interactable);

        TypeCode(b, code);
        b.Host.Click(b.Menu!.CodeDialog!.join!.Object);
        Assert.True(RunUntil(() => host.Gm.currentPlayersCount == 3 && b.Gm.currentPlayersCount == 3, 3));

        // Long after, no bot has come: private rooms never get them.
        for (var i = 0; i < 12 * 30; i++) Step(1);
        Assert.DoesNotContain(host.Gm.opponentsIDs, id => BotPlayers.IsBot(id));
        // Three players are present, but with a seat still free nothing starts until the creator
        // taps.
        Assert.False(host.InMatch);

        // A double tap starts one match.
        Assert.True(host.Host.Click(host.Lobby.startButtonPrivate.Object));
        // The second tap must find the button no longer clickable, and the stake checked below
        // must have been taken only once.
        Assert.False(host.Host.Click(host.Lobby.startButtonPrivate.Object));
        Assert.True(RunUntil(() => _w.Clients.All(c => c.InMatch), 6));
        Assert.All(_w.Clients, c => Assert.Equal(3, c.Gui!.playerObjects.Count));
        Assert.All(_w.Clients, c => Assert.Equal(25000 - 2000, c.Coins));
        Assert.False(host.Rooms!.CurrentRoom!.IsOpen);
    }

    [Fact]
    public void The_creator_shares_the_room_code_as_the_call_code_once_the_room_has_one()
    {
        var host = Add("H");
        host.Menu!.ShowGameConfiguration(2);
        host.ChooseAndPlay(MyGameMode.Classic, 2, 0);
        // A known text on the clipboard shows whether the tap on the placeholder copied anything.
        host.Engine.Device.SetClipboard("before");
        var button = host.Lobby!.RoomIDObject!.Find("ShareVideoCodeButton")!;
        Assert.True(button.ActiveInHierarchy);
        // "Fetching..." is no code to share
        host.Host.Click(button);
        Assert.Equal("before", host.Engine.Device.GetClipboard());

        Assert.True(RunUntil(() => host.Rooms!.InRoom, 2));
        Step(2);
        var code = host.Lobby.RoomIDText!.Text;
        Assert.True(Matchmaker.IsRoomCode(code));
        Assert.True(host.Host.Click(button));
        Assert.Equal("My Video Call Password: " + code + "\n\nDownload the Tessaro - Video Voice Call " + StaticStrings.StoreLink,
            host.Engine.Device.GetClipboard());
        // the match's call meets in the channel named by the room, so the shared code joins it
        Assert.Equal(code, host.Rooms!.CurrentRoom!.Name);
    }

    [Theory]
    [InlineData("1234567", false)]
    [InlineData("12345678", true)]
    [InlineData("00000001", true)]
    public void Eight_digits_enable_the_join_button(string typed, bool enabled)
    {
        var a = Add("A");
        TypeCode(a, typed);
        Assert.Equal(enabled, JoinEnabled(a));
        // The hint text is the opposite of the button: shown while the code is incomplete and gone
        // once joining is possible.
        Assert.Equal(!enabled, a.Menu!.CodeDialog!.confirmationText!.Object.ActiveSelf);
    }

    [Fact]
    public void An_unknown_code_shows_the_room_services_message()
    {
        var a = Add("A");
        // Well formed, so the dialog lets it through, but no room was created in this test and the
        // refusal must come from the room service.
        TypeCode(a, "99999999");
        a.Host.Click(a.Menu!.CodeDialog!.join!.Object);
        Assert.True(RunUntil(() => a.FailedReason is not null, 2));
        Assert.False(a.Rooms!.InRoom);
        // OK closes the lobby; the player may try again.
        a.Host.Click(a.Lobby!.FailedToJoinRoomWindow!.Find("Card/OkButton")!);
        Assert.False(a.Lobby.matchPlayersCanvas!.ActiveInHierarchy);
        // The failed request must no longer count as pending once the lobby is closed, or a new
        // attempt could be held back.
        Assert.False(a.Matchmaking.RequestPending);
    }

    [Fact]
    public void A_full_room_refuses_the_fifth_with_the_services_message()
    {
        var host = Add("H");
        var code = Create(host);
        foreach (var id in new[] { "A", "B", "C" })
        {
            var c = Add(id);
            TypeCode(c, code);
            c.Host.Click(c.Menu!.CodeDialog!.join!.Object);
            // Five frames between guests let each one enter before the next tries.
            Step(5);
        }
        // Four present: the match starts by itself; the room is closed to a fifth.
        var late = Add("Late");
        // The late device needs time to connect and reach the lobby, so that its join fails
        // because of the room and not for lack of a connection.
        Step(10);
        TypeCode(late, code);
        late.Host.Click(late.Menu!.CodeDialog!.join!.Object);
        // Checked before the match begins, so the refusal is seen while the others are still on
        // their way in.
        Assert.True(RunUntil(() => late.FailedReason is not null, 3));
        Assert.True(RunUntil(() => host.InMatch, 6));
        Assert.Equal(4, host.Gui!.playerObjects.Count);
    }

    [Fact]
    public void A_stake_above_the_balance_is_not_joined()
    {
        // The creator must afford the stake too: 100000 covers the 50000 at index 3, while the
        // guest's 10000 does not.
        var host = Add("H", coins: 100000);
        var code = Create(host, 3); // 50k
        var poor = Add("Poor", coins: 10000);
        TypeCode(poor, code);
        poor.Host.Click(poor.Menu!.CodeDialog!.join!.Object);
        Step(5);
        Assert.True(poor.Menu.NotEnoughCoinsDialog!.ActiveInHierarchy);
        Assert.False(poor.Rooms!.InRoom);
        // Only the creator is in the room, so the guest was turned away without taking a place.
        Assert.Single(host.Rooms!.Players);
    }

    [Fact]
    public void The_creator_leaving_closes_the_room_for_the_guests()
    {
        var host = Add("H");
        var a = Add("A");
        var code = Create(host);
        TypeCode(a, code);
        a.Host.Click(a.Menu!.CodeDialog!.join!.Object);
        // The guest must be inside and see the creator first, or the closing would have nobody to
        // reach.
        Assert.True(RunUntil(() => a.Shown()[0] == "H", 3));
        host.Host.Click(host.Lobby!.CancelButton!);
        Assert.True(RunUntil(() => a.FailedReason == "Room closed", 3));
        // Seeing the message is not enough: the guest's device must also leave the room, which may
        // take some frames more.
        Assert.True(RunUntil(() => !a.Rooms!.InRoom, 2));
        Assert.False(a.InMatch);
    }

    [Fact]
    public void A_guest_who_leaves_frees_the_place_and_the_start_button_waits_again()
    {
        var host = Add("H");
        var a = Add("A");
        var code = Create(host);
        TypeCode(a, code);
        a.Host.Click(a.Menu!.CodeDialog!.join!.Object);
        Assert.True(RunUntil(() => host.Shown()[0] == "A", 3));
        a.Host.Click(a.Lobby!.CancelButton!);
        // The place must be empty again on the creator's device, not merely vacated on the
        // guest's.
        Assert.True(RunUntil(() => host.Shown()[0] is null, 3));
        Assert.Equal(1, host.Gm.currentPlayersCount);
        // With the count back at 1 the creator is alone, so starting is blocked again and the
        // freed place offers its invitation once more.
        Assert.False(host.Lobby!.startButtonPrivate!.Interactable);
        Assert.True(host.Lobby.InviteToJoinButtons[0]!.ActiveInHierarchy);
        Assert.False(a.Lobby.matchPlayersCanvas!.ActiveInHierarchy);
    }
}
