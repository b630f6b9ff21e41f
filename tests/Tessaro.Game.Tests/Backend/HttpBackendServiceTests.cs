/*
 * Drives HttpBackendService against a real server over HTTP and checks accounts, user data,
 * friends, room tokens, social links and failures. Calls return at once and answer through a
 * success or a failure handler, which runs when a frame drains the engine's dispatcher. Most tests
 * therefore go through the fixture's Await, AwaitFailure or Pump, which step frames until an
 * answer is there and check or record the thread; the first test steps its one frame by hand to
 * show that rule itself.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.Game.Tests.Backend;

public sealed class HttpBackendServiceTests : IAsyncLifetime
{
    private BackendFixture _f = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own server and
    /// data directory, and a device id such as "guest-device" is unknown when it starts.
    /// </summary>
    public async Task InitializeAsync() => _f = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private static string Title => BackendFixture.Title;

    [Fact]
    public async Task Handlers_run_on_the_main_thread_only_when_a_frame_drains_the_dispatcher()
    {
        using var backend = _f.NewClient();
        SignInResult? result = null;
        var handlerThread = 0;
        backend.LoginWithCustomId(Title, "frame-device", true, r => { result = r; handlerThread = Environment.CurrentManagedThreadId; }, e => Assert.Fail(e.Message));

        // the answer arrives on a pool thread but waits for the next frame
        var waited = DateTime.UtcNow;
        while (_f.Host.Engine.Dispatcher.Pending == 0 && DateTime.UtcNow - waited < TimeSpan.FromSeconds(15)) await Task.Delay(2);
        // No frame has run since the request, so a result at this point would mean that the
        // handler had run straight on the network's thread.
        Assert.Null(result);
        _f.Host.Step();
        Assert.NotNull(result);
        // Task.Delay may resume on another pool thread, so the handler's thread is compared with
        // the one that has just called Step, not with the one that sent the request.
        Assert.Equal(Environment.CurrentManagedThreadId, handlerThread);
        Assert.True(result.NewlyCreated);
        Assert.Equal(result.PlayerId, backend.PlayerId);
    }

    [Fact]
    public void Guest_profile_written_at_sign_in_is_read_back_in_order()
    {
        using var backend = _f.NewClient();
        var first = _f.Await<SignInResult>((ok, fail) => backend.LoginWithCustomId(Title, "guest-device", true, ok, fail));
        Assert.True(first.NewlyCreated);

        // written and read without waiting in between: the read still sees the write
        UpdateUserDataResult? written = null;
        UserDataResult? read = null;
        backend.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "25000", ["LoggedType"] = "Guest" }, r => written = r, e => Assert.Fail(e.Message));
        backend.GetUserData(first.PlayerId, null, r => read = r, e => Assert.Fail(e.Message));
        // Both answers are awaited together; pumping after the write alone would hide a read that
        // overtakes it.
        _f.Pump(() => written is not null && read is not null);
        Assert.Equal("25000", read!.Data["Coins"]);

        // A second client shares no state with the first, so the same player id can come only from
        // the server's record of the device id.
        using var again = _f.NewClient();
        var second = _f.Await<SignInResult>((ok, fail) => again.LoginWithCustomId(Title, "guest-device", true, ok, fail));
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        var filtered = _f.Await<UserDataResult>((ok, fail) => again.GetUserData(first.PlayerId, ["LoggedType"], ok, fail));
        // The whole dictionary is compared, so Coins, which was stored in the same write, must be
        // left out by the key filter.
        Assert.Equal(new Dictionary<string, string> { ["LoggedType"] = "Guest" }, filtered.Data);
    }

    [Fact]
    public void Registration_refusal_carries_the_message_for_the_form()
    {
        using var backend = _f.NewClient();
        _f.Await<SignInResult>((ok, fail) => backend.RegisterWithEmailAddress(Title, "kim@example.com", "secret1", ok, fail));
        var refused = _f.AwaitFailure<SignInResult>((ok, fail) => backend.RegisterWithEmailAddress(Title, "kim@example.com", "secret2", ok, fail));
        Assert.Equal((ErrorCodes.EmailInUse, "Email address already in use"), (refused.Code, refused.Message));

        var wrong = _f.AwaitFailure<SignInResult>((ok, fail) => backend.LoginWithEmailAddress(Title, "kim@example.com", "nope-nope", ok, fail));
        Assert.Equal(ErrorCodes.InvalidCredentials, wrong.Code);
        // The first password still signs in, which shows that the refused registration with
        // "secret2" did not replace it.
        Assert.NotNull(_f.Await<SignInResult>((ok, fail) => backend.LoginWithEmailAddress(Title, "kim@example.com", "secret1", ok, fail)));

        // Success carries no value here, so Await has nothing to return; a flag set by the handler
        // ends the pump instead.
        var recovery = false;
        backend.SendAccountRecoveryEmail(Title, "kim@example.com", () => recovery = true, e => Assert.Fail(e.Message));
        _f.Pump(() => recovery);
        // The success handler without arguments is wrapped to pass a dummy object, so that
        // AwaitFailure can count an unexpected success.
        var missing = _f.AwaitFailure<object>((ok, fail) => backend.SendAccountRecoveryEmail(Title, "nobody@example.com", () => ok(new object()), fail));
        Assert.Equal(ErrorCodes.AccountNotFound, missing.Code);
    }

    [Fact]
    public void Friends_display_name_and_room_token_work_for_the_signed_in_player()
    {
        using var me = _f.NewClient();
        using var pal = _f.NewClient();
        var mine = _f.Await<SignInResult>((ok, fail) => me.LoginWithCustomId(Title, "me-device", true, ok, fail));
        var theirs = _f.Await<SignInResult>((ok, fail) => pal.LoginWithCustomId(Title, "pal-device", true, ok, fail));
        // The display name is set to the player id, which is why the friend entry below is
        // expected to hold the same string twice.
        _f.Await<DisplayNameResult>((ok, fail) => pal.UpdateDisplayName(theirs.PlayerId, ok, fail));

        var added = false;
        me.AddFriend(theirs.PlayerId, () => added = true, e => Assert.Fail(e.Message));
        _f.Pump(() => added);
        var list = _f.Await<FriendsResult>((ok, fail) => me.GetFriendsList(true, ok, fail));
        Assert.Equal((theirs.PlayerId, theirs.PlayerId), (list.Friends.Single().PlayerId, list.Friends.Single().DisplayName));

        var removed = false;
        me.RemoveFriend(theirs.PlayerId, () => removed = true, e => Assert.Fail(e.Message));
        _f.Pump(() => removed);
        Assert.Empty(_f.Await<FriendsResult>((ok, fail) => me.GetFriendsList(false, ok, fail)).Friends);

        // The spaces around the room id are deliberate: the request must succeed with them.
        var token = _f.Await<RoomTokenResult>((ok, fail) => me.GetRoomServiceToken(" 6d0a7c52-1b9e-4f3a-8e27-c4b5f9a06d13 ", ok, fail));
        Assert.Equal(mine.PlayerId, token.PlayerId);

        // The same friends call succeeded just before, so the Unauthorized answer comes from
        // signing out alone.
        me.SignOut();
        var after = _f.AwaitFailure<FriendsResult>((ok, fail) => me.GetFriendsList(false, ok, fail));
        Assert.Equal(ErrorCodes.Unauthorized, after.Code);
        Assert.Null(me.PlayerId);
    }

    [Fact]
    public async Task Social_sign_in_and_forced_link_go_through_the_identity_provider()
    {
        using var http = new HttpClient { BaseAddress = _f.Server.BaseAddress };
        // The identity and its access token are fetched with a plain HttpClient, because this part
        // plays the identity provider's side and not the game client's.
        var identity = await (await http.PostAsJsonAsync(SocialRoutes.Identities, new CreateIdentityRequest("Rae"), JsonSerializerOptions.Web))
            .Content.ReadFromJsonAsync<CreatedSocialIdentity>(JsonSerializerOptions.Web);
        var token = await (await http.PostAsJsonAsync(SocialRoutes.IdentityTokenOf(identity!.Id), new IdentityTokenRequest(identity.SignInSecret), JsonSerializerOptions.Web))
            .Content.ReadFromJsonAsync<SocialTokenResult>(JsonSerializerOptions.Web);

        using var social = _f.NewClient();
        var signIn = _f.Await<SignInResult>((ok, fail) => social.LoginWithSocialNetwork(Title, token!.AccessToken, true, ok, fail));
        Assert.Equal((true, identity.Id), (signIn.NewlyCreated, signIn.SocialId));

        using var guest = _f.NewClient();
        var g = _f.Await<SignInResult>((ok, fail) => guest.LoginWithCustomId(Title, "linking-guest", true, ok, fail));
        // The token's identity already belongs to the account created by the social sign-in above,
        // so linking without force is refused. With force the same token links to the guest, who
        // keeps the player id from the guest sign-in.
        Assert.Equal(ErrorCodes.SocialLinkedElsewhere,
            _f.AwaitFailure<LinkSocialResult>((ok, fail) => guest.LinkSocialAccount(token!.AccessToken, false, ok, fail)).Code);
        var link = _f.Await<LinkSocialResult>((ok, fail) => guest.LinkSocialAccount(token!.AccessToken, true, ok, fail));
        Assert.Equal((g.PlayerId, identity.Id), (link.PlayerId, link.SocialId));
    }

    [Fact]
    public void An_unreachable_server_answers_every_call_with_a_network_failure_on_the_main_thread()
    {
        // A port bound here but never listened on refuses every connection, and no other test's
        // server can take it over meanwhile (a stopped server's port can be handed out again).
        using var held = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        held.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Port 0 lets the system choose, so the real port has to be read back from the bound
        // socket.
        var address = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}/");
        using var backend = new HttpBackendService(address, _f.Host.Engine.Dispatcher);

        var failure = _f.AwaitFailure<SignInResult>((ok, fail) => backend.LoginWithCustomId(Title, "offline", true, ok, fail));
        Assert.Equal(ErrorCodes.NetworkError, failure.Code);
        Assert.Null(backend.PlayerId);
        // Nobody is signed in at this point, yet the answer must be the network failure and not
        // Unauthorized.
        Assert.Equal(ErrorCodes.NetworkError,
            _f.AwaitFailure<UserDataResult>((ok, fail) => backend.GetUserData("ABC", null, ok, fail)).Code);
    }
}
