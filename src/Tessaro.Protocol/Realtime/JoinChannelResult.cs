namespace Tessaro.Protocol.Realtime;

/// <summary>Answer to joining a call channel: the user id handed out and the users already there.</summary>
public sealed record JoinChannelResult(bool Ok, int ErrorCode, string? Message, string? ChannelName, uint Uid, int ElapsedMs, CallUser[] Users)
{
    public static JoinChannelResult Fail(int code, string message) => new(false, code, message, null, 0, 0, []);
}
