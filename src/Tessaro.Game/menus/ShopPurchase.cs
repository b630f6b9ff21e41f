using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Platform;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>
/// One pack's buy button: checks the coins, asks the server, and marks the pack owned only when the server
/// has taken the coins. Shared by the phrase and emoji entries.
/// </summary>
public sealed class ShopPurchase(GameEngine engine, string kind)
{
    public const string OwnedLabel = "Owned";

    public Button? Button { get; set; }
    public Label? ButtonText { get; set; }
    public int Price { get; set; }
    public int Index { get; set; }
    public string BuyLabel { get; set; } = "Buy";

    /// <summary>Shows how many coins are missing (the shop's not-enough-coins dialog).</summary>
    public Action<int>? NotEnoughCoins { get; set; }

    /// <summary>Shows a refusal the player can read.</summary>
    public Action<string>? Problem { get; set; }

    /// <summary>Raised after the server sold the pack.</summary>
    public Action? Bought { get; set; }

    public bool IsOwned(MyPlayerData record) =>
        ShopCatalog.Owns(kind == ShopCatalog.ChatKind ? record.GetChats() : record.GetEmoji(), Index);

    public void ShowState(MyPlayerData record)
    {
        var owned = IsOwned(record);
        if (Button is not null) Button.Interactable = !owned;
        if (ButtonText is not null) ButtonText.Text = owned ? OwnedLabel : BuyLabel;
    }

    public void Buy()
    {
        var gm = GameManager.Of(engine);
        var record = gm.myPlayerData;
        if (IsOwned(record) || Button is { Interactable: false }) return;
        var coins = record.GetCoins();
        if (coins < Price)
        {
            NotEnoughCoins?.Invoke(Price - coins);
            return;
        }
        if (engine.Services.TryGet<IEconomyService>() is not { } economy)
        {
            Problem?.Invoke("The shop needs the game server");
            return;
        }
        if (Button is not null) Button.Interactable = false;
        if (ButtonText is not null) ButtonText.Text = "...";
        economy.Buy(kind, Index, r =>
        {
            record.Mirror(r.Values);
            ShowState(record);
            Bought?.Invoke();
        }, e =>
        {
            ShowState(record);
            if (e.Code == EconomyErrorCodes.NotEnoughCoins) NotEnoughCoins?.Invoke(Math.Max(1, Price - record.GetCoins()));
            else if (e.Code != EconomyErrorCodes.AlreadyOwned) Problem?.Invoke(e.Message);
        });
    }
}
