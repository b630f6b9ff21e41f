/*
 * Turns call-engine methods into requests to the server's calls hub, and the hub's news into state
 * and events. JoinChannel only sends a request; the answer reaches Joined, which starts the media
 * session, raises JoinChannelSuccess and then reports the users already there. Later arrivals,
 * departures and media changes pass through ChannelMessage, which applies, holds or drops them
 * depending on whether a join is unanswered. LeaveChannel, Destroy and Lost end a channel through
 * ClearChannel. Only _media is volatile, because arriving frames read it off the main thread; the
 * other state has no lock and relies on main-thread use.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Tessaro.Engine;
using Tessaro.Game.Platform.Hubs;
using Tessaro.Game.Platform.Rooms;
using P = Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>
/// A call engine over the game server's calls hub, through the shared <see cref="HubConnector"/>; it connects
/// on the first join. While in a channel a <see cref="CallMediaSession"/> carries voice and pictures through
/// the hub as binary frames (MessagePack).
/// </summary>
public sealed class SignalRCallService : ICallService, IAsyncDisposable
{
    /// <summary>
    /// Answered by the int-returning methods once Destroy has run; no connection is needed to avoid
    /// it.
    /// </summary>
    public const int ErrorNotInitialized = -7;
    public const int ErrorInvalidArgument = -2;

    private readonly HubConnector _hub;
    private readonly string _playerId;
    private readonly Func<Task<string?>> _token;
    private readonly DebugLog _log;
    private readonly Dictionary<uint, CallUserInfo> _remote = [];
    private readonly long _created = Environment.TickCount64;
    /// <summary>
    /// Tick count at the last successful join, from which UserJoined's milliseconds are counted.
    /// </summary>
    private long _joinedAt;
    /// <summary>
    /// Raised by JoinChannel, lowered by Joined and zeroed by Lost; above zero, channel news is
    /// held in _early.
    /// </summary>
    private int _joinsPending;
    private int _joinSeq;
    /// <summary>
    /// Number of the newest join cancelled by a leave. After join 1, leave, join 2 this is 1, so
    /// Joined ignores answer 1 and acts on answer 2.
    /// </summary>
    private int _leftAfter;
    private readonly List<Action> _early = [];
    private readonly ICallMediaDevices _devices;
    private volatile CallMediaSession? _media;

    public SignalRCallService(RealtimeClientSettings settings, string appId, string playerId, string token, MainThreadDispatcher mainThread, DebugLog log, ICallMediaDevices? devices = null,
        Func<Task<string?>>? freshToken = null)
    {
        _devices = devices ?? new NoMediaDevices();
        AppId = appId;
        _playerId = playerId;
        // Without a fresh-token source, each connection is given the same fixed token.
        _token = freshToken ?? (() => Task.FromResult<string?>(token));
        _log = log;
        _hub = new HubConnector("calls", settings, P.RealtimePaths.CallsHub, mainThread, log) { MessagePack = true };
        // Media frames go straight to the media thread; before the join's answer there is no session and they are dropped.
        _hub.OnAnyThread<uint, int, uint, long, byte[]>(P.CallClientMethods.Media, (uid, kind, sequence, ms, data) => _media?.Receive(uid, kind, sequence, ms, data));
        _hub.On<P.CallUser>(P.CallClientMethods.UserJoined, u => ChannelMessage(() => Arrived(u)));
        _hub.On<P.CallUserOffline>(P.CallClientMethods.UserOffline, u => ChannelMessage(() => Gone(u.Uid, u.Reason)));
        _hub.On<P.CallUser>(P.CallClientMethods.MediaChanged, u => ChannelMessage(() =>
        {
            // A change for a user not in _remote is ignored, so nobody gets an entry here without
            // a UserJoined event.
            if (_remote.ContainsKey(u.Uid)) _remote[u.Uid] = new CallUserInfo(u.Uid, u.PlayerId, u.AudioEnabled, u.VideoEnabled);
        }));
        _hub.Disconnected += why =>
        {
            // Destroy has already cleared the channel, so a disconnect that follows it raises no
            // error.
            if (!IsDestroyed) Lost(why);
        };
    }

    public string AppId { get; }
    public bool InChannel => ChannelName is not null;
    public string? ChannelName { get; private set; }
    public uint LocalUid { get; private set; }
    public bool AudioEnabled { get; private set; } = true;
    public bool VideoEnabled { get; private set; }
    public bool VideoObserverEnabled { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The media of the current channel; null outside one.</summary>
    public CallMediaSession? Media => _media;

    public event Action<string, uint, int>? JoinChannelSuccess;
    public event Action<uint, int>? UserJoined;
    public event Action<uint, int>? UserOffline;
#pragma warning disable CS0067 // the service has no warnings of its own yet; the event keeps the engine's shape
    public event Action<int, string>? Warning;
#pragma warning restore CS0067
    public event Action<int, string>? Error;

    public int SetLogLevel(int level) => IsDestroyed ? ErrorNotInitialized : 0;

    /// <summary>
    /// Each of these four passes the other medium's present value, which therefore stays as it was.
    /// </summary>
    public int EnableVideo() => Switch(AudioEnabled, true);
    public int DisableVideo() => Switch(AudioEnabled, false);
    public int EnableAudio() => Switch(true, VideoEnabled);
    public int DisableAudio() => Switch(false, VideoEnabled);

    public int EnableVideoObserver()
    {
        if (IsDestroyed) return ErrorNotInitialized;
        VideoObserverEnabled = true;
        return 0;
    }

    public int DisableVideoObserver()
    {
        if (IsDestroyed) return ErrorNotInitialized;
        VideoObserverEnabled = false;
        return 0;
    }

    /// <summary>
    /// An answer of 0 means the request was handed on, not that the channel was joined; that is
    /// told later by JoinChannelSuccess or Error.
    /// </summary>
    public int JoinChannel(string? token, string channelName, string? info, uint uid)
    {
        if (IsDestroyed) return ErrorNotInitialized;
        if (string.IsNullOrEmpty(channelName)) return ErrorInvalidArgument;
        var request = new P.JoinChannelRequest(channelName, info, uid, AudioEnabled, VideoEnabled);
        _joinsPending++;
        // The lambda below captures this copy, so the answer is matched to its own join even if
        // _joinSeq has moved on.
        var seq = ++_joinSeq;
        Send(c => _hub.Call(x => x.InvokeAsync<P.JoinChannelResult>(P.CallHubMethods.JoinChannel, request), r => Joined(r, seq), Failed));
        return 0;
    }

    public int LeaveChannel()
    {
        if (IsDestroyed) return ErrorNotInitialized;
        // With no channel and no join under way there is nothing to end, and the server is not
        // contacted.
        if (!InChannel && _joinsPending == 0) return 0;
        // A join still on its way is cancelled by this leave, which the service sees after it.
        _leftAfter = _joinSeq;
        ClearChannel();
        Send(c => _hub.Send(x => x.InvokeAsync<bool>(P.CallHubMethods.LeaveChannel), Failed));
        return 0;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Set before the teardown, so that news or a disconnect arriving from here on is ignored.
        IsDestroyed = true;
        ClearChannel();
        // Not awaited: the hub may still be closing when Destroy, or DisposeAsync through it,
        // returns.
        _ = _hub.DisposeAsync().AsTask();
    }

    public string GetSdkVersion() => "tessaro-calls 1.0";

    public string GetErrorDescription(int code) => code switch
    {
        P.CallErrorCodes.None => "no error",
        P.CallErrorCodes.InvalidArgument or ErrorInvalidArgument => "invalid argument",
        P.CallErrorCodes.NotInChannel => "not in a channel",
        P.CallErrorCodes.ChannelFull => "the channel is full",
        P.CallErrorCodes.TooManyChannels => "the call service has too many channels",
        P.CallErrorCodes.ConnectionFailed => "cannot reach the call service",
        P.CallErrorCodes.InvalidAppId => "invalid app id",
        ErrorNotInitialized => "the engine is not initialised",
        _ => "unknown error",
    };

    public CallVideoSurface CreateVideoSurface(uint uid) => new(this, uid);

    public CallVideoFrame? GetVideoFrame(uint uid, out int version)
    {
        version = 0;
        // The session keeps the local camera under 0, so the player's own id is translated: with
        // LocalUid 7, 7 becomes 0 and 9 stays 9. Outside a channel the call is skipped and version
        // keeps the 0 set above.
        return _media?.VideoFrame(uid == LocalUid ? 0 : uid, out version);
    }

    public bool IsSpeaking(uint uid) => _media?.IsSpeaking(uid == LocalUid ? 0 : uid) ?? false;

    public CallUserInfo? GetUser(uint uid)
    {
        // Id 0 is answered outside a channel too, with Uid 0 in the result.
        if (uid == 0 || (uid == LocalUid && InChannel)) return new CallUserInfo(LocalUid, _playerId, AudioEnabled, VideoEnabled);
        return _remote.GetValueOrDefault(uid);
    }

    public ValueTask DisposeAsync()
    {
        Destroy();
        return ValueTask.CompletedTask;
    }

    private int Switch(bool audio, bool video)
    {
        if (IsDestroyed) return ErrorNotInitialized;
        // An unchanged setting sends nothing. Outside a channel a change is only stored, and the
        // next JoinChannel request carries it.
        if (audio == AudioEnabled && video == VideoEnabled) return 0;
        AudioEnabled = audio;
        VideoEnabled = video;
        if (_media is { } media)
        {
            media.AudioEnabled = audio;
            media.VideoEnabled = video;
        }
        if (InChannel) Send(c => _hub.Send(x => x.InvokeAsync<bool>(P.CallHubMethods.SetMedia, new P.CallMediaRequest(audio, video)), Failed));
        return 0;
    }

    private void Joined(P.JoinChannelResult r, int seq)
    {
        // The floor keeps the count from going negative if an answer comes after Lost has zeroed
        // it.
        _joinsPending = Math.Max(0, _joinsPending - 1);
        var early = _early.ToArray();
        _early.Clear();
        // The held news was emptied above, so what was kept for a cancelled or refused join is
        // discarded with it.
        if (seq <= _leftAfter) return;
        if (!r.Ok)
        {
            RaiseError(r.ErrorCode, r.Message ?? GetErrorDescription(r.ErrorCode));
            return;
        }
        // A join while in a channel moved this engine: the old channel's users are gone for it.
        foreach (var uid in _remote.Keys.ToArray()) Gone(uid, P.CallOfflineReasons.Quit);
        ChannelName = r.ChannelName;
        LocalUid = r.Uid;
        _joinedAt = Environment.TickCount64;
        // An existing session is kept when moving between channels, so the devices stay open. It
        // must exist before Arrived runs, since it takes frames only from users added to it.
        _media ??= new CallMediaSession(_devices, (kind, sequence, ms, data) => _hub.SendNow(P.CallHubMethods.SendMedia, kind, sequence, ms, data),
            AudioEnabled, VideoEnabled, _log);
        JoinChannelSuccess?.Invoke(r.ChannelName!, r.Uid, (int)(Environment.TickCount64 - _created));
        foreach (var u in r.Users) Arrived(u);
        foreach (var apply in early) apply();
    }

    private void Arrived(P.CallUser u)
    {
        // A user may be in both the join's answer and the held news; the second arrival refreshes
        // the entry without another UserJoined.
        var known = _remote.ContainsKey(u.Uid);
        _media?.AddUser(u.Uid);
        _remote[u.Uid] = new CallUserInfo(u.Uid, u.PlayerId, u.AudioEnabled, u.VideoEnabled);
        if (!known) UserJoined?.Invoke(u.Uid, (int)(Environment.TickCount64 - _joinedAt));
    }

    private void Gone(uint uid, int reason)
    {
        // Media stops first, so no voice or picture of the user is delivered after UserOffline.
        _media?.RemoveUser(uid);
        if (_remote.Remove(uid)) UserOffline?.Invoke(uid, reason);
    }

    /// <summary>
    /// Raises no UserOffline, so Lost calls Gone for each user beforehand. Disposing the session
    /// waits for its threads, for a limited time. _joinsPending is left alone because answers to
    /// cancelled joins still have to be counted off.
    /// </summary>
    private void ClearChannel()
    {
        _early.Clear();
        _media?.Dispose();
        _media = null;
        ChannelName = null;
        LocalUid = 0;
        _remote.Clear();
    }

    private void RaiseError(int code, string message)
    {
        _log.Write($"call: error {code}: {message}");
        Error?.Invoke(code, message);
    }

    /// <summary>The first call opens the connection; calls then wait for it in order.</summary>
    private void Send(Action<HubConnector> send)
    {
        if (_hub.State == HubConnectorState.Disconnected)
        {
            // Both ids are escaped so that a character such as & cannot split the query.
            var query = P.RealtimePaths.AppIdQuery + "=" + Uri.EscapeDataString(AppId) + "&" + P.RealtimePaths.UserIdQuery + "=" + Uri.EscapeDataString(_playerId);
            _hub.Connect(query, _token);
        }
        send(_hub);
    }

    private void Failed(string why) => RaiseError(P.CallErrorCodes.ConnectionFailed, why);

    private void Lost(string why)
    {
        _joinsPending = 0;
        // Read now, because ClearChannel resets the name that InChannel depends on.
        var wasIn = InChannel;
        // Iterates over a copy of the keys, as Gone removes entries and its event handlers may
        // change the channel.
        foreach (var uid in _remote.Keys.ToArray()) Gone(uid, P.CallOfflineReasons.Dropped);
        ClearChannel();
        if (wasIn || !IsDestroyed) RaiseError(P.CallErrorCodes.ConnectionFailed, "Call service connection lost: " + why);
    }

    /// <summary>Channel news that overtakes the answer to our join waits for it, so nobody is missed.</summary>
    private void ChannelMessage(Action apply)
    {
        if (IsDestroyed) return;
        // Held in arrival order and replayed by Joined after the answer's own user list. With no
        // join pending and no channel, news is dropped.
        if (_joinsPending > 0) _early.Add(apply);
        else if (InChannel) apply();
    }
}
