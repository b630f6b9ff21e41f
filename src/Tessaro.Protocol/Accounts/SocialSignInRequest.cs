/*
 * Carries a social sign-in by access token, with CreateAccount as a non-null flag.
 */
namespace Tessaro.Protocol.Accounts;

public sealed record SocialSignInRequest(string? TitleId, string? AccessToken, bool CreateAccount);
