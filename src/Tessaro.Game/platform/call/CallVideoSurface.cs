namespace Tessaro.Game.Platform.Call;

/// <summary>
/// A picture bound to a call user: the newest picture from the user's camera while it is on, otherwise
/// the view draws the user's avatar and name (looked up by PlayerId).
/// </summary>
public sealed class CallVideoSurface(ICallService engine, uint uid)
{
    public uint Uid { get; private set; } = uid;
    public bool Enabled { get; set; } = true;
    public bool FlipHorizontal { get; set; }
    public bool FlipVertical { get; set; }

    public void Bind(uint uid) => Uid = uid;

    public string? PlayerId => engine.GetUser(Uid)?.PlayerId;

    /// <summary>Whether the user's camera is on (for the local camera: the engine's video switch).</summary>
    public bool ShowsVideo => Enabled && engine.GetUser(Uid) is { VideoEnabled: true };

    /// <summary>The picture to show now, or null for the avatar.</summary>
    public CallVideoFrame? Frame(out int version)
    {
        version = 0;
        return ShowsVideo ? engine.GetVideoFrame(Uid, out version) : null;
    }

    public bool Speaking => engine.IsSpeaking(Uid);
}
