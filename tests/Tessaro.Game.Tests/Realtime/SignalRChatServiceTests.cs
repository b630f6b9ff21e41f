/*
 * Runs chat clients against the harness's server and checks what their listener records:
 * subscriptions, public and private messages, friend status and refused connections. Connected
 * brings a client up to the front end and returns it with its recorder, while tests of a refused
 * connection build the service themselves. Calls answer at once with a bool, and their real
 * results reach the recorder later, while the test pumps.
 */
using Tessaro.Game.Platform.Chat;

namespace Tessaro.Game.Tests.Realtime;

public sealed class SignalRChatServiceTests : IAsyncLifetime
{
    private ClientHarness _h = null!;

    public async Task InitializeAsync() => _h = await ClientHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    private (SignalRChatService chat, ChatRecorder rec) Connected(string user)
    {
        var rec = new ChatRecorder(_h);
        var chat = new SignalRChatService(_h.Settings, rec, _h.Engine.Dispatcher, _h.Engine.Log);
        // True means only that the attempt has begun; a client with a wrong token gets it too and
        // is disconnected afterwards.
        Assert.True(chat.Connect("0e9b2f47-83c1-4d6a-a5f8-17d2c3e9b4a0", "1.4", user, _h.Token(user)));
        Assert.True(_h.Pump(() => rec.Has("connected")));
        Assert.Equal(ChatState.ConnectedToFrontEnd, chat.State);
        return (chat, rec);
    }

    [Fact]
    public async Task Channels_private_messages_and_presence_reach_the_listener_on_the_main_thread()
    {
        var (a, ra) = Connected("amy");
        var (b, rb) = Connected("bea");

        a.Subscribe(["invitationsChannel", "WORLD_CHAT"]);
        b.Subscribe(["WORLD_CHAT"]);
        // Both subscriptions must be confirmed before the first message, or it could be sent
        // before amy is listening.
        Assert.True(_h.Pump(() => ra.Has("subscribed invitationsChannel=True,WORLD_CHAT=True") && rb.Has("subscribed WORLD_CHAT=True")));

        b.PublishMessage("WORLD_CHAT", "Joined");
        // The sender receives her own message as well, in the same form as the others.
        Assert.True(_h.Pump(() => ra.Has("WORLD_CHAT bea: Joined") && rb.Has("WORLD_CHAT bea: Joined")));

        a.SendPrivateMessage("bea", "INVITE_TO_PLAY_PRIVATE;Amy;2000;00417723");
        // Both ends record the same line, with the sender first, so amy's copy also reads
        // "amy->bea".
        Assert.True(_h.Pump(() => rb.Has("pm amy->bea INVITE_TO_PLAY_PRIVATE;Amy;2000;00417723") && ra.Has("pm amy->bea INVITE_TO_PLAY_PRIVATE;Amy;2000;00417723")));

        await _h.BefriendAsync("amy", "bea", "cal");
        a.AddFriends(["bea", "cal"]);
        // Bea is connected and reported as 2, while cal has never connected and is reported as 0.
        Assert.True(_h.Pump(() => ra.Has("status bea 2") && ra.Has("status cal 0")));
        b.SetOnlineStatus(3);
        Assert.True(_h.Pump(() => ra.Has("status bea 3")));
        b.Disconnect();
        Assert.True(_h.Pump(() => rb.Has("disconnected") && ra.Has("status bea 0")));
        Assert.Equal(ChatState.Disconnected, b.State);
        // After the disconnect the call is refused by its return value and nothing is sent.
        Assert.False(b.PublishMessage("WORLD_CHAT", "gone"));

        // A refused call is a log line, not a crash.
        a.PublishMessage("not-subscribed", "hello");
        Assert.True(_h.Pump(() => _h.Engine.Log.Contains("chat refused: Not subscribed")));
        Assert.Empty(_h.OffMainThread);
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    [Fact]
    public async Task Without_an_app_id_or_with_a_bad_token_nothing_connects()
    {
        var rec = new ChatRecorder(_h);
        var chat = new SignalRChatService(_h.Settings, rec, _h.Engine.Dispatcher, _h.Engine.Log);
        // Without an app id no attempt begins, so the state stays Uninitialized instead of going
        // to Disconnected.
        Assert.False(chat.Connect("", "1.4", "dan", _h.Token("dan")));
        Assert.Equal(ChatState.Uninitialized, chat.State);

        Assert.True(chat.Connect("app", "1.4", "dan", _h.Token("someone-else")));
        Assert.True(_h.Pump(() => rec.Has("disconnected")));
        Assert.DoesNotContain("connected", rec.Lines);
        await chat.DisposeAsync();
    }

    [Fact]
    public async Task A_refused_connection_is_tried_again_with_a_fresh_token_and_then_works()
    {
        var rec = new ChatRecorder(_h);
        await using var chat = new SignalRChatService(_h.Settings, rec, _h.Engine.Dispatcher, _h.Engine.Log);
        var asked = 0;
        // Set before Connect, because the retry after the refusal takes its token from here; the
        // first attempt uses the one passed to Connect.
        chat.FreshToken = () =>
        {
            // Counted with Interlocked because the call need not come on the test's own thread.
            Interlocked.Increment(ref asked);
            return Task.FromResult<string?>(_h.Token("eve"));
        };
        // the first token has run out (here: is someone else's)
        Assert.True(chat.Connect("app", "1.4", "eve", _h.Token("not-eve")));
        Assert.True(_h.Pump(() => rec.Has("connected")), string.Join("|", rec.Lines));
        // Comparing the whole list also shows that the refusal was reported once and that no
        // second one came before the connection.
        Assert.Equal(["disconnected", "connected"], rec.Lines);
        Assert.True(asked >= 1);
        Assert.Equal(ChatState.ConnectedToFrontEnd, chat.State);

        chat.Subscribe(["WORLD_CHAT"]);
        Assert.True(_h.Pump(() => rec.Has("subscribed WORLD_CHAT=True")));
        Assert.Empty(_h.OffMainThread);
    }
}
