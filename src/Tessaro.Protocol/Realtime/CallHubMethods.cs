namespace Tessaro.Protocol.Realtime;

/// <summary>Methods a call engine invokes on the calls hub.</summary>
public static class CallHubMethods
{
    public const string JoinChannel = "JoinChannel";
    public const string LeaveChannel = "LeaveChannel";
    public const string SetMedia = "SetMedia";

    /// <summary>(int kind, uint sequence, long timestamp ms, byte[] data); sent without an answer.</summary>
    public const string SendMedia = "SendMedia";
}
