namespace Tessaro.Rules;

/// <summary>Seat ids: the player id of a human, an id holding <see cref="BotMarker"/> for a bot.</summary>
public static class SeatIds
{
    public const string BotMarker = "_BOT";

    public static bool IsBot(string? id) => id is not null && id.Contains(BotMarker, StringComparison.Ordinal);

    /// <summary>
    /// Seats ordered by id so that every device numbers them the same way. The comparison is
    /// ordinal: culture rules may differ between machines, character codes do not.
    /// </summary>
    public static void Sort<T>(List<T> seats, Func<T, string> id)
    {
        for (var pass = 0; pass < seats.Count; pass++)
            for (var j = 0; j < seats.Count - 1; j++)
                if (string.CompareOrdinal(id(seats[j]), id(seats[j + 1])) > 0)
                    (seats[j], seats[j + 1]) = (seats[j + 1], seats[j]);
    }
}
