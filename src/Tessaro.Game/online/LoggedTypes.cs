namespace Tessaro.Game.Online;

/// <summary>The values of "LoggedType": how the player signs in at the next start.</summary>
public static class LoggedTypes
{
    public const string Key = "LoggedType";
    public const string Guest = "Guest";
    public const string EmailAccount = "EmailAccount";
    public const string Social = "Social";

    public static bool IsKnown(string value) => value is Guest or EmailAccount or Social;
}
