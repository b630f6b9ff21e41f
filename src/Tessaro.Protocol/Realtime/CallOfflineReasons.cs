namespace Tessaro.Protocol.Realtime;

/// <summary>Why a user left a call channel.</summary>
public static class CallOfflineReasons
{
    public const int Quit = 0;
    public const int Dropped = 1;
}
