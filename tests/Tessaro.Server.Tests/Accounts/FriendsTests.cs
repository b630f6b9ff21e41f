/*
 * Checks the friends routes: adding, listing and removing, the refusals with their codes, and the
 * social friends added on request. Players are made through the API, and their session tickets
 * decide whose list a call reads or changes. The tests list again after a change or a refusal to
 * see what was really stored.
 */
using System.Net;
using Tessaro.Protocol.Accounts;

namespace Tessaro.Server.Tests.Accounts;

public sealed class FriendsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so a test has its
    /// own server and the field is set before use.
    /// </summary>
    private ServerHost _host = null!;

    public async Task InitializeAsync() => _host = await ServerHost.StartAsync();

    public async Task DisposeAsync() => await _host.DisposeAsync();

    private TestApi Api => _host.Api;

    /// <summary>
    /// The query is left out when the flag is false, so the server's default is what gets tested.
    /// </summary>
    private Task<FriendsResult> ListAsync(string ticket, bool includeSocial = false) =>
        Api.OkAsync<FriendsResult>(HttpMethod.Get, AccountRoutes.Friends + (includeSocial ? "?includeSocial=true" : ""), null, ticket);

    [Fact]
    public async Task Friends_are_added_listed_with_display_names_and_removed()
    {
        var me = await Api.NewPlayerAsync();
        var a = await Api.NewPlayerAsync();
        var b = await Api.NewPlayerAsync();
        // The name is set to the player's own id, a value known to the test, which the list must
        // show below.
        await Api.OkAsync<DisplayNameResult>(HttpMethod.Put, AccountRoutes.DisplayName, new DisplayNameRequest(a.PlayerId), a.SessionTicket);

        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(a.PlayerId), me.SessionTicket);
        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(b.PlayerId), me.SessionTicket);

        var list = await ListAsync(me.SessionTicket);
        // Both sides are sorted, so this does not depend on the order of the list.
        Assert.Equal(new[] { a.PlayerId, b.PlayerId }.Order(), list.Friends.Select(f => f.PlayerId).Order());
        Assert.Equal(a.PlayerId, list.Friends.Single(f => f.PlayerId == a.PlayerId).DisplayName);
        Assert.All(list.Friends, f => Assert.Equal("game", f.Source));
        // friendship is one-way, as with the add-friend dialog
        Assert.Empty((await ListAsync(a.SessionTicket)).Friends);

        await Api.OkAsync<OkResult>(HttpMethod.Delete, AccountRoutes.FriendOf(a.PlayerId), null, me.SessionTicket);
        Assert.Equal([b.PlayerId], (await ListAsync(me.SessionTicket)).Friends.Select(f => f.PlayerId));
    }

    [Fact]
    public async Task Add_and_remove_refusals_have_their_own_codes()
    {
        var me = await Api.NewPlayerAsync();
        var a = await Api.NewPlayerAsync();
        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(a.PlayerId), me.SessionTicket);

        // One friend is added beforehand, so the first body is a duplicate. The others are the
        // player itself, a well-formed id that nobody has, a malformed id and a missing one.
        var cases = new (object Body, HttpStatusCode Status, string Code)[]
        {
            (new AddFriendRequest(a.PlayerId), HttpStatusCode.Conflict, ErrorCodes.AlreadyFriends),
            (new AddFriendRequest(me.PlayerId), HttpStatusCode.BadRequest, ErrorCodes.CannotFriendSelf),
            (new AddFriendRequest("FFFFFFFFFFFFFFFF"), HttpStatusCode.NotFound, ErrorCodes.PlayerNotFound),
            (new AddFriendRequest("has space"), HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest),
            (new AddFriendRequest(null), HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest),
        };
        foreach (var (body, status, code) in cases)
        {
            var refused = await Api.FailAsync(HttpMethod.Post, AccountRoutes.Friends, body, me.SessionTicket);
            Assert.Equal((status, code), (refused.Status, refused.Code));
        }
        var notFriend = await Api.FailAsync(HttpMethod.Delete, AccountRoutes.FriendOf("FFFFFFFFFFFFFFFF"), null, me.SessionTicket);
        Assert.Equal((HttpStatusCode.NotFound, ErrorCodes.NotFriends), (notFriend.Status, notFriend.Code));
        // The first friend is still there alone, so no refusal added or removed anything.
        Assert.Single((await ListAsync(me.SessionTicket)).Friends);
    }

    [Fact]
    public async Task Social_friends_who_play_are_included_on_request_for_a_social_account()
    {
        // The test makes no link between the two identities; signing both in is enough for Pal to
        // be listed as a social friend.
        var (_, myToken) = await Api.SocialIdentityAsync("Me");
        var (friendIdentity, friendToken) = await Api.SocialIdentityAsync("Pal");
        var me = await Api.SocialAsync(myToken);
        var pal = await Api.SocialAsync(friendToken);
        var guest = await Api.NewPlayerAsync();
        await Api.OkAsync<OkResult>(HttpMethod.Post, AccountRoutes.Friends, new AddFriendRequest(guest.PlayerId), me.SessionTicket);

        // Without the flag only the friend added in the game appears, even for a social account.
        Assert.Equal([guest.PlayerId], (await ListAsync(me.SessionTicket)).Friends.Select(f => f.PlayerId));
        var all = (await ListAsync(me.SessionTicket, includeSocial: true)).Friends;
        // The order counts here: game friends come first, then social ones, so index 1 below is
        // Pal.
        Assert.Equal([guest.PlayerId, pal.PlayerId], all.Select(f => f.PlayerId));
        Assert.Equal(("social", friendIdentity.Id), (all[1].Source, all[1].SocialId));
        // a guest has no social network, so nothing is added
        Assert.Empty((await ListAsync(guest.SessionTicket, includeSocial: true)).Friends);
    }
}
