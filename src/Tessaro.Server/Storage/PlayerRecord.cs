/*
 * A player as stored, with its creation time in milliseconds.
 */
namespace Tessaro.Server.Storage;

public sealed record PlayerRecord(string Id, string DisplayName, long CreatedAtMs);
