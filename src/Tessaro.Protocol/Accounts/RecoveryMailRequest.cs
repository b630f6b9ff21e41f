/*
 * Asks for a recovery mail by title and address, both nullable.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record RecoveryMailRequest(string? TitleId, string? Email);
