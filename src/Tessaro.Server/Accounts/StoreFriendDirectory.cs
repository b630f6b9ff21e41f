using Tessaro.Protocol.Accounts;
using Tessaro.Server.Realtime;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Accounts;

/// <summary>The friends list as GET /friends?includeSocial=true gives it: game friends, and with a linked identity the stand-in's players.</summary>
public sealed class StoreFriendDirectory(IAccountStore store) : IFriendDirectory
{
    public async Task<IReadOnlySet<string>> FriendsOfAsync(string playerId, CancellationToken ct)
    {
        var friends = (await store.GetFriendsAsync(playerId, ct)).Select(f => f.PlayerId).ToHashSet(StringComparer.Ordinal);
        if (await store.GetLoginKeyOfPlayerAsync(AccountEndpoints.SocialKind, playerId, ct) is not null)
            foreach (var f in await store.GetPlayersWithLoginKindAsync(AccountEndpoints.SocialKind, playerId, AccountLimits.MaxFriends, ct))
                friends.Add(f.PlayerId);
        return friends;
    }
}
