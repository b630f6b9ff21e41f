namespace Tessaro.Protocol.Realtime;

/// <summary>Messages the calls hub sends to its engines.</summary>
public static class CallClientMethods
{
    public const string UserJoined = "UserJoined";
    public const string UserOffline = "UserOffline";
    public const string MediaChanged = "MediaChanged";

    /// <summary>(uint uid, int kind, uint sequence, long timestamp ms, byte[] data): another member's frame.</summary>
    public const string Media = "Media";
}
