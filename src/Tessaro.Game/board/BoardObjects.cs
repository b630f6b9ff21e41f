/*
 * Holds the finished board's screen objects and controllers as one bundle. Every property must be
 * set in the object initializer and can't be reassigned afterwards, though array elements stay
 * replaceable.
 */
using Tessaro.Engine;

namespace Tessaro.Game.Board;

/// <summary>What <see cref="BoardBuilder"/> made; arrays are indexed by board position (= screen slot).</summary>
public sealed class BoardObjects
{
    public required ScreenObject Panel { get; init; }
    public required ScreenObject BoardArt { get; init; }
    public required LudoGameController Controller { get; init; }
    public required LudoPathObjectController[] Track { get; init; }
    public required LudoPathObjectController[][] Paths { get; init; }
    public required ScreenObject[][] Pawns { get; init; }
    public required ScreenObject[][] PawnTops { get; init; }
    public required ScreenObject[][] PawnTopsMultiple { get; init; }
    public required ScreenObject[][] Highlights { get; init; }
    public required ScreenObject[] Dice { get; init; }
    public required ScreenObject[] DiceBackgrounds { get; init; }
    public required ScreenObject[] HomeLocks { get; init; }
    public required float CellSize { get; init; }

    /// <summary>
    /// Looks the component up again on each call. The ! only quiets the compiler: a pawn object
    /// without the component gives null, and an index outside either array throws.
    /// </summary>
    public LudoPawnController Pawn(int position, int index) => Pawns[position][index].GetComponent<LudoPawnController>()!;

    public GameDiceController Die(int position) => Dice[position].GetComponent<GameDiceController>()!;
}
