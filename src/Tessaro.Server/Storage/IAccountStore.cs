namespace Tessaro.Server.Storage;

/// <summary>
/// Everything the accounts service and the social stand-in keep. One implementation per database;
/// every method returns only after its write is durable.
/// </summary>
public interface IAccountStore : IAsyncDisposable
{
    /// <summary>Creates or upgrades the schema; safe to call on every start.</summary>
    Task MigrateAsync(CancellationToken ct = default);

    Task<int> GetSchemaVersionAsync(CancellationToken ct = default);

    Task<LoginRecord?> GetLoginAsync(string kind, string key, CancellationToken ct = default);

    /// <summary>Creates the player and its login unless the login exists; then returns the existing owner.</summary>
    Task<AccountCreation> CreateAccountWithLoginAsync(string kind, string key, string? secret, string newPlayerId, string displayName, long nowMs, CancellationToken ct = default);

    /// <summary>Replaces the secret of the player's login of that kind; false when it has none.</summary>
    Task<bool> SetLoginSecretAsync(string kind, string playerId, string secret, CancellationToken ct = default);

    /// <summary>Gives the player the login (one per kind); with force it is taken from another holder.</summary>
    Task<LinkOutcome> LinkLoginAsync(string kind, string key, string playerId, bool force, CancellationToken ct = default);

    Task<string?> GetLoginKeyOfPlayerAsync(string kind, string playerId, CancellationToken ct = default);

    Task<PlayerRecord?> GetPlayerAsync(string playerId, CancellationToken ct = default);

    Task<bool> SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default);

    Task CreateSessionAsync(string ticketHash, string playerId, long expiresAtMs, CancellationToken ct = default);

    Task<SessionRecord?> GetSessionAsync(string ticketHash, CancellationToken ct = default);

    Task ExtendSessionAsync(string ticketHash, long expiresAtMs, CancellationToken ct = default);

    Task DeleteSessionAsync(string ticketHash, CancellationToken ct = default);

    Task<int> DeleteExpiredAsync(long nowMs, CancellationToken ct = default);

    Task<Dictionary<string, string>> GetUserDataAsync(string playerId, bool includePrivate, CancellationToken ct = default);

    /// <summary>Upserts the entries in one transaction; false (nothing written) when the player would hold more than maxKeys keys.</summary>
    Task<bool> WriteUserDataAsync(string playerId, IReadOnlyDictionary<string, string> entries, bool isPublic, int maxKeys, long nowMs, CancellationToken ct = default);

    Task<FriendAddOutcome> AddFriendAsync(string playerId, string friendId, int maxFriends, long nowMs, CancellationToken ct = default);

    Task<bool> RemoveFriendAsync(string playerId, string friendId, CancellationToken ct = default);

    Task<List<FriendRecord>> GetFriendsAsync(string playerId, CancellationToken ct = default);

    /// <summary>Players holding a login of the kind, other than the given one: the social stand-in's friends who play.</summary>
    Task<List<FriendRecord>> GetPlayersWithLoginKindAsync(string kind, string exceptPlayerId, int limit, CancellationToken ct = default);

    Task CreateRecoveryTokenAsync(string tokenHash, string playerId, long expiresAtMs, CancellationToken ct = default);

    /// <summary>The player of an unused, unexpired recovery token.</summary>
    Task<string?> GetRecoveryTokenAsync(string tokenHash, long nowMs, CancellationToken ct = default);

    /// <summary>Uses the token once: sets the new password hash and ends the player's sessions. Null when the token is not valid.</summary>
    Task<string?> ConsumeRecoveryTokenAsync(string tokenHash, long nowMs, string newSecret, CancellationToken ct = default);

    Task CreateIdentityAsync(SocialIdentityRecord identity, CancellationToken ct = default);

    Task<SocialIdentityRecord?> GetIdentityAsync(string id, CancellationToken ct = default);

    Task<List<SocialIdentityRecord>> ListIdentitiesAsync(int limit, CancellationToken ct = default);

    /// <summary>Other identities not yet linked to a game account.</summary>
    Task<List<SocialIdentityRecord>> ListInvitableAsync(string identityId, int limit, CancellationToken ct = default);

    Task CreateSocialTokenAsync(string tokenHash, string identityId, long expiresAtMs, CancellationToken ct = default);

    Task<string?> GetSocialTokenIdentityAsync(string tokenHash, long nowMs, CancellationToken ct = default);

    Task AddAppRequestAsync(AppRequestRecord request, CancellationToken ct = default);

    Task<List<AppRequestRecord>> ListAppRequestsAsync(string toIdentityId, int limit, CancellationToken ct = default);

    Task AddShareAsync(ShareRecord share, CancellationToken ct = default);

    // Secrets at rest and revocation

    /// <summary>Replaces the login keys of the kind still kept in clear (they hold a '/') by their hash; answers how many.</summary>
    Task<int> HashClearLoginKeysAsync(string kind, Func<string, string> hash, CancellationToken ct = default);

    /// <summary>Keeps the check value of the named key on first use; answers the one kept (so a different key can be noticed).</summary>
    Task<string> CheckKeyAsync(string name, string checkValue, CancellationToken ct = default);

    /// <summary>Refuses the player's room tokens issued before the time (it only moves forward).</summary>
    Task RevokeTokensAsync(string playerId, long beforeMs, CancellationToken ct = default);

    /// <summary>Revocations made at or after the time: those that can still refuse a live token.</summary>
    Task<List<RevocationRecord>> GetRevocationsSinceAsync(long sinceMs, CancellationToken ct = default);

    Task<int> DeleteRevocationsBeforeAsync(long beforeMs, CancellationToken ct = default);
}
