namespace Tessaro.Server.Economy;

/// <summary>Where the referee's judging of a match stands, as the economy reads it.</summary>
public static class VerdictStates
{
    public const string Live = "live";
    public const string Over = "over";
    public const string Abandoned = "abandoned";
    public const string Lost = "lost";
}
