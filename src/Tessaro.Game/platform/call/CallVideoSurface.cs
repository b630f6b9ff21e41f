namespace Tessaro.Game.Platform.Call;

/// <summary>
/// A picture bound to a call user. With no media carried, the view draws the user's avatar and name
/// (looked up by PlayerId) and greys it out when the camera is off.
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
}
