/*
 * Pairs a player's id with the display name, both declared non-null.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record DisplayNameResult(string PlayerId, string DisplayName);
