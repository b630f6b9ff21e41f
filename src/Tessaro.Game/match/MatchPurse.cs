using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Match;

/// <summary>
/// The local player's coins and statistics around a match, kept by the server: the stake at the
/// start (which also counts the game), the prize of place 1 or 2 (which also counts a win), the share
/// reward. The local copy shows what the server answered.
/// </summary>
public sealed class MatchPurse(GameManager gm, GameEngine engine)
{
    /// <summary>The server's id of this match once its stake is paid; prizes are claimed with it.</summary>
    public string? MatchId { get; private set; }

    private IEconomyService? Economy => engine.Services.TryGet<IEconomyService>();

    /// <summary>Pays the stake for a match of <paramref name="seats"/> seats in <paramref name="room"/> (none: this device only).</summary>
    public void TakeStake(int seats, string? room)
    {
        if (Economy is not { } economy)
        {
            engine.Log.Write("stake: no coin service, the match is played for nothing");
            return;
        }
        var kind = gm.type switch
        {
            MyGameType.TwoPlayer => MatchKinds.TwoPlayer,
            MyGameType.FourPlayer => MatchKinds.FourPlayer,
            _ => MatchKinds.Private,
        };
        economy.Stake(room, Math.Max(0, gm.payoutCoins), Math.Clamp(seats, 2, 4), kind, r =>
        {
            MatchId = r.MatchId;
            gm.myPlayerData.Mirror(r.Values);
        }, e => engine.Log.Write("stake refused: " + e.Message));
    }

    /// <summary>Claims the prize of place 1 or 2; other places win nothing.</summary>
    public void Pay(int place)
    {
        if (place is not (1 or 2)) return;
        if (MatchId is null || Economy is not { } economy)
        {
            engine.Log.Write("prize: no stake was taken for this match, so none is paid");
            return;
        }
        economy.Prize(MatchId, place, r => gm.myPlayerData.Mirror(r.Values), e => engine.Log.Write("prize refused: " + e.Message));
    }

    public void RewardShare() =>
        Economy?.Reward(RewardKinds.Share, r => gm.myPlayerData.Mirror(r.Values), e => engine.Log.Write("share reward refused: " + e.Message));
}
