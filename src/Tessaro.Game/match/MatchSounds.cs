using Tessaro.Engine;

namespace Tessaro.Game.Match;

/// <summary>The match screen's sounds, registered per client; a missing one is simply not played.</summary>
public sealed class MatchSounds
{
    public SoundClip? Win { get; init; }
    public SoundClip? MyTurn { get; init; }
    public SoundClip? OpponentTurn { get; init; }
    public SoundClip? TimeWarning { get; init; }
    public SoundClip? PlayerLeft { get; init; }
}
