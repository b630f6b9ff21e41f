using System.Globalization;
using Tessaro.Engine;
using Tessaro.Game.Core;

namespace Tessaro.Game.Match;

/// <summary>The results window: players in finishing order, the prizes, the local player's row highlighted.</summary>
public sealed class GameFinishWindowController : GameBehaviour
{
    public ScreenObject? Window;
    public ScreenObject[] AvatarsMain = [];
    public Picture?[] AvatarsImage = [];
    public Label?[] Names = [];
    public ScreenObject?[] Backgrounds = [];
    public ScreenObject?[] PrizeMainObjects = [];
    public Label?[] prizeText = [];
    public ScreenObject?[] placeIndicators = [];
    /// <summary>What the server paid (or that its answer is awaited), under the prize plates.</summary>
    public Label? PrizeNote;
    /// <summary>The card the rows sit on; with fewer rows it shrinks so the prizes follow the last row.</summary>
    public ScreenObject? Card;
    /// <summary>Distance from one row to the next on the card.</summary>
    public float RowPitch;
    /// <summary>What sits under the rows (prizes, buttons): it moves up with the card's lower edge.</summary>
    public ScreenObject?[] BelowRows = [];

    private float _cardHeight = -1;
    private readonly Dictionary<ScreenObject, float> _baseY = [];

    /// <summary>The seats in the order of the shown rows.</summary>
    public IReadOnlyList<PlayerObject> ShownRows { get; private set; } = [];

    protected override void Awake()
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
        if (secondPlacePrize == 0) HideSecondPrize();
        // Nothing was at stake: no prize plates at all.
        if (firstPlacePrize == 0) At(PrizeMainObjects, 0)?.SetActive(false);
        if (prizeText.Length > 0 && prizeText[0] is { } first) first.Text = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (prizeText.Length > 1 && prizeText[1] is { } second) second.Text = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        var window = Window ?? Object;
        window.SetActive(true);
        window.BringToFront();
        Platform.InterstitialAds.Of(Engine).Show("results");

        var myId = GameManager.MyPlayerId;
        var rows = new List<PlayerObject>();
        for (var i = 0; i < playersFinished.Count && i < AvatarsMain.Length; i++)
        {
            ShowRow(i, playersFinished[i], myId);
            rows.Add(playersFinished[i]);
        }
        for (var j = 0; j < otherPlayers.Count; j++)
        {
            var i = playersFinished.Count + j;
            if (i >= AvatarsMain.Length) break;
            if (i == 1) HideSecondPrize();
            ShowRow(i, otherPlayers[j], myId);
            if (otherPlayers.Count >= 2) At(placeIndicators, i)?.SetActive(false);
            rows.Add(otherPlayers[j]);
        }
        ShownRows = rows;
        FitCard(rows.Count, prizes: firstPlacePrize != 0);
    }

    public void ShowPrizeNote(string text)
    {
        if (PrizeNote is not null) PrizeNote.Text = text;
    }

    /// <summary>Takes the room of the unused rows out of the card, keeping it centred.</summary>
    private void FitCard(int shownRows, bool prizes)
    {
        if (Card is null || RowPitch <= 0) return;
        if (_cardHeight < 0)
        {
            _cardHeight = Card.Size.Y;
            foreach (var child in Card.Children) _baseY[child] = child.Position.Y;
        }
        // Without prize plates their place goes too (about one row's).
        var gap = (Math.Max(0, AvatarsMain.Length - Math.Max(1, shownRows)) + (prizes ? 0 : 1)) * RowPitch;
        Card.Size = Card.Size with { Y = _cardHeight - gap };
        foreach (var (child, y) in _baseY)
        {
            var below = Array.IndexOf(BelowRows, child) >= 0;
            child.Position = child.Position with { Y = y + (below ? -gap / 2 : gap / 2) };
        }
    }

    // The first prize alone sits in the middle.
    private void HideSecondPrize()
    {
        At(PrizeMainObjects, 1)?.SetActive(false);
        if (At(PrizeMainObjects, 0) is { } first) first.Position = first.Position with { X = 0 };
    }

    private void ShowRow(int i, PlayerObject seat, string myId)
    {
        AvatarsMain[i].SetActive(true);
        At(placeIndicators, i)?.SetActive(true);
        if (i < AvatarsImage.Length && AvatarsImage[i] is { } image && seat.avatar is not null) image.Sprite = seat.avatar;
        if (i < Names.Length && Names[i] is { } name) name.Text = seat.name;
        At(Backgrounds, i)?.SetActive(seat.id == myId);
    }

    private static ScreenObject? At(ScreenObject?[] array, int i) => i >= 0 && i < array.Length ? array[i] : null;
}
