/*
 * Answers a user-data write with a count, not the stored values.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record UpdateUserDataResult(string PlayerId, int Written);
