/*
 * Wraps app requests under Data; equality compares the list by reference.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record AppRequestList(List<AppRequestInfo> Data);
