using Tessaro.Engine;
using Tessaro.Game.Board;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>
/// The seats on this screen: which screen slot shows which seat (slot 0 the local player), the
/// slot colours and board turn, the avatar frames and what each frame shows as the match goes.
/// </summary>
public sealed class SeatViews(GameGUIController gui)
{
    /// <summary>The colour each screen slot got this match.</summary>
    public Color[] SlotColors { get; private set; } = [];

    /// <summary>The board turn drawn at set-up (0..3 quarter turns).</summary>
    public int BoardTurn { get; private set; }

    /// <summary>Screen slot of each seat, by seat index.</summary>
    public int[] SeatSlots { get; private set; } = [];

    /// <summary>Every device gives its own player a random colour and turns the board art to match.</summary>
    public void Colour(Random random)
    {
        BoardTurn = random.Next(4);
        Color[] order = [gui.colorYellow, gui.colorGreen, gui.colorRed, gui.colorBlue];
        SlotColors = new Color[4];
        for (var k = 0; k < 4; k++) SlotColors[k] = order[((k - BoardTurn) % 4 + 4) % 4];
        if (BoardTurn != 0 && gui.ludoBoard is not null) gui.ludoBoard.Rotation = 90f * BoardTurn;
        for (var k = 0; k < 4; k++)
        {
            if (k < gui.diceBackgrounds.Length) Tint(gui.diceBackgrounds[k], SlotColors[k]);
            if (k >= gui.playersPawnsColors.Length) continue;
            for (var j = 0; j < gui.playersPawnsColors[k].objectsArray.Length; j++)
            {
                Tint(gui.playersPawnsColors[k].objectsArray[j], SlotColors[k]);
                if (k < gui.playersPawnsMultiple.Length && j < gui.playersPawnsMultiple[k].objectsArray.Length)
                    Tint(gui.playersPawnsMultiple[k].objectsArray[j], SlotColors[k]);
            }
        }
    }

    /// <summary>
    /// Puts the seats on the screen slots: the local seat on slot 0, the others clockwise (two seats
    /// face each other on the diagonal); empty slots show nothing. Wires each seat's timer, bubble,
    /// die, pawns, lock and frame.
    /// </summary>
    public void Arrange(List<PlayerObject> seats, int myIndex, Action<string> showInfo)
    {
        var players = gui.Players;
        var twoOnDiagonal = seats.Count == 2 && gui.SecondPlayerOnDiagonal;
        int[] hidden = seats.Count == 2 ? (twoOnDiagonal ? [1, 3] : [2, 3]) : [.. Enumerable.Range(seats.Count, Math.Max(0, 4 - seats.Count))];
        foreach (var q in hidden) HideSlot(q);
        gui.ActivePlayers = seats.Count == 2 ? (twoOnDiagonal ? [players[0], players[2]] : [players[0], players[1]]) : players.ToArray();
        // The call panel puts the opponent's tile in its corner when two face each other on the diagonal.
        if (gui.gameController is not null) gui.gameController.TwoPlayers = twoOnDiagonal;

        SeatSlots = new int[seats.Count];
        for (var n = 0; n < seats.Count; n++)
        {
            var s = (myIndex + n) % seats.Count;
            var q = twoOnDiagonal && n == 1 ? 2 : n;
            SeatSlots[s] = q;
            var seat = seats[s];
            seat.timer = At(gui.PlayersTimers, q);
            seat.ChatBubble = At(gui.PlayersChatBubbles, q);
            seat.ChatBubbleText = At(gui.PlayersChatBubblesText, q);
            seat.ChatbubbleImage = At(gui.PlayersChatBubblesImage, q);
            seat.dice = At(gui.PlayersDices, q);
            seat.pawns = q < gui.PlayersPawns.Length ? gui.PlayersPawns[q].objectsArray : [];
            foreach (var pawn in seat.pawns) pawn.GetComponent<LudoPawnController>()?.setPlayerIndex(s);
            seat.homeLockObjects = At(gui.HomeLockObjects, q);
            seat.AvatarObject = n < gui.ActivePlayers.Length ? gui.ActivePlayers[n] : null;
            if (Frame(seat) is { } frame)
            {
                if (frame.Name is not null) frame.Name.Text = seat.name;
                if (seat.avatar is not null && frame.Avatar is not null) frame.Avatar.Sprite = seat.avatar;
            }
            if (s != myIndex && At(gui.PlayersAvatarsButton, q)?.GetComponent<Button>() is { } button)
            {
                button.RemoveAllListeners();
                var id = seat.id;
                button.AddListener(() => showInfo(id));
            }
        }
    }

    private void HideSlot(int q)
    {
        if (q < gui.Players.Length) gui.Players[q].SetActive(false);
        if (q < gui.PlayersPawns.Length) foreach (var p in gui.PlayersPawns[q].objectsArray) p.SetActive(false);
        if (q < gui.PlayersDices.Length) gui.PlayersDices[q]?.SetActive(false);
    }

    public static PlayerAvatarController? Frame(PlayerObject seat) => seat.AvatarObject?.GetComponent<PlayerAvatarController>();

    /// <summary>A seat got its place: its name goes, the crown for the first, its die hides and the badge pops.</summary>
    public static void ShowFinished(PlayerObject seat, int place)
    {
        if (Frame(seat) is { } frame)
        {
            if (frame.Name is not null) frame.Name.Text = "";
            frame.Active = false;
            frame.finished = true;
            if (place == 1) frame.Crown?.SetActive(true);
        }
        seat.dice?.SetActive(false);
    }

    public static void ShowPlace(PlayerObject seat, int place) => Frame(seat)?.setPositionSprite(place);

    /// <summary>The frame's mark of a bot ranked last without finishing.</summary>
    public static void ShowRanked(PlayerObject seat)
    {
        if (Frame(seat) is { } frame) frame.finished = true;
    }

    /// <summary>A seat's player left the room.</summary>
    public static void ShowLeft(PlayerObject seat)
    {
        Frame(seat)?.PlayerLeftRoom();
        seat.dice?.SetActive(false);
    }

    private static ScreenObject? At(ScreenObject?[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;

    private static void Tint(ScreenObject? o, Color color)
    {
        if (o is null) return;
        if (o.GetComponent<Picture>() is { } picture) picture.Tint = color;
        else if (o.GetComponent<Shape>() is { } shape) shape.Color = color;
    }
}
