namespace Tessaro.Game.Platform.Call;

/// <summary>
/// One call engine, made for an application id. Join a channel by name with user id 0 and the service
/// hands one out. Callbacks arrive on the main thread. Voice and pictures travel while in a channel; a
/// video surface shows the user's newest picture, or the avatar and name when there is none.
/// Methods answer 0 or a negative error code.
/// </summary>
public interface ICallService
{
    string AppId { get; }
    bool InChannel { get; }
    string? ChannelName { get; }
    uint LocalUid { get; }
    bool AudioEnabled { get; }
    bool VideoEnabled { get; }
    bool VideoObserverEnabled { get; }
    bool IsDestroyed { get; }

    /// <summary>Channel name, the user id handed out, milliseconds since the engine was made.</summary>
    event Action<string, uint, int>? JoinChannelSuccess;

    /// <summary>Remote user id and milliseconds since this engine joined.</summary>
    event Action<uint, int>? UserJoined;

    /// <summary>Remote user id and the reason (0 quit, 1 dropped).</summary>
    event Action<uint, int>? UserOffline;

    event Action<int, string>? Warning;
    event Action<int, string>? Error;

    int SetLogLevel(int level);
    int EnableVideo();
    int DisableVideo();
    int EnableVideoObserver();
    int DisableVideoObserver();
    int EnableAudio();
    int DisableAudio();

    /// <summary>Joins (or moves to) the channel; the token and info are accepted and unused.</summary>
    int JoinChannel(string? token, string channelName, string? info, uint uid);

    int LeaveChannel();

    /// <summary>Leaves and releases the engine; later calls answer an error.</summary>
    void Destroy();

    string GetSdkVersion();
    string GetErrorDescription(int code);

    /// <summary>A surface showing that user (0 = the local camera).</summary>
    CallVideoSurface CreateVideoSurface(uint uid);

    /// <summary>The newest picture of a user (0 = the local camera), null when none came; version changes with each picture.</summary>
    CallVideoFrame? GetVideoFrame(uint uid, out int version);

    /// <summary>Whether the user (0 = the local player) is talking now.</summary>
    bool IsSpeaking(uint uid);

    /// <summary>The user behind an id; 0 is the local player. Null when nobody of that id is in the channel.</summary>
    CallUserInfo? GetUser(uint uid);
}
