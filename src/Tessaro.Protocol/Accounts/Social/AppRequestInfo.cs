/*
 * Describes one sent app request; SentAt keeps its UTC offset.
 */
namespace Tessaro.Protocol.Accounts.Social;

public sealed record AppRequestInfo(string RequestId, string From, string To, string Message, DateTimeOffset SentAt);
