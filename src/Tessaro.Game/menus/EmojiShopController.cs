using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Menus;

/// <summary>One emoji pack of the shop: its price, a preview of its pictures and the buy button. Pack i shows picture block i + 1.</summary>
public sealed class EmojiShopController : GameBehaviour
{
    public Label? priceText { get; set; }
    public Label? chatName { get; set; }
    public Button? button { get; set; }
    public Label? buttonText { get; set; }
    public ScreenObject? parent { get; set; }
    /// <summary>Makes one preview picture under the parent.</summary>
    public Func<ScreenObject, Sprite?, ScreenObject>? pictureTemplate { get; set; }
    public Sprite[] emojiSprites { get; set; } = [];
    public int emojiPerPack { get; set; } = 12;
    public int packsCount { get; set; } = 6;
    public int price { get; private set; }
    public int index { get; private set; }

    public ShopPurchase? Purchase { get; private set; }

    /// <summary>The shop's not-enough-coins dialog, given the coins missing.</summary>
    public Action<int>? NotEnoughCoins { get; set; }

    /// <summary>Where the shop shows a refusal.</summary>
    public Action<string>? Problem { get; set; }

    /// <summary>The picture numbers shown, in order.</summary>
    public List<int> Shown { get; } = [];

    public void fillData(int i)
    {
        if (StaticGameVariablesController.Find(Engine) is { } statics)
        {
            emojiSprites = statics.emoji;
            emojiPerPack = statics.emojiPerPack;
            packsCount = statics.packsCount;
        }
        index = i;
        price = ShopCatalog.EmojiPrices[i];
        if (priceText is not null) priceText.Text = CoinsText.Format(price);
        if (chatName is not null) chatName.Text = "Emoji pack " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var j = 0; j < emojiPerPack; j++)
        {
            var number = emojiPerPack * (i + 1) + j;
            Shown.Add(number);
            if (parent is not null && pictureTemplate is not null)
                pictureTemplate(parent, number < emojiSprites.Length ? emojiSprites[number] : null);
        }
        Purchase = new ShopPurchase(Engine, ShopCatalog.EmojiKind) { Button = button, ButtonText = buttonText, Price = price, Index = i, NotEnoughCoins = NotEnoughCoins, Problem = Problem };
        Purchase.ShowState(GameManager.myPlayerData);
    }

    public void buyEmoji() => Purchase?.Buy();
}
