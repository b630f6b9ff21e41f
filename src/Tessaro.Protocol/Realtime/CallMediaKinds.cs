namespace Tessaro.Protocol.Realtime;

/// <summary>What a media frame of a call carries.</summary>
public static class CallMediaKinds
{
    /// <summary>One Opus packet of 20 ms, 48 kHz mono.</summary>
    public const int Audio = 1;

    /// <summary>One JPEG picture.</summary>
    public const int Video = 2;
}
