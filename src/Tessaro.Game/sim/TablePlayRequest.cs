/*
 * Carries the settings of one headless play and parses the MODE:SEATS:STAKE text into them.
 * TryParsePlay starts from the defaults and replaces mode, seats and stake together, so a failed
 * parse hands back an untouched default request.
 */
using System.Globalization;
using Tessaro.Game.Core;

namespace Tessaro.Game.Sim;

/// <summary>What a headless client plays once it is in the menu.</summary>
public sealed record TablePlayRequest
{
    public MyGameMode Mode { get; init; } = MyGameMode.Classic;
    public int Seats { get; init; } = 2;
    public int Stake { get; init; } = 500;
    public bool CreatePrivate { get; init; }
    public string? JoinCode { get; init; }
    public float Speed { get; init; } = 1f;
    public string? LogPath { get; init; }

    /// <summary>MODE:SEATS:STAKE, e.g. Classic:2:500.</summary>
    public static bool TryParsePlay(string text, out TablePlayRequest request, out string error)
    {
        request = new TablePlayRequest();
        error = "";
        var parts = text.Split(':');
        // Enum.TryParse also accepts bare numbers, hence the IsDefined check. NumberStyles.None
        // refuses signs and spaces, so "Classic: 2:500" fails.
        if (parts.Length != 3 || !Enum.TryParse<MyGameMode>(parts[0], ignoreCase: true, out var mode) || !Enum.IsDefined(mode)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seats) || seats is not (2 or 4)
            || !TryParseStake(parts[2], out var stake))
        {
            error = "--play wants MODE:SEATS:STAKE, e.g. Classic:2:500 (modes Classic, Master, Quick; 2 or 4 seats; a table stake)";
            return false;
        }
        request = request with { Mode = mode, Seats = seats, Stake = stake };
        return true;
    }

    /// <summary>
    /// The stake must be an entry of bidValues because TablePlayer looks up its index there to set
    /// the table's bid.
    /// </summary>
    public static bool TryParseStake(string text, out int stake) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out stake) && StaticStrings.bidValues.Contains(stake);
}
