using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Match;

/// <summary>
/// Claims the local player's prize and shows on the results window what the server paid. In a refereed match
/// the server pays the places itself and answers `prize_pending` until the referee has placed the player:
/// the claim is asked again a few times, then the coins are read from the server, so they show without a
/// prize being claimed on the device's word.
/// </summary>
public sealed class PrizeClaim : GameBehaviour
{
    /// <summary>Seconds before each new ask after `prize_pending`; the server itself waits a moment per ask.</summary>
    public static readonly IReadOnlyList<float> RetryDelays = [0.5f, 1f, 2f];

    public const string WaitingText = "Waiting for the referee's result…";

    public GameFinishWindowController? Results { get; set; }

    /// <summary>The prize the server answered it paid; null until it did.</summary>
    public int? Paid { get; private set; }

    public void Claim(string matchId, int place) => Ask(matchId, place, 0);

    private void Ask(string matchId, int place, int attempt)
    {
        if (Economy is not { } economy) return;
        economy.Prize(matchId, place, r =>
        {
            if (IsDestroyed) return;
            GameManager.myPlayerData.Mirror(r.Values);
            Paid = r.Prize;
            Results?.ShowPrizeNote(r.Prize > 0 ? "Prize paid: +" + CoinsText.Format(r.Prize) + " coins" : "");
        }, e =>
        {
            if (IsDestroyed) return;
            if (e.Code == EconomyErrorCodes.PrizePending && attempt < RetryDelays.Count)
            {
                Results?.ShowPrizeNote(WaitingText);
                Invoke("prize", RetryDelays[attempt], () => Ask(matchId, place, attempt + 1));
                return;
            }
            Engine.Log.Write("prize refused: " + e.Message);
            ReadCoins();
        });
    }

    // The server may have paid a place of its own deciding (or will, once the referee places the player):
    // its coins are the truth, whatever the claim's answer was.
    private void ReadCoins()
    {
        var gm = GameManager;
        if (UserData is not { } users || string.IsNullOrEmpty(gm.MyPlayerId))
        {
            Results?.ShowPrizeNote("");
            return;
        }
        users.GetUserData(gm.MyPlayerId, data =>
        {
            if (IsDestroyed) return;
            gm.myPlayerData.Mirror(data.Where(kv => EconomyKeys.IsKept(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value));
            Results?.ShowPrizeNote("Your coins: " + CoinsText.Format(gm.myPlayerData.GetCoins()));
        }, error =>
        {
            if (IsDestroyed) return;
            Engine.Log.Write("coins not read after the prize: " + error);
            Results?.ShowPrizeNote("");
        });
    }
}
