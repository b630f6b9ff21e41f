/*
 * Lists the phrase and emoji packs that the player's record marks as owned, one row each inside
 * List. Watch, run by Start if nothing called it earlier, hooks Refresh to the record's Changed
 * event and draws the first list. Refresh rebuilds Names and the rows from nothing, and OnDestroy
 * unhooks it.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>The shop's "Owned" tab: the packs the player owns, refreshed when the server reports a change.</summary>
public sealed class OwnedPacksList : GameBehaviour
{
    public ScreenObject? List { get; set; }
    public List<string> Names { get; } = [];
    /// <summary>
    /// The record subscribed to, kept so OnDestroy detaches from that same object; null until Watch
    /// has run.
    /// </summary>
    private MyPlayerData? _record;

    protected override void Start() => Watch();

    /// <summary>Lists the packs now and after every change the server reports.</summary>
    public void Watch()
    {
        // A repeated call stops here, so Refresh is never hooked twice.
        if (_record is not null) return;
        _record = GameManager.myPlayerData;
        _record.Changed += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_record is not null) _record.Changed -= Refresh;
    }

    public void Refresh()
    {
        if (List is null) return;
        // ToList copies the children first, so destroying them cannot disturb the loop.
        foreach (var child in List.Children.ToList()) child.Destroy();
        Names.Clear();
        var record = GameManager.myPlayerData;
        for (var i = 0; i < StaticStrings.chatNames.Count; i++)
            if (ShopCatalog.Owns(record.GetChats(), i)) Names.Add("Phrases: " + StaticStrings.chatNames[i]);
        // Packs count from 0 but are shown from 1: index 0 reads "Emoji pack 1".
        for (var i = 0; i < ShopCatalog.EmojiPrices.Count; i++)
            if (ShopCatalog.Owns(record.GetEmoji(), i)) Names.Add("Emoji pack " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // This hint is only a row; Names stays empty.
        if (Names.Count == 0) Add("No packs yet: the phrases and emoji you buy show here and in every match.");
        foreach (var name in Names) Add(name);
    }

    private void Add(string text)
    {
        var row = List!.CreateChild("OwnedRow").Place(V(0, 0), V(0, 0), V(1000, 110), V(0, 0));
        Box(row, Cream.WithAlpha(0.92f), ShapeKind.RoundedRectangle, 30);
        var label = Text(row, "Label", text, 0, 0, 940, 90, 42, Ink, bold: true);
        label.Wrap = true;
    }
}
