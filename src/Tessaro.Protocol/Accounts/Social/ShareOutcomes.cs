/*
 * Fixes the four lowercase texts that ShareRequest.Outcome takes from the share dialog.
 */
namespace Tessaro.Protocol.Accounts.Social;

public static class ShareOutcomes
{
    public const string Shared = "shared";
    public const string Posted = "posted";
    public const string Cancelled = "cancelled";
    public const string Failed = "failed";
}
