namespace Tessaro.Game.Core;

/// <summary>The board controller's turn hooks, called by the match controller.</summary>
public interface IMiniGame
{
    /// <summary>The local player's turn begins.</summary>
    void setMyTurn();

    /// <summary>Another human seat's turn begins.</summary>
    void setOpponentTurn();

    /// <summary>Not used by this game.</summary>
    void CheckShot();

    /// <summary>A bot seat may throw; <paramref name="first"/> at the start of its turn, false for an extra throw.</summary>
    void BotTurn(bool first);
}
