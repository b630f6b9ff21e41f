/*
 * Sets the numeric bounds on account, user-data, friend and social input; EmailAddressRule reads
 * its length cap from here.
 */
namespace Tessaro.Protocol.Accounts;

/// <summary>Bounds of every input; beyond them the server refuses the request and stores nothing.</summary>
public static class AccountLimits
{
    /// <summary>
    /// 65,536 bytes, so 32 entries of 4096 characters each (131,072) cannot fit in one body, and
    /// this bound is reached first.
    /// </summary>
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxTitleIdLength = 32;
    public const int MaxDeviceIdLength = 100;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 128;
    public const int MinDisplayNameLength = 1;
    /// <summary>
    /// Separate from PlayerNameRule.MaxLength, which stops a "PlayerName" at 24.
    /// </summary>
    public const int MaxDisplayNameLength = 64;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 4096;
    public const int MaxEntriesPerWrite = 32;
    public const int MaxKeysPerPlayer = 200;
    public const int MaxFriends = 500;
    public const int MaxAccessTokenLength = 512;
    public const int MaxAppIdLength = 64;
    public const int MaxSocialNameLength = 40;
    public const int MaxSocialMessageLength = 500;
    public const int MaxShareLinkLength = 2048;
    public const int MaxInvitableFriends = 5000;
}
