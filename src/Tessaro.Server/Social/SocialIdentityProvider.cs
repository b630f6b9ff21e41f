using System.Security.Cryptography;
using System.Text;
using Tessaro.Protocol.Accounts;
using Tessaro.Protocol.Accounts.Social;
using Tessaro.Server.Auth;
using Tessaro.Server.Hosting;
using Tessaro.Server.Storage;
using Tessaro.Server.Web;

namespace Tessaro.Server.Social;

/// <summary>The development stand-in for the social network: identities, their access tokens and pictures.</summary>
public sealed class SocialIdentityProvider(IAccountStore store, ServerOptions options, ServerAddress address)
{
    // Each identity's sign-in secret is derived from the server's key, so signing in as an identity
    // needs what its creation answered and nothing extra is stored.
    private readonly byte[] _secretKey = HMACSHA256.HashData(
        RoomServiceTokens.LoadOrCreateKey(options.TokenKey, options.DataDir), Encoding.ASCII.GetBytes("social identity sign-in"));

    public SocialIdentityInfo Info(SocialIdentityRecord identity) =>
        new(identity.Id, identity.Name, $"{address.BaseUrl}{SocialRoutes.PictureOf(identity.Id)}?size={ProfilePicture.DefaultSize}");

    /// <summary>
    /// The only answer that carries the secret; Info leaves it out, so use Info wherever an
    /// identity is shown to others.
    /// </summary>
    public CreatedSocialIdentity Created(SocialIdentityRecord identity)
    {
        var info = Info(identity);
        return new CreatedSocialIdentity(info.Id, info.Name, info.PictureUrl, SecretOf(identity.Id));
    }

    /// <summary>
    /// The 32-byte HMAC gives 44 Base64 characters ending in one '='; without it and with '-' and
    /// '_' for '+' and '/', the secret is 43 URL-safe characters. A different server key changes
    /// the secret of every identity.
    /// </summary>
    private string SecretOf(string identityId) =>
        Convert.ToBase64String(HMACSHA256.HashData(_secretKey, Encoding.UTF8.GetBytes(identityId))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>401 unless the secret is the one this identity was created with.</summary>
    public void CheckSecret(string identityId, string? secret)
    {
        // Only compares: whether the identity exists is for GetIdentityAsync to tell, as a secret
        // can be computed for any id.
        var expected = Encoding.ASCII.GetBytes(SecretOf(identityId));
        // A missing secret becomes zero bytes, which differ in length from the 43 expected and so
        // are refused like a wrong one.
        var given = Encoding.UTF8.GetBytes(secret ?? "");
        if (!CryptographicOperations.FixedTimeEquals(expected, given))
            throw new ApiException(401, ErrorCodes.InvalidIdentitySecret, "The sign-in secret of this identity is missing or wrong");
    }

    public async Task<SocialIdentityRecord> CreateIdentityAsync(string? name, CancellationToken ct)
    {
        var trimmed = name?.Trim();
        // The length is taken after trimming, in UTF-16 units, so surrounding spaces don't count
        // and a character outside the basic plane counts as two.
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > AccountLimits.MaxSocialNameLength || !TextRules.IsClean(trimmed, false) || !TextRules.HasVisible(trimmed))
            throw new ApiException(400, ErrorCodes.InvalidName, $"The name must have 1 to {AccountLimits.MaxSocialNameLength} visible characters");
        var identity = new SocialIdentityRecord("sn" + Secrets.NewId(), trimmed, options.Clock.GetUtcNow().ToUnixTimeMilliseconds());
        await store.CreateIdentityAsync(identity, ct);
        return identity;
    }

    public async Task<SocialIdentityRecord> GetIdentityAsync(string? id, CancellationToken ct)
    {
        // A malformed id gets the same 404 as an unknown one, without asking the store.
        if (!TextRules.IsId(id)) throw new ApiException(404, ErrorCodes.IdentityNotFound, "There is no such social identity");
        return await store.GetIdentityAsync(id!, ct) ?? throw new ApiException(404, ErrorCodes.IdentityNotFound, "There is no such social identity");
    }

    public async Task<SocialTokenResult> IssueTokenAsync(string identityId, CancellationToken ct)
    {
        var token = Secrets.New();
        var expires = options.Clock.GetUtcNow() + options.SocialTokenLifetime;
        // The store gets only the hash, so the token in the result below cannot be read back
        // later. The identity is not looked up here; the caller has to know it exists.
        await store.CreateSocialTokenAsync(Secrets.HashOf(token), identityId, expires.ToUnixTimeMilliseconds(), ct);
        return new SocialTokenResult(token, identityId, expires);
    }

    /// <summary>The identity an access token stands for; 401 when it is unknown or expired.</summary>
    public async Task<string> VerifyAccessTokenAsync(string? token, CancellationToken ct)
    {
        if (!options.SocialStandIn)
            throw new ApiException(401, ErrorCodes.InvalidSocialToken, "This server has no social network to sign in with");
        // The length limit comes before hashing, so an oversized header costs no hash and no
        // query.
        if (string.IsNullOrEmpty(token) || token.Length > AccountLimits.MaxAccessTokenLength)
            throw new ApiException(401, ErrorCodes.InvalidSocialToken, "The social-network access token is missing or not valid");
        // The lookup repeats the hash made at issue and passes the current time, leaving the
        // expiry test to the store; null covers both unknown and expired.
        return await store.GetSocialTokenIdentityAsync(Secrets.HashOf(token), options.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            ?? throw new ApiException(401, ErrorCodes.InvalidSocialToken, "The social-network access token is not valid or has expired");
    }
}
