/*
 * Describes an identity without its secret; CreatedSocialIdentity.Info builds one by dropping
 * SignInSecret.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record SocialIdentityInfo(string Id, string Name, string PictureUrl);
