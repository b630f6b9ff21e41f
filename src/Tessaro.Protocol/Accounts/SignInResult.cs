namespace Tessaro.Protocol.Accounts;

/// <summary>Answer of every sign-in and of registration. The ticket goes in "Authorization: Bearer ..." of later calls.</summary>
public sealed record SignInResult(string PlayerId, bool NewlyCreated, string SessionTicket, DateTimeOffset TicketExpiresAt, string? SocialId);
