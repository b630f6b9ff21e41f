namespace Tessaro.Server.Economy;

/// <summary>
/// The answer of one economy change: its status, the coin balance after it (before, when refused),
/// the amount given or taken, and the values the operation reports besides.
/// </summary>
public sealed record EconomyOutcome(EconomyStatus Status, long Coins, long Amount = 0)
{
    public int Sector { get; init; }
    public long Cost { get; init; }
    public long LastFreeSpinTicks { get; init; }
    public string Chats { get; init; } = "";
    public string Emoji { get; init; } = "";
    public int Stake { get; init; }
    public int Seats { get; init; }
    public long GamesPlayed { get; init; }
    public long TotalEarnings { get; init; }
    public string? Key { get; init; }

    /// <summary>The place the referee gave the player, 0 when it gave none.</summary>
    public int Place { get; init; }

    /// <summary>The player's server-kept values after the change (as they were, when refused).</summary>
    public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();
}
