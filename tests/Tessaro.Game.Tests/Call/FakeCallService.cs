/*
 * Stands in for both the call service and its factory, so a test and the panel it drives share one
 * object. The panel's requests change the state properties and, for most of them, add a line to
 * Calls, while Arrive, Leave and Fail play the remote side by raising events. Everything happens
 * synchronously on the caller's thread, so an event's handlers have finished by the time the
 * method that raised it returns.
 */
using Tessaro.Game.Platform.Call;

namespace Tessaro.Game.Tests.Call;

/// <summary>A call engine in memory: records what the panel asked, and raises the service's callbacks on demand.</summary>
public sealed class FakeCallService(string appId) : ICallService, ICallServiceFactory
{
    /// <summary>
    /// Holds remote users only; GetUser makes up the local one on each call.
    /// </summary>
    private readonly Dictionary<uint, CallUserInfo> _users = [];

    /// <summary>
    /// In order of request. Log level and video observer switches leave no line here, so they can't
    /// disturb a check on the order.
    /// </summary>
    public List<string> Calls { get; } = [];
    public int Created { get; private set; }
    public string AppId { get; private set; } = appId;
    /// <summary>
    /// Derived from ChannelName, so the two can't disagree.
    /// </summary>
    public bool InChannel => ChannelName is not null;
    public string? ChannelName { get; private set; }
    public uint LocalUid { get; private set; }
    public bool AudioEnabled { get; private set; } = true;
    public bool VideoEnabled { get; private set; }
    public bool VideoObserverEnabled { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action<string, uint, int>? JoinChannelSuccess;
    public event Action<uint, int>? UserJoined;
    public event Action<uint, int>? UserOffline;
#pragma warning disable CS0067
    public event Action<int, string>? Warning;
#pragma warning restore CS0067
    public event Action<int, string>? Error;

    /// <summary>
    /// Returns this same object and clears only IsDestroyed; users, channel and the earlier Calls
    /// lines carry over.
    /// </summary>
    public ICallService CreateEngine(string appId)
    {
        Created++;
        AppId = appId;
        IsDestroyed = false;
        Calls.Add("create " + appId);
        return this;
    }

    public int SetLogLevel(int level) => 0;
    public int EnableVideo() { VideoEnabled = true; Calls.Add("video on"); return 0; }
    public int DisableVideo() { VideoEnabled = false; Calls.Add("video off"); return 0; }
    public int EnableVideoObserver() { VideoObserverEnabled = true; return 0; }
    public int DisableVideoObserver() { VideoObserverEnabled = false; return 0; }
    public int EnableAudio() { AudioEnabled = true; Calls.Add("audio on"); return 0; }
    public int DisableAudio() { AudioEnabled = false; Calls.Add("audio off"); return 0; }

    /// <summary>
    /// An empty or null name returns -2 before anything is recorded or changed. Otherwise name and
    /// uid are set before the event is raised, because handlers run inside this call and may read
    /// them. Joining "garden" with video on records "join garden video=True".
    /// </summary>
    public int JoinChannel(string? token, string channelName, string? info, uint uid)
    {
        if (string.IsNullOrEmpty(channelName)) return -2;
        Calls.Add($"join {channelName} video={VideoEnabled}");
        ChannelName = channelName;
        LocalUid = 99;
        JoinChannelSuccess?.Invoke(channelName, LocalUid, 1);
        return 0;
    }

    /// <summary>
    /// Raises no UserOffline for the users it forgets, so a panel has to clear its own tiles.
    /// LocalUid keeps its value.
    /// </summary>
    public int LeaveChannel()
    {
        Calls.Add("leave");
        ChannelName = null;
        _users.Clear();
        return 0;
    }

    /// <summary>
    /// Records "destroy" and then "leave", since it goes through LeaveChannel.
    /// </summary>
    public void Destroy()
    {
        Calls.Add("destroy");
        IsDestroyed = true;
        LeaveChannel();
    }

    public string GetSdkVersion() => "fake";
    public string GetErrorDescription(int code) => "error " + code;
    public CallVideoSurface CreateVideoSurface(uint uid) => new(this, uid);
    public CallVideoFrame? GetVideoFrame(uint uid, out int version) { version = 0; return null; }
    public bool IsSpeaking(uint uid) => uid == Speaking;
    public uint Speaking { get; set; }

    /// <summary>
    /// Uid 0 and the local uid both mean the local user, with the current audio and video switches;
    /// an unknown uid gives null.
    /// </summary>
    public CallUserInfo? GetUser(uint uid) =>
        uid == 0 || uid == LocalUid ? new CallUserInfo(LocalUid, "me", AudioEnabled, VideoEnabled) : _users.GetValueOrDefault(uid);

    /// <summary>
    /// The user is stored before the event, so a handler can already look up the name. A repeated
    /// uid replaces the entry but raises the event again.
    /// </summary>
    public void Arrive(uint uid, string player)
    {
        _users[uid] = new CallUserInfo(uid, player, true, true);
        UserJoined?.Invoke(uid, 0);
    }

    /// <summary>
    /// The user is gone before the event is raised, so GetUser gives null inside a handler for a
    /// remote uid.
    /// </summary>
    public void Leave(uint uid)
    {
        _users.Remove(uid);
        UserOffline?.Invoke(uid, 0);
    }

    public void Fail(int code, string message) => Error?.Invoke(code, message);
}
