namespace Tessaro.Protocol.Realtime;

/// <summary>Error codes of the call service, reported to the engine's error callback.</summary>
public static class CallErrorCodes
{
    public const int None = 0;
    public const int InvalidArgument = 2;
    public const int NotInChannel = 3;
    public const int ChannelFull = 4;
    public const int TooManyChannels = 5;
    public const int ConnectionFailed = 10;
    public const int InvalidAppId = 101;
}
