/*
 * Returns the player's id together with the linked social identity's id.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record LinkSocialResult(string PlayerId, string SocialId);
