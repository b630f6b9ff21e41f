/*
 * Checks what a social identity brings a player: its picture, friends to invite, share rewards and
 * the link bonus. Tests sign in through the screens or call the social services directly, then
 * pump frames until a callback or a label shows the answer. Amounts are compared in the client's
 * own copy, on the server, or both, since a reward shown on screen is not proof that it was
 * booked. Where something must not happen, extra frames are run before the assert. Each test has
 * its own root folder, and the fixture's server is shared.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;
using Tessaro.Game.Social;
using Tessaro.Protocol.Accounts.Social;

namespace Tessaro.EndToEnd.Tests;

/// <summary>The social account of a client against the server's social stand-in: picture, friends to invite with the reward, sharing, linking.</summary>
public sealed class SocialAccountTests(GameServerFixture server) : IClassFixture<GameServerFixture>, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessaro-social-account-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Clients that are open together are given different seeds, such as 1 and 2 or 5 and 6.
    /// </summary>
    private SignInClient Client(string name, int seed = 1) => new(Path.Combine(_root, name), Task.FromResult<Uri?>(server.Address), seed);

    /// <summary>
    /// Needs a folder without a stored way in, because it waits for the login canvas, and creates a
    /// new identity on each call.
    /// </summary>
    private static void SocialSignIn(SignInClient c, string name)
    {
        Assert.True(c.Pump(() => c.Object("LoginCanvas").ActiveInHierarchy), c.Why);
        c.Click("SocialButton");
        c.Type("NewIdentityInput", name);
        c.Click("CreateIdentityButton");
        Assert.True(c.InMenu(), c.Why);
    }

    /// <summary>
    /// The client's own copy of the balance; ServerCoins asks the backend instead.
    /// </summary>
    private static int Coins(SignInClient c) => c.Gm.myPlayerData.GetCoins();

    [Fact]
    public async Task The_picture_arrives_invitable_friends_are_listed_and_each_invited_identity_pays_once()
    {
        await using var other = Client("other");
        // Creates an identity without signing in with it, so that Sam has someone to invite who is
        // not playing yet.
        CreatedSocialIdentity? tia = null;
        other.Online.CreateSocialIdentity("Tia", made => tia = made, e => Assert.Fail(e.Message));
        Assert.True(other.Pump(() => tia is not null), other.Why);

        await using var s = Client("sam", 2);
        SocialSignIn(s, "Sam");
        // the picture of the identity, fetched from the server's picture path and decoded
        Assert.True(s.Pump(() => s.Gm.socialAvatar is not null), s.Why);
        // The decoded picture must be the very object used as the player's avatar, not merely an
        // equal one.
        Assert.Same(s.Gm.socialAvatar, s.Gm.avatarMy);
        Assert.Equal((200, 200), (s.Gm.socialAvatar!.Width, s.Gm.socialAvatar.Height));

        var menu = (FriendsMenu)s.Gm.friendsMenu!;
        s.Click("FriendsButton");
        // Looks the entry up afresh on each call, because showing the list again can destroy old
        // entries and a kept reference would point at a dead one.
        FriendEntryScript? Tia() => menu.friendsObjects.FirstOrDefault(e => !e.IsDestroyed && e.socialID == tia!.Id);
        Assert.True(s.Pump(() => Tia() is not null), s.Why + " " + s.Text("Status"));
        Assert.Equal("Tia", Tia()!.ShownName);

        var before = Coins(s);
        Assert.True(s.Host.Click(Tia()!.InviteFriendButton!.Object));
        Assert.True(s.Pump(() => Tia()!.statusIndicatorText!.Text == "Invited"), s.Why + " " + Tia()!.statusIndicatorText!.Text);
        // No further wait: by the time the entry reads "Invited", the reward must already be in
        // the client's balance.
        Assert.Equal(before + StaticStrings.rewardCoinsForFriendInvite, Coins(s));

        // the list again, the same friend again: invited, but the server pays once per identity
        menu.hideFriends();
        s.Click("FriendsButton");
        Assert.True(s.Pump(() => Tia() is not null), s.Why);
        Assert.True(s.Host.Click(Tia()!.InviteFriendButton!.Object));
        Assert.True(s.Pump(() => Tia()!.statusIndicatorText!.Text == "Invited"), s.Why);
        // A second payment that must not come cannot be waited for, so at least 100 ms of frames
        // (20 times 5 ms) give a late one the chance to show.
        for (var i = 0; i < 20; i++) { s.Host.Step(); Thread.Sleep(5); }
        Assert.Equal(before + StaticStrings.rewardCoinsForFriendInvite, Coins(s));
        Assert.Equal(before + StaticStrings.rewardCoinsForFriendInvite, ServerCoins(s));
    }

    /// <summary>
    /// The third value is how the answer must begin, with null for success. Posted succeeds but is
    /// not paid, so an answer of null alone does not mean a reward.
    /// </summary>
    [Theory]
    [InlineData(ShareOutcomes.Shared, true, null)]
    [InlineData(ShareOutcomes.Posted, false, null)]
    [InlineData(ShareOutcomes.Cancelled, false, "Not shared")]
    [InlineData(ShareOutcomes.Failed, false, "Not shared: ")]
    public async Task Only_a_plain_share_is_rewarded(string outcome, bool paid, string? why)
    {
        await using var s = Client("share-" + outcome, 3);
        SocialSignIn(s, "Sharer");
        var before = Coins(s);
        // Starts as "none" because null is itself an answer here.
        string? answer = "none";
        SocialManager.Of(s.Engine).SocialShare(outcome, a => answer = a);
        Assert.True(s.Pump(() => answer != "none"), s.Why);
        if (why is null) Assert.Null(answer);
        else Assert.StartsWith(why, answer);
        // Compared on the server, so an unpaid outcome must leave the booked balance as it was,
        // not just the one on screen.
        Assert.Equal(before + (paid ? StaticStrings.rewardCoinsForShareViaSocial : 0), ServerCoins(s));
    }

    [Fact]
    public async Task A_guest_gets_no_share_and_a_link_pays_its_bonus_once()
    {
        await using var g = Client("guest", 4);
        Assert.True(g.Pump(() => g.Object("LoginCanvas").ActiveInHierarchy), g.Why);
        g.Click("GuestButton");
        Assert.True(g.InMenu(), g.Why);
        string? answer = "none";
        SocialManager.Of(g.Engine).SocialShare(ShareOutcomes.Shared, a => answer = a);
        // Asserted without a Pump: a guest is turned down within the call itself.
        Assert.Equal("Sign in with Tessaro Social to share", answer);

        var start = Coins(g);
        // Links two different identities to the same guest. Both links must succeed, yet the total
        // below holds the bonus once.
        foreach (var name in new[] { "First", "Second" })
        {
            CreatedSocialIdentity? made = null;
            g.Online.CreateSocialIdentity(name, m => made = m, e => Assert.Fail(e.Message));
            Assert.True(g.Pump(() => made is not null), g.Why);
            answer = "none";
            g.Online.LinkSocialAccount(made!.Id, a => answer = a);
            Assert.True(g.Pump(() => answer != "none"), g.Why);
            Assert.Null(answer);
        }
        Assert.Equal(start + StaticStrings.CoinsForLinkToSocial, ServerCoins(g));
        Assert.True(g.Pump(() => g.Gm.socialAvatar is not null), g.Why);
    }

    /// <summary>
    /// One client writes an unusual picture address into its own profile, and a second one
    /// befriends it and looks at its entry in the list.
    /// </summary>
    [Fact]
    public async Task A_friend_with_a_picture_address_off_the_server_shows_the_default_avatar()
    {
        await using var p = Client("sly", 5);
        Assert.True(p.Pump(() => p.Object("LoginCanvas").ActiveInHierarchy), p.Why);
        p.Type("NameInput", "Sly");
        p.Click("GuestButton");
        Assert.True(p.InMenu(), p.Why);
        // Writes the profile directly through the backend: the avatar index is the one a social
        // account has, but the address is a local file and not a picture on the server.
        var written = false;
        p.Engine.Services.Get<Tessaro.Game.Platform.Backend.IBackendService>().UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = "sn",
            ["PlayerAvatarUrl"] = "file:///etc/passwd",
        }, _ => written = true, e => Assert.Fail(e.Message));
        Assert.True(p.Pump(() => written), p.Why);

        await using var a = Client("looker", 6);
        Assert.True(a.Pump(() => a.Object("LoginCanvas").ActiveInHierarchy), a.Why);
        a.Click("GuestButton");
        Assert.True(a.InMenu(), a.Why);
        var added = false;
        a.Online.Friends!.AddFriend(p.Online.BackendId!, () => added = true, why => Assert.Fail(why));
        Assert.True(a.Pump(() => added), a.Why);
        a.Click("FriendsButton");
        var menu = (FriendsMenu)a.Gm.friendsMenu!;
        Assert.True(a.Pump(() => menu.friendsObjects.Any(e => e.ShownName == "Sly")), a.Why);
        var entry = menu.friendsObjects.Single(e => e.ShownName == "Sly");
        // Leaves time for a picture to be loaded and swapped in; without it the default avatar
        // could pass merely because nothing had happened yet.
        for (var i = 0; i < 20; i++) { a.Host.Step(); Thread.Sleep(5); }
        Assert.Same(StaticGameVariablesController.Find(a.Engine)!.Avatar(0), entry.FriendAvatar!.Sprite);
    }

    /// <summary>The coins as the server holds them.</summary>
    private static int ServerCoins(SignInClient c)
    {
        // Nullable so that "no answer yet" differs from a balance of zero. The backend holds
        // values as text, hence the culture-independent parse.
        int? coins = null;
        c.Engine.Services.Get<Tessaro.Game.Platform.Backend.IBackendService>().GetUserData(c.Online.BackendId!, [MyPlayerData.CoinsKey],
            r => coins = int.Parse(r.Data[MyPlayerData.CoinsKey], System.Globalization.CultureInfo.InvariantCulture), e => Assert.Fail(e.Message));
        Assert.True(c.Pump(() => coins is not null), c.Why);
        return coins!.Value;
    }

    public void Dispose()
    {
        // A folder that is missing or still in use must not turn a passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
