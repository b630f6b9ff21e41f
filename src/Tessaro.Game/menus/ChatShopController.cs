/*
 * Shows one phrase pack for sale and leaves the buying to a ShopPurchase. fillData writes the
 * texts for one catalogue index and then creates the purchase that buyChat starts; AddChatBubbles
 * calls it once for each entry it makes. Until fillData has run, buyChat does nothing.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>One phrase pack of the shop: its name, price, its six phrases and the buy button.</summary>
public sealed class ChatShopController : GameBehaviour
{
    public Label? priceText { get; set; }
    public Label? chatName { get; set; }
    public Button? button { get; set; }
    public Label? buttonText { get; set; }
    public Label[] bubbles { get; set; } = [];
    public int price { get; private set; }
    public int index { get; private set; }

    public ShopPurchase? Purchase { get; private set; }

    /// <summary>The shop's not-enough-coins dialog, given the coins missing.</summary>
    public Action<int>? NotEnoughCoins { get; set; }

    /// <summary>Where the shop shows a refusal.</summary>
    public Action<string>? Problem { get; set; }

    public void fillData(int i)
    {
        index = i;
        price = ShopCatalog.ChatPrices[i];
        if (priceText is not null) priceText.Text = CoinsText.Format(price);
        if (chatName is not null) chatName.Text = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var j = 0; j < bubbles.Length; j++)
        {
            // Bubbles without a phrase are hidden, and phrases beyond the last bubble are not
            // shown.
            bubbles[j].Object.SetActive(j < phrases.Count);
            if (j < phrases.Count) bubbles[j].Text = phrases[j];
        }
        // The button, its label and both callbacks are handed over as they are now, so set them
        // before fillData; replacing them later does not reach this purchase.
        Purchase = new ShopPurchase(Engine, ShopCatalog.ChatKind) { Button = button, ButtonText = buttonText, Price = price, Index = i, NotEnoughCoins = NotEnoughCoins, Problem = Problem };
        Purchase.ShowState(GameManager.myPlayerData);
    }

    public void buyChat() => Purchase?.Buy();
}
