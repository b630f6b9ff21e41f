/*
 * Takes a guest through backend login, room token, room service and chat, in that order because
 * each step needs the one before. Login gives the player id, the signed-in backend gives the
 * token, and both values then open the rooms and the chat. Backend answers come as callbacks that
 * set local variables, so the test pumps until each is no longer null, and an error callback fails
 * the test.
 */
using Tessaro.Game.Platform.Backend;
using Tessaro.Game.Platform.Chat;
using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Tests.Realtime;

/// <summary>The game's path from a guest sign-in to the room and chat services, all over the real server.</summary>
public sealed class SignInToRoomsTests : IAsyncLifetime
{
    private const string RoomAppId = "6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13";
    private ClientHarness _h = null!;

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public async Task A_guest_gets_a_room_token_from_the_backend_and_reaches_the_lobby_and_the_chat()
    {
        using var backend = new HttpBackendService(_h.Settings.ServerAddress, _h.Engine.Dispatcher);
        string? player = null, token = null;
        backend.LoginWithCustomId("tessaro", Guid.NewGuid().ToString(), true, r => player = r.PlayerId, e => Assert.Fail(e.ToString()));
        Assert.True(_h.Pump(() => player is not null));
        // The spaces around the app id are part of the test: a padded id must still get a token.
        backend.GetRoomServiceToken(" " + RoomAppId + " ", r => token = r.Token, e => Assert.Fail(e.ToString()));
        Assert.True(_h.Pump(() => token is not null));

        var rooms = _h.Rooms();
        var rec = new RoomRecorder(_h);
        rooms.AddCallbackTarget(rec);
        rooms.Connect(player!, token!, "1.4");
        Assert.True(_h.Pump(() => rec.Has("master")));
        rooms.JoinLobby();
        Assert.True(_h.Pump(() => rooms.InLobby));
        // The nickname in the rooms is the player id the backend gave out, passed in through
        // Connect.
        Assert.Equal(player, rooms.NickName);

        // The room token is reused for the chat, as the game does.
        var chatRec = new ChatRecorder(_h);
        await using var chat = new SignalRChatService(_h.Settings, chatRec, _h.Engine.Dispatcher, _h.Engine.Log);
        chat.Connect("0e9b2f47-83c1-4d6a-a5f8-17d2c3e9b4a0", "1.4", player!, token!);
        Assert.True(_h.Pump(() => chatRec.Has("connected")));

        // Someone else's id with this token is refused.
        var other = _h.Rooms();
        // A recorder of its own, so that its "disconnected" line cannot be taken for one of the
        // first client's.
        var otherRec = new RoomRecorder(_h);
        other.AddCallbackTarget(otherRec);
        other.Connect("not-" + player, token!, "1.4");
        Assert.True(_h.Pump(() => otherRec.Lines.Any(l => l.StartsWith("disconnected"))));
        Assert.Empty(_h.OffMainThread);
        await rooms.DisposeAsync();
    }
}
