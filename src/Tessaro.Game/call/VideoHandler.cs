using Tessaro.Engine;

namespace Tessaro.Game.Call;

/// <summary>On each remote tile of the video call panel: a tap shows that user in the background video.</summary>
public sealed class VideoHandler : Component
{
    public uint uid;

    protected override void Awake() => Object.AddComponent<Button>().AddListener(OnTap);

    public void OnTap() => InteractionHandler.Instance(Engine)?.SwapBackgroundVideo(uid);
}
