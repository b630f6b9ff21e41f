using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Server.Accounts;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;

namespace Tessaro.Server.Social;

/// <summary>The development stand-in for the social network: identities, their access tokens and pictures.</summary>
public sealed class SocialIdentityProvider(IAccountStore store, ServerOptions options, ServerAddress address)
{
    public SocialIdentityInfo Info(SocialIdentityRecord identity) =>
        new(identity.Id, identity.Name, $"{address.BaseUrl}{SocialRoutes.PictureOf(identity.Id)}?size={ProfilePicture.DefaultSize}");

    public async Task<SocialIdentityRecord> CreateIdentityAsync(string? name, CancellationToken ct)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > AccountLimits.MaxSocialNameLength || !TextRules.IsClean(trimmed, false) || !TextRules.HasVisible(trimmed))
            throw new ApiException(400, ErrorCodes.InvalidName, $"The name must have 1 to {AccountLimits.MaxSocialNameLength} visible characters");
        var identity = new SocialIdentityRecord("sn" + Secrets.NewId(), trimmed, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        await store.CreateIdentityAsync(identity, ct);
        return identity;
    }

    public async Task<SocialIdentityRecord> GetIdentityAsync(string? id, CancellationToken ct)
    {
        if (!TextRules.IsId(id)) throw new ApiException(404, ErrorCodes.IdentityNotFound, "There is no such social identity");
        return await store.GetIdentityAsync(id!, ct) ?? throw new ApiException(404, ErrorCodes.IdentityNotFound, "There is no such social identity");
    }

    public async Task<SocialTokenResult> IssueTokenAsync(string identityId, CancellationToken ct)
    {
        var token = Secrets.New();
        var expires = options.Clock.GetUtcNow() + options.SocialTokenLifetime;
        await store.CreateSocialTokenAsync(Secrets.HashOf(token), identityId, expires.ToUnixTimeMilliseconds(), ct);
        return new SocialTokenResult(token, identityId, expires);
    }

    /// <summary>The identity an access token stands for; 401 when it is unknown or expired.</summary>
    public async Task<string> VerifyAccessTokenAsync(string? token, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > AccountLimits.MaxAccessTokenLength)
            throw new ApiException(401, ErrorCodes.InvalidSocialToken, "The social-network access token is missing or not valid");
        return await store.GetSocialTokenIdentityAsync(Secrets.HashOf(token), options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            ?? throw new ApiException(401, ErrorCodes.InvalidSocialToken, "The social-network access token is not valid or has expired");
    }
}
