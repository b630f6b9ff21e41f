namespace Tessaro.Rules;

/// <summary>One seat of the match as the rules see it.</summary>
public sealed class SeatState(string id)
{
    public string Id { get; } = id;

    public bool IsBot { get; } = SeatIds.IsBot(id);

    /// <summary>Still takes turns: neither finished nor gone.</summary>
    public bool Playing { get; internal set; } = true;

    /// <summary>Has (or is about to get) a place in the finish order.</summary>
    public bool Finished { get; internal set; }

    /// <summary>Gone from the room without a place.</summary>
    public bool Left => !Playing && !Finished;

    /// <summary>Place in the finish order, 0 while none.</summary>
    public int Place { get; internal set; }
}
