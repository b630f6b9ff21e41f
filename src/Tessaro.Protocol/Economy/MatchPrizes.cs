namespace Tessaro.Protocol.Economy;

/// <summary>The prizes of a match by its seat count and stake: the server pays them, the match screen shows them.</summary>
public static class MatchPrizes
{
    public static (int First, int Second) For(int seats, int stake) => seats switch
    {
        2 => (2 * stake, 0),
        3 => (2 * stake, stake),
        4 => (3 * stake, stake),
        _ => (stake, 0),
    };
}
