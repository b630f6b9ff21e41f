namespace Tessaro.Server.Auth;

/// <summary>
/// Ends a player's room tokens at sign-out and password reset: tokens issued before are refused, and the
/// realtime connections opened with them are cut. The hubs register each admitted connection here.
/// </summary>
public interface ITokenRevocations
{
    /// <summary>True when the player's tokens issued at that time (ms) have been revoked.</summary>
    bool IsRevoked(string playerId, long issuedAtMs);

    /// <summary>The time (ms) a token issued now must carry so that it outlives the player's last revocation.</summary>
    long IssueTime(string playerId, long nowMs);

    /// <summary>Refuses the player's tokens issued up to now and aborts their connections; durable before it returns.</summary>
    Task RevokeAsync(string playerId, CancellationToken ct);

    /// <summary>Registers a live connection; abort is called if its token gets revoked. Dispose when the connection ends.</summary>
    IDisposable Track(string playerId, long issuedAtMs, Action abort);
}
