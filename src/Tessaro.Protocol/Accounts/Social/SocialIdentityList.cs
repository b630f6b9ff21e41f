/*
 * Wraps identities under Data; equality compares the list by reference.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record SocialIdentityList(List<SocialIdentityInfo> Data);
