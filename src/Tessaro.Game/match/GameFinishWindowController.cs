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

    /// <summary>The seats in the order of the shown rows.</summary>
    public IReadOnlyList<PlayerObject> ShownRows { get; private set; } = [];

    protected override void Awake()
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
    }

    public void showWindow(IReadOnlyList<PlayerObject> playersFinished, IReadOnlyList<PlayerObject> otherPlayers, int firstPlacePrize, int secondPlacePrize)
    {
        foreach (var row in AvatarsMain) row.SetActive(false);
        if (secondPlacePrize == 0) At(PrizeMainObjects, 1)?.SetActive(false);
        if (prizeText.Length > 0 && prizeText[0] is { } first) first.Text = firstPlacePrize.ToString(CultureInfo.InvariantCulture);
        if (prizeText.Length > 1 && prizeText[1] is { } second) second.Text = secondPlacePrize.ToString(CultureInfo.InvariantCulture);
        var window = Window ?? Object;
        window.SetActive(true);
        window.BringToFront();
        Engine.Log.Write("interstitial advertisement");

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
            if (i == 1) At(PrizeMainObjects, 1)?.SetActive(false);
            ShowRow(i, otherPlayers[j], myId);
            if (otherPlayers.Count >= 2) At(placeIndicators, i)?.SetActive(false);
            rows.Add(otherPlayers[j]);
        }
        ShownRows = rows;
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
