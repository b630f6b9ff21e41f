namespace Tessaro.Game.Platform.Call;

/// <summary>
/// The --fake-media devices: a generated tone for the microphone and a moving test card for the
/// camera, so everything after the device runs as with real hardware. Sound plays on the real
/// speaker when the machine has one.
/// </summary>
public sealed class FakeMediaDevices(double toneFrequency, byte pattern = 0, ICallMediaDevices? speakerFrom = null) : ICallMediaDevices
{
    public double ToneFrequency { get; } = toneFrequency;

    /// <summary>The last microphone opened, for tools that time the media.</summary>
    public ToneAudioCapture? Microphone { get; private set; }

    public IAudioCapture? OpenMicrophone() => Microphone = new ToneAudioCapture(ToneFrequency);
    public IAudioPlayback? OpenSpeaker() => speakerFrom?.OpenSpeaker();
    public bool Camera { get; init; } = true;

    public IVideoCapture? OpenCamera() => Camera ? new TestPatternCamera(pattern) : null;

    /// <summary>A tone per player, so that voices can be told apart in a mixed call.</summary>
    public static double ToneFor(string playerId)
    {
        var h = 0u;
        foreach (var c in playerId) h = h * 31 + c;
        return 330 + h % 12 * 55;
    }
}
