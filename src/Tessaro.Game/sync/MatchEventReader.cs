using Tessaro.Game.Platform.Rooms;

namespace Tessaro.Game.Sync;

/// <summary>
/// The one reader of the match's room events: decodes each payload and checks that its sender is
/// the member who holds the seat the event speaks for. The board and the match both read through it.
/// </summary>
public sealed class MatchEventReader(Func<IRoomService?> rooms)
{
    /// <summary>
    /// Every match event speaks for its sender's own seat, so one that names another player is
    /// dropped. A sender the room no longer lists (it left right after sending) is taken at its word.
    /// </summary>
    public bool SentBy(int senderActor, string seatId)
    {
        var service = rooms();
        if (service is null) return true;
        foreach (var p in service.Players)
            if (p.ActorNumber == senderActor) return p.NickName == seatId;
        return true;
    }

    /// <summary>A throw: die value and seat index.</summary>
    public EventRead DiceRoll(RoomEvent e, IReadOnlyList<string>? seatIds, out int die, out int seat)
    {
        die = seat = 0;
        if (e.Code != (byte)EnumGame.DiceRoll || !RoomEventPayload.TryInts(e.Content, 2, out var f)) return EventRead.Dropped;
        (die, seat) = (f[0], f[1]);
        if (seatIds is null || seat < 0 || seat >= seatIds.Count) return EventRead.Invalid;
        if (!SentBy(e.SenderActor, seatIds[seat])) return EventRead.Dropped;
        return die is < 1 or > 6 ? EventRead.Invalid : EventRead.Ok;
    }

    /// <summary>A move: pawn index, seat index and the die value as thrown.</summary>
    public bool PawnMove(RoomEvent e, IReadOnlyList<string>? seatIds, out int pawn, out int seat, out int die)
    {
        pawn = seat = die = 0;
        if (e.Code != (byte)EnumGame.PawnMove || !RoomEventPayload.TryInts(e.Content, 3, out var f)) return false;
        (pawn, seat, die) = (f[0], f[1], f[2]);
        if (seatIds is null || seat < 0 || seat >= seatIds.Count || die is < 1 or > 6 || pawn is < 0 or > 3) return false;
        return SentBy(e.SenderActor, seatIds[seat]);
    }

    /// <summary>The end of a turn: the seat index whose turn ended.</summary>
    public bool TurnEnd(RoomEvent e, IReadOnlyList<string> seatIds, out int seat)
    {
        seat = 0;
        if (e.Code != (byte)EnumRoom.NextPlayerTurn || !RoomEventPayload.TryInt(e.Content, out seat)) return false;
        return seat >= 0 && seat < seatIds.Count && SentBy(e.SenderActor, seatIds[seat]);
    }

    /// <summary>A quick-chat phrase and its sender's id.</summary>
    public bool Chat(RoomEvent e, out string phrase, out string sender)
    {
        phrase = sender = "";
        return e.Code == (byte)EnumRoom.SendChatMessage && RoomEventPayload.TryChat(e.Content, out phrase, out sender) && SentBy(e.SenderActor, sender);
    }

    /// <summary>An emoji (its number within the list) and its sender's id.</summary>
    public bool Emoji(RoomEvent e, int emojiCount, out int number, out string sender)
    {
        number = 0;
        sender = "";
        return e.Code == (byte)EnumRoom.SendChatEmojiMessage && RoomEventPayload.TryEmoji(e.Content, emojiCount, out number, out sender) && SentBy(e.SenderActor, sender);
    }

    /// <summary>A friend request: requester id and name, target id.</summary>
    public bool FriendRequest(RoomEvent e, out string requester, out string name, out string target)
    {
        requester = name = target = "";
        return e.Code == (byte)EnumRoom.AddFriend && RoomEventPayload.TryAddFriend(e.Content, out requester, out name, out target) && SentBy(e.SenderActor, requester);
    }

    /// <summary>A seat's player finished: its id.</summary>
    public bool Finished(RoomEvent e, out string id)
    {
        id = e.Content as string ?? "";
        return e.Code == (byte)EnumRoom.FinishedGame && e.Content is string && SentBy(e.SenderActor, id);
    }
}
