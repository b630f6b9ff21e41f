namespace Tessaro.Game.Sync;

/// <summary>Room event codes: the match's start and its flow.</summary>
public enum EnumRoom : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}
