/*
 * Defines the texts that travel in ErrorDetail.Code, inside the ErrorResponse body of a failure.
 * Callers should branch on these and not on the message beside them. The strings are part of the
 * protocol: changing one breaks a client that still compares with the old text. Economy operations
 * add their own set in EconomyErrorCodes, which repeats none of these.
 */
namespace Tessaro.Protocol.Accounts;

/// <summary>Machine-readable codes in every failure answer.</summary>
public static class ErrorCodes
{
    public const string InvalidRequest = "invalid_request";
    public const string MalformedJson = "malformed_json";
    public const string BodyTooLarge = "body_too_large";
    public const string InvalidTitle = "invalid_title";
    public const string InvalidEmail = "invalid_email";
    public const string InvalidPassword = "invalid_password";
    public const string EmailInUse = "email_in_use";
    public const string InvalidCredentials = "invalid_credentials";
    public const string AccountNotFound = "account_not_found";
    public const string InvalidSocialToken = "invalid_social_token";
    /// <summary>
    /// Concerns a social identity held by another account; LinkSocialRequest.ForceLink asks to take
    /// it over from that account.
    /// </summary>
    public const string SocialLinkedElsewhere = "social_linked_elsewhere";
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    public const string PlayerNotFound = "player_not_found";
    public const string InvalidKey = "invalid_key";
    public const string InvalidValue = "invalid_value";
    /// <summary>
    /// AccountLimits.MaxEntriesPerWrite sets the bound on entries in one write, 32.
    /// </summary>
    public const string TooManyEntries = "too_many_entries";
    /// <summary>
    /// A different text from InvalidName below, so code that handles one does not match the other.
    /// </summary>
    public const string InvalidDisplayName = "invalid_display_name";
    public const string AlreadyFriends = "already_friends";
    public const string NotFriends = "not_friends";
    public const string CannotFriendSelf = "cannot_friend_self";
    public const string TooManyFriends = "too_many_friends";
    public const string UnknownApp = "unknown_app";
    public const string RateLimited = "rate_limited";
    public const string InvalidResetToken = "invalid_reset_token";
    public const string MailFailed = "mail_failed";
    public const string IdentityNotFound = "identity_not_found";
    public const string InvalidIdentitySecret = "invalid_identity_secret";
    public const string InvalidName = "invalid_name";
    public const string InvalidMessage = "invalid_message";
    public const string NotFound = "not_found";
    public const string ServerError = "server_error";
    /// <summary>Client side only: the server could not be reached or answered something unreadable.</summary>
    public const string NetworkError = "network_error";
}
