/*
 * Carries the e-mail sign-in fields, each nullable and so needing a check.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record EmailSignInRequest(string? TitleId, string? Email, string? Password);
