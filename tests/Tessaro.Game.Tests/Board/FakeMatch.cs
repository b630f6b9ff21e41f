using Tessaro.Engine;
using Tessaro.Game.Board;

namespace Tessaro.Game.Tests.Board;

/// <summary>Stands in for the match controller and records what the board asks of it.</summary>
public sealed class FakeMatch : Component, IMatchController
{
    public int CurrentIndex;
    public int FinishTurns;
    public int Finished;
    public int Pauses;
    public int Restarts;

    public int GetCurrentPlayerIndex() => CurrentIndex;
    public void SendFinishTurn() => FinishTurns++;
    public void FinishedGame() => Finished++;
    public void PauseTimers() => Pauses++;
    public void restartTimer() => Restarts++;
}
