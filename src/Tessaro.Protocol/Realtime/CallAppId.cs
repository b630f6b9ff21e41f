namespace Tessaro.Protocol.Realtime;

/// <summary>The application id of the game's calls: what the server accepts by default and the panels use.</summary>
public static class CallAppId
{
    public const string Default = "tessaro-calls";
}
