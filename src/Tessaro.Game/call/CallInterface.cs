using Tessaro.Engine;
using Tessaro.Game.Platform.Call;
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Call;

/// <summary>
/// Owns the video call panel's engine: made when the scene starts, with the calls' app id by
/// default (an empty id is refused by the server). One per client; a second one removes itself.
/// </summary>
public sealed class CallInterface : Component
{
    public string appId = CallAppId.Default;

    public ICallService? RtcEngine { get; private set; }

    /// <summary>Raised once the engine exists.</summary>
    public event Action? OnInitialize;

    /// <summary>Why there is no engine, for the panel to show.</summary>
    public string? Problem { get; private set; }

    /// <summary>The client's instance (there is no process-wide one: several clients share a process in tests).</summary>
    public static CallInterface? Instance(GameEngine engine) => engine.Services.TryGet<CallInterface>();

    protected override void Awake()
    {
        if (Instance(Engine) is { IsDestroyed: false } other && !ReferenceEquals(other, this))
        {
            Object.Destroy();
            return;
        }
        Engine.Services.Set(this);
    }

    protected override void Start()
    {
        if (IsDestroyed) return;
        var factory = Engine.Services.TryGet<ICallServiceFactory>();
        if (factory is null)
        {
            Problem = "The call service is not available: sign in to play online first.";
            Engine.Log.Write("video call: " + Problem);
            return;
        }
        RtcEngine = factory.CreateEngine(string.IsNullOrEmpty(appId) ? CallAppId.Default : appId);
        RtcEngine.EnableVideo();
        OnInitialize?.Invoke();
    }

    protected override void OnDestroy()
    {
        RtcEngine?.Destroy();
        RtcEngine = null;
        if (ReferenceEquals(Instance(Engine), this)) Engine.Services.Remove<CallInterface>();
    }

    public void Mute() => RtcEngine?.DisableAudio();

    public void JoinChannel(string channel)
    {
        if (RtcEngine is null) return;
        var code = RtcEngine.JoinChannel(null, channel, null, 0);
        if (code != 0) Problem = string.IsNullOrEmpty(channel) ? "Enter a channel name first." : RtcEngine.GetErrorDescription(code);
    }

    public void LeaveChannel()
    {
        if (RtcEngine is null) return;
        RtcEngine.LeaveChannel();
        RtcEngine.DisableVideoObserver();
    }
}
