using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Tessaro.Engine;
using Tessaro.Game.Platform.Rooms;
using P = Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Platform.Call;

/// <summary>
/// A call engine over the game server's calls hub; it connects on the first join. While in a channel
/// a <see cref="CallMediaSession"/> carries voice and pictures through the hub as binary frames.
/// </summary>
public sealed class SignalRCallService : ICallService, IAsyncDisposable
{
    public const int ErrorNotInitialized = -7;
    public const int ErrorInvalidArgument = -2;

    private readonly RealtimeClientSettings _settings;
    private readonly string _playerId;
    private readonly string _token;
    private readonly MainThreadDispatcher _main;
    private readonly DebugLog _log;
    private readonly Dictionary<uint, CallUserInfo> _remote = [];
    private readonly long _created = Environment.TickCount64;
    private HubConnection? _connection;
    private Channel<Func<HubConnection, Task>>? _outbox;
    private long _joinedAt;
    private int _joinsPending;
    private int _joinSeq;
    private int _leftAfter;
    private readonly List<Action> _early = [];
    private readonly ICallMediaDevices _devices;
    private volatile CallMediaSession? _media;

    public SignalRCallService(RealtimeClientSettings settings, string appId, string playerId, string token, MainThreadDispatcher mainThread, DebugLog log, ICallMediaDevices? devices = null)
    {
        _devices = devices ?? new NoMediaDevices();
        _settings = settings;
        AppId = appId;
        _playerId = playerId;
        _token = token;
        _main = mainThread;
        _log = log;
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

    public int JoinChannel(string? token, string channelName, string? info, uint uid)
    {
        if (IsDestroyed) return ErrorNotInitialized;
        if (string.IsNullOrEmpty(channelName)) return ErrorInvalidArgument;
        var request = new P.JoinChannelRequest(channelName, info, uid, AudioEnabled, VideoEnabled);
        _joinsPending++;
        var seq = ++_joinSeq;
        Send(async c =>
        {
            var r = await c.InvokeAsync<P.JoinChannelResult>(P.CallHubMethods.JoinChannel, request);
            Post(c, () => Joined(c, r, seq));
        });
        return 0;
    }

    public int LeaveChannel()
    {
        if (IsDestroyed) return ErrorNotInitialized;
        if (!InChannel && _joinsPending == 0) return 0;
        // A join still on its way is cancelled by this leave, which the service sees after it.
        _leftAfter = _joinSeq;
        ClearChannel();
        Send(c => c.InvokeAsync<bool>(P.CallHubMethods.LeaveChannel));
        return 0;
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ClearChannel();
        var c = _connection;
        _connection = null;
        _outbox?.Writer.TryComplete();
        if (c is not null) _ = c.DisposeAsync().AsTask();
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
        return _media?.VideoFrame(uid == LocalUid ? 0 : uid, out version);
    }

    public bool IsSpeaking(uint uid) => _media?.IsSpeaking(uid == LocalUid ? 0 : uid) ?? false;

    public CallUserInfo? GetUser(uint uid)
    {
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
        if (audio == AudioEnabled && video == VideoEnabled) return 0;
        AudioEnabled = audio;
        VideoEnabled = video;
        if (_media is { } media)
        {
            media.AudioEnabled = audio;
            media.VideoEnabled = video;
        }
        if (InChannel) Send(c => c.InvokeAsync<bool>(P.CallHubMethods.SetMedia, new P.CallMediaRequest(audio, video)));
        return 0;
    }

    private void Joined(HubConnection c, P.JoinChannelResult r, int seq)
    {
        _joinsPending = Math.Max(0, _joinsPending - 1);
        var early = _early.ToArray();
        _early.Clear();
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
        _media ??= new CallMediaSession(_devices, (kind, sequence, ms, data) => c.SendAsync(P.CallHubMethods.SendMedia, kind, sequence, ms, data),
            AudioEnabled, VideoEnabled, _log);
        JoinChannelSuccess?.Invoke(r.ChannelName!, r.Uid, (int)(Environment.TickCount64 - _created));
        foreach (var u in r.Users) Arrived(u);
        foreach (var apply in early) apply();
    }

    private void Arrived(P.CallUser u)
    {
        var known = _remote.ContainsKey(u.Uid);
        _media?.AddUser(u.Uid);
        _remote[u.Uid] = new CallUserInfo(u.Uid, u.PlayerId, u.AudioEnabled, u.VideoEnabled);
        if (!known) UserJoined?.Invoke(u.Uid, (int)(Environment.TickCount64 - _joinedAt));
    }

    private void Gone(uint uid, int reason)
    {
        _media?.RemoveUser(uid);
        if (_remote.Remove(uid)) UserOffline?.Invoke(uid, reason);
    }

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

    private void Send(Func<HubConnection, Task> op)
    {
        if (_connection is null) Open();
        _outbox!.Writer.TryWrite(op);
    }

    private void Open()
    {
        var query = P.RealtimePaths.AppIdQuery + "=" + Uri.EscapeDataString(AppId) + "&" + P.RealtimePaths.UserIdQuery + "=" + Uri.EscapeDataString(_playerId);
        var c = new HubConnectionBuilder()
            .WithUrl(_settings.HubUrl(P.RealtimePaths.CallsHub, query), o => o.AccessTokenProvider = () => Task.FromResult<string?>(_token))
            .WithKeepAliveInterval(_settings.KeepAliveInterval)
            .WithServerTimeout(_settings.ServerTimeout)
            .AddMessagePackProtocol()
            .Build();
        var outbox = Channel.CreateUnbounded<Func<HubConnection, Task>>(new UnboundedChannelOptions { SingleReader = true });
        _connection = c;
        _outbox = outbox;
        c.On<P.CallUser>(P.CallClientMethods.UserJoined, u => ChannelMessage(c, () => Arrived(u)));
        c.On<P.CallUserOffline>(P.CallClientMethods.UserOffline, u => ChannelMessage(c, () => Gone(u.Uid, u.Reason)));
        c.On<P.CallUser>(P.CallClientMethods.MediaChanged, u => ChannelMessage(c, () =>
        {
            if (_remote.ContainsKey(u.Uid)) _remote[u.Uid] = new CallUserInfo(u.Uid, u.PlayerId, u.AudioEnabled, u.VideoEnabled);
        }));
        // Media frames go straight to the media thread; a frame before the join's answer has no session and is dropped.
        c.On<uint, int, uint, long, byte[]>(P.CallClientMethods.Media, (uid, kind, sequence, ms, data) => _media?.Receive(uid, kind, sequence, ms, data));
        c.Closed += e =>
        {
            Post(c, () => Lost(e?.Message ?? "connection closed"));
            return Task.CompletedTask;
        };
        _ = RunAsync(c, outbox);
    }

    private async Task RunAsync(HubConnection c, Channel<Func<HubConnection, Task>> outbox)
    {
        try { await c.StartAsync(); }
        catch (Exception e)
        {
            Post(c, () => Lost(e.Message));
            return;
        }
        await foreach (var op in outbox.Reader.ReadAllAsync())
        {
            try { await op(c); }
            catch (Exception e) { Post(c, () => RaiseError(P.CallErrorCodes.ConnectionFailed, e.Message)); }
        }
    }

    private void Lost(string why)
    {
        _joinsPending = 0;
        _connection = null;
        _outbox?.Writer.TryComplete();
        _outbox = null;
        var wasIn = InChannel;
        foreach (var uid in _remote.Keys.ToArray()) Gone(uid, P.CallOfflineReasons.Dropped);
        ClearChannel();
        if (wasIn || !IsDestroyed) RaiseError(P.CallErrorCodes.ConnectionFailed, "Call service connection lost: " + why);
    }

    /// <summary>Channel news that overtakes the answer to our join waits for it, so nobody is missed.</summary>
    private void ChannelMessage(HubConnection c, Action apply) => Post(c, () =>
    {
        if (_joinsPending > 0) _early.Add(apply);
        else if (InChannel) apply();
    });

    private void Post(HubConnection from, Action action) => _main.Post(() =>
    {
        if (_connection == from && !IsDestroyed) action();
    });
}
