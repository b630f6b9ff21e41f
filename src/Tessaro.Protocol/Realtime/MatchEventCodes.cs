/*
 * Numbers the match's room events within one byte, because RoomEventFrame.Event casts the code to
 * byte: 306 would go out as 50 and read as DiceRoll.
 */
namespace Tessaro.Protocol.Realtime;

/// <summary>The game's room event codes (the game names them in its EnumGame and EnumRoom).</summary>
public static class MatchEventCodes
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte PawnRemove = 52;
    public const byte BeginPrivateGame = 171;
    public const byte NextPlayerTurn = 172;
    public const byte StartWithBots = 173;
    public const byte StartGame = 174;
    public const byte SendChatMessage = 175;
    public const byte SendChatEmojiMessage = 176;
    public const byte AddFriend = 177;
    public const byte FinishedGame = 178;
    public const byte ReadyToPlay = 179;

    /// <summary>
    /// Filled by hand, so a new constant must be added here too; the bytes widen to int, the type
    /// RaiseEventRequest.Code uses.
    /// </summary>
    public static readonly IReadOnlyList<int> All =
        [DiceRoll, PawnMove, PawnRemove, BeginPrivateGame, NextPlayerTurn, StartWithBots, StartGame, SendChatMessage, SendChatEmojiMessage, AddFriend, FinishedGame, ReadyToPlay];
}
