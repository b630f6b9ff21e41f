namespace Tessaro.Protocol.Realtime;

/// <summary>Methods a call engine invokes on the calls hub.</summary>
public static class CallHubMethods
{
    public const string JoinChannel = "JoinChannel";
    public const string LeaveChannel = "LeaveChannel";
    public const string SetMedia = "SetMedia";
}
