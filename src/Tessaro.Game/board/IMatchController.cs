using Tessaro.Engine;

namespace Tessaro.Game.Board;

/// <summary>What the dice, pawns and board controller ask of the match controller.</summary>
public interface IMatchController
{
    /// <summary>Seat index of the seat whose turn it is.</summary>
    int GetCurrentPlayerIndex();

    /// <summary>End the current turn and pass it on.</summary>
    void SendFinishTurn();

    /// <summary>The current seat has brought home the pawns that finish it.</summary>
    void FinishedGame();

    void PauseTimers();

    void restartTimer();

    /// <summary>Played by the local die when the local player may throw.</summary>
    SoundClip? MyTurnSound => null;
}
