/*
 * Pairs a code for programs with a message, wrapped by ErrorResponse.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record ErrorDetail(string Code, string Message);
