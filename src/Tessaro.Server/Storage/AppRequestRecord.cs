/*
 * An app request between two ids, sent at SentAtMs in milliseconds.
 */
namespace Tessaro.Server.Storage;

public sealed record AppRequestRecord(string Id, string FromId, string ToId, string Message, long SentAtMs);
