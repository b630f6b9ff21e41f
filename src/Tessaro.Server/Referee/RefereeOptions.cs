namespace Tessaro.Server.Referee;

/// <summary>How the rooms hub referees matches.</summary>
public sealed class RefereeOptions
{
    /// <summary>Run the rules for every room whose match has started.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Refuse (do not relay) an event no legal play produces; when false such events are relayed and only flagged in the log.</summary>
    public bool Refuse { get; set; } = true;

    /// <summary>Events kept in one match's log; a longer match keeps judging but stops recording.</summary>
    public int MaxLoggedEvents { get; set; } = 20_000;
}
