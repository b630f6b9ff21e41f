/*
 * Gives the match-flow, chat, friend-request and finish events their byte values from
 * MatchEventCodes; MatchEventReader casts members back to byte and compares them with a received
 * event's Code before decoding its payload.
 */
using Tessaro.Protocol.Realtime;

namespace Tessaro.Game.Sync;

/// <summary>Room event codes: the match's start and its flow.</summary>
public enum EnumRoom : byte
{
    BeginPrivateGame = MatchEventCodes.BeginPrivateGame,
    NextPlayerTurn = MatchEventCodes.NextPlayerTurn,
    StartWithBots = MatchEventCodes.StartWithBots,
    StartGame = MatchEventCodes.StartGame,
    SendChatMessage = MatchEventCodes.SendChatMessage,
    SendChatEmojiMessage = MatchEventCodes.SendChatEmojiMessage,
    AddFriend = MatchEventCodes.AddFriend,
    FinishedGame = MatchEventCodes.FinishedGame,
    ReadyToPlay = MatchEventCodes.ReadyToPlay,
}
