/*
 * Carries a device sign-in, with CreateAccount as a non-null flag beside nullable ids.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record DeviceSignInRequest(string? TitleId, string? DeviceId, bool CreateAccount);
