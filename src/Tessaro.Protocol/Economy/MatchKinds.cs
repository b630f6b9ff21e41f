namespace Tessaro.Protocol.Economy;

/// <summary>The kind of a staked match; a first place counts as a two- or four-player win by it.</summary>
public static class MatchKinds
{
    public const string TwoPlayer = "two";
    public const string FourPlayer = "four";
    public const string Private = "private";

    public static bool IsValid(string? kind) => kind is TwoPlayer or FourPlayer or Private;
}
