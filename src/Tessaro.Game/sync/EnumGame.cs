namespace Tessaro.Game.Sync;

/// <summary>Room event codes of the board: throws and moves.</summary>
public enum EnumGame : byte
{
    DiceRoll = 50,
    PawnMove = 51,

    /// <summary>Declared only; never raised.</summary>
    PawnRemove = 52,
}
