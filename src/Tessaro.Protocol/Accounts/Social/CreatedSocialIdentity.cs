namespace Tessaro.Protocol.Accounts.Social;

/// <summary>A new identity and the secret that signs in as it; the secret is shown only here.</summary>
public sealed record CreatedSocialIdentity(string Id, string Name, string PictureUrl, string SignInSecret)
{
    public SocialIdentityInfo Info => new(Id, Name, PictureUrl);
}
