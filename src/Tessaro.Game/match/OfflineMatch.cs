using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Online;

namespace Tessaro.Game.Match;

/// <summary>
/// A match on this device alone: the free opponent slots get bots and the bot throws and pauses are
/// drawn here, as the room's creator would draw them.
/// </summary>
public static class OfflineMatch
{
    /// <summary>Prepares <paramref name="gm"/> for an offline match; false (nothing changed) for a bad choice.</summary>
    public static bool Prepare(GameManager gm, Random random, Sprite[] avatarSprites, int seats, MyGameMode mode, int stake, out string error)
    {
        error = "";
        if (seats is not (2 or 4))
        {
            error = "A match has 2 or 4 seats.";
            return false;
        }
        if (!Enum.IsDefined(mode))
        {
            error = "Unknown mode.";
            return false;
        }
        if (stake < 0)
        {
            error = "The stake cannot be negative.";
            return false;
        }
        if (stake > 0 && stake > gm.myPlayerData.GetCoins())
        {
            error = "Not enough coins for this stake.";
            return false;
        }

        gm.resetAllData();
        if (gm.avatarMy is null && avatarSprites.Length > 0) gm.avatarMy = avatarSprites[0];
        gm.offlineMode = true;
        gm.roomOwner = true;
        gm.type = seats == 2 ? MyGameType.TwoPlayer : MyGameType.FourPlayer;
        gm.requiredPlayers = seats;
        gm.mode = mode;
        gm.payoutCoins = stake;
        gm.firstPlayerInGame = random.Next(seats);
        gm.readyPlayersCount = 1;
        // Every seat its own face: no bot wears the player's avatar or another bot's.
        var taken = new List<Sprite?> { gm.avatarMy };
        for (var i = 0; i < seats - 1; i++)
        {
            gm.opponentsIDs[i] = BotPlayers.BotId(i);
            gm.opponentsNames[i] = BotPlayers.BotName(random);
            gm.opponentsAvatars[i] = BotPlayers.BotAvatar(random, avatarSprites, taken);
            taken.Add(gm.opponentsAvatars[i]);
        }
        if (!BotPlayers.extractBotMoves(gm, BotPlayers.generateBotMoves(random, gm.playerTime)))
        {
            error = "Could not draw the bot moves.";
            return false;
        }
        gm.GameScene = "GameScene";
        return true;
    }
}
