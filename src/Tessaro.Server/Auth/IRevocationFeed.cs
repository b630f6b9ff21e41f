namespace Tessaro.Server.Auth;

/// <summary>Tells the other instances of a cluster about a revocation, so they refuse and cut at once too.</summary>
public interface IRevocationFeed
{
    Task PublishAsync(string playerId, long revokedAtMs);
}
