using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Sync;

/// <summary>Room event codes of the board: throws and moves.</summary>
public enum EnumGame : byte
{
    DiceRoll = MatchEventCodes.DiceRoll,
    PawnMove = MatchEventCodes.PawnMove,

    /// <summary>Declared only; never raised.</summary>
    PawnRemove = MatchEventCodes.PawnRemove,
}
