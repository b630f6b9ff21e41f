using System.Text.RegularExpressions;

namespace Tessaro.Protocol.Accounts;

/// <summary>
/// The game's e-mail address rule, case-sensitive: only a-z counts as lower case. Shared so that the form and the
/// server accept the same addresses.
/// </summary>
public static partial class EmailAddressRule
{
    [GeneratedRegex(
        "^(?:\"(?:.+)(?<!\\\\)\"|[a-z0-9](?:\\.(?!\\.)|[-!#$%&'*+/=?^`{}|~A-Za-z0-9_])*(?<=[a-z0-9]))" +
        "@" +
        "(?:\\[[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\]|(?:[a-z0-9][-A-Za-z0-9_]*\\.)+[a-z0-9](?:[-a-z0-9]{0,22}[a-z0-9]))\\z",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex Pattern();

    /// <remarks>The end anchor is \z: "$" would let a trailing line break through.</remarks>
    public static bool IsValid(string? address)
    {
        if (string.IsNullOrEmpty(address) || address.Length > AccountLimits.MaxEmailLength) return false;
        try { return Pattern().IsMatch(address); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
