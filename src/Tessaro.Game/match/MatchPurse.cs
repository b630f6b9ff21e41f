using System.Globalization;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>The local player's coins and statistics around a match: the stake at the start, the prize and the win at the end.</summary>
public sealed class MatchPurse(GameManager gm)
{
    /// <summary>The stake is taken at every match start, and the match counts as played.</summary>
    public void TakeStake()
    {
        var me = gm.myPlayerData;
        me.UpdateUserData(new Dictionary<string, string>
        {
            // Every start checks the coins first; a balance that changed under it never goes below zero.
            [MyPlayerData.CoinsKey] = Text(Math.Max(0, me.GetCoins() - Math.Max(0, gm.payoutCoins))),
            [MyPlayerData.GamesPlayedKey] = Text(me.GetPlayedGamesCount() + 1),
        });
    }

    /// <summary>Pays the local player's place; a first place also counts a win. Answers whether it was a win.</summary>
    public bool Pay(int place, int firstPrize, int secondPrize)
    {
        var me = gm.myPlayerData;
        var update = new Dictionary<string, string>();
        if (place == 1)
        {
            update[MyPlayerData.CoinsKey] = Text(me.GetCoins() + firstPrize);
            update[MyPlayerData.TotalEarningsKey] = Text(me.GetTotalEarnings() + firstPrize);
            if (gm.type == MyGameType.TwoPlayer) update[MyPlayerData.TwoPlayerWinsKey] = Text(me.GetTwoPlayerWins() + 1);
            else if (gm.type == MyGameType.FourPlayer) update[MyPlayerData.FourPlayerWinsKey] = Text(me.GetFourPlayerWins() + 1);
        }
        else if (place == 2)
        {
            update[MyPlayerData.CoinsKey] = Text(me.GetCoins() + secondPrize);
            update[MyPlayerData.TotalEarningsKey] = Text(me.GetTotalEarnings() + secondPrize);
        }
        if (update.Count > 0) me.UpdateUserData(update);
        return place == 1;
    }

    public void Add(int coins)
    {
        var me = gm.myPlayerData;
        me.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = Text(me.GetCoins() + coins) });
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
