namespace Tessaro.Server.Realtime;

/// <summary>Whose presence a player may follow: the players on its friends list.</summary>
public interface IFriendDirectory
{
    Task<IReadOnlySet<string>> FriendsOfAsync(string playerId, CancellationToken ct);
}
