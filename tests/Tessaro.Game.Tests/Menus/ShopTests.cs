/*
 * Plays the coin shop in a headless engine against the fixture's economy service and checks the
 * listed packs, the purchases and the refusals. Every test starts with Open, which builds the shop
 * over a profile the test may adjust, and then clicks the buy button inside a pack's entry.
 * Results are read from three places that have to agree: the entry's button, the player's data and
 * the stored coins. Packs far down a list must be scrolled into view first, since a click on
 * something not visible does not land.
 */
using Tessaro.Engine;
using Tessaro.Game.Core;
using Tessaro.Game.Match;
using Tessaro.Game.Menus;
using Tessaro.Game.Platform.Backend;
using Tessaro.Protocol.Economy;

namespace Tessaro.Game.Tests.Menus;

public sealed class ShopTests
{
    /// <summary>
    /// Runs two frames before handing over the shop. The caller owns the fixture's host and must
    /// dispose it, which each test does with its using line.
    /// </summary>
    private static (MenuFixture F, ShopScreen.Parts Shop) Open(Action<Dictionary<string, string>>? profile = null)
    {
        var f = new MenuFixture(profile);
        var shop = ShopScreen.Build(f.Root);
        f.Host.Step();
        f.Host.Step();
        return (f, shop);
    }

    /// <summary>
    /// Searches within one entry, because every entry has a child of this name and a search by name
    /// alone could not tell them apart.
    /// </summary>
    private static ScreenObject BuyButton(Component entry) => entry.Object.Find("BuyButton")!;

    // A player scrolls a pack's row into view before tapping it.
    private static ScreenObject Shown(MenuFixture f, ScreenObject o)
    {
        // Scrolls one step and one frame at a time, at most 40 times, until some point of the
        // object is visible. Without a scroll view around it the loop does not run. The object is
        // returned even if it never came into view, so the caller has to assert its click.
        var list = o.GetComponentInParent<ScrollView>();
        for (var i = 0; i < 40 && list is not null && f.Host.VisiblePoint(o) is null; i++)
        {
            list.ScrollBy(-1);
            f.Host.Step();
        }
        return o;
    }

    [Fact]
    public void The_shop_lists_every_pack_with_its_name_price_and_preview()
    {
        // The record is a list of pack indexes, each written as a semicolon and a quoted number.
        // Here it holds index 1, the Emoticons pack.
        var (f, shop) = Open(d => d[MyPlayerData.ChatsKey] = ";'1'");
        using var _ = f.Host;
        Assert.Equal(["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"], shop.Chats.Entries.Select(e => e.chatName!.Text));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"], shop.Chats.Entries.Select(e => e.priceText!.Text));
        Assert.Equal([":)", ":(", ":o", ";D", ":P", ":|"], shop.Chats.Entries[1].bubbles.Select(b => b.Text));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000"], shop.Emoji.Entries.Select(e => e.priceText!.Text));
        // the first block of pictures is free: pack 0 shows block 1
        Assert.Equal(Enumerable.Range(12, 12), shop.Emoji.Entries[0].Shown);
        Assert.Equal(12, shop.Emoji.Entries[0].parent!.Children.Count);
        // only the pack in the record is owned
        Assert.Equal(["Buy", "Owned", "Buy", "Buy", "Buy", "Buy"], shop.Chats.Entries.Select(e => e.buttonText!.Text));
        Assert.False(BuyButton(shop.Chats.Entries[1]).GetComponent<Button>()!.Interactable);
        Assert.Equal(["Phrases: Emoticons"], shop.Owned.Names);
    }

    [Fact]
    public void Buying_takes_the_coins_marks_the_pack_owned_and_offers_it_in_the_match_chat_at_once()
    {
        // Pays for exactly two packs: 11 000 - 10 000 for Cheers leaves 1 000, the price of the
        // first emoji pack.
        var (f, shop) = Open(d => d[MyPlayerData.CoinsKey] = "11000");
        using var _ = f.Host;
        // The chat window is built before the purchase, so the phrases it offers later prove that
        // an existing window picks up new packs.
        var chat = f.Root.CreateChild("MatchChat").AddComponent<ChatWindowController>();
        chat.Build();
        Assert.DoesNotContain("Keep it going", chat.OfferedPhrases);
        Assert.DoesNotContain(12, chat.OfferedEmoji);

        Assert.True(f.Host.Click(BuyButton(shop.Chats.Entries[2])));
        Assert.Equal(1000, f.StoredCoins);
        Assert.Equal(";'2'", f.Profile.Data[MyPlayerData.ChatsKey]);
        Assert.Equal("Owned", shop.Chats.Entries[2].buttonText!.Text);
        // An owned pack's button no longer takes the click, so the price cannot be charged twice.
        Assert.False(f.Host.Click(BuyButton(shop.Chats.Entries[2])));
        Assert.Contains("Keep it going", chat.OfferedPhrases);
        Assert.Equal(["Phrases: Cheers"], shop.Owned.Names);

        // exactly the price is enough and leaves nothing
        Assert.False(f.Host.Click(BuyButton(shop.Emoji.Entries[0])));
        // The same button could not be clicked a line earlier because its page was hidden; the tab
        // has to be opened first.
        Assert.True(f.Host.Click("TabEmoji"));
        f.Host.Step();
        Assert.True(f.Host.Click(BuyButton(shop.Emoji.Entries[0])));
        Assert.Equal(0, f.StoredCoins);
        // Free pictures 0 to 11 plus pack 0's 12 to 23 make 24 in a row.
        Assert.Equal(Enumerable.Range(0, 24), chat.OfferedEmoji);
        f.Host.Advance(1f);
        Assert.Equal("0", f.Text("CoinsText"));
    }

    [Fact]
    public void Without_the_coins_the_shop_says_how_many_are_missing_and_asks_nothing()
    {
        var (f, shop) = Open(d => d[MyPlayerData.CoinsKey] = "25000");
        using var _ = f.Host;
        Assert.True(f.Host.Click(Shown(f, BuyButton(shop.Chats.Entries[5]))));
        Assert.True(shop.NotEnoughDialog.ActiveSelf);
        // 250 000 - 25 000 = 225 000. The shop works this out from the known balance and sends no
        // buy call.
        Assert.Equal("You need 225 000 more coins for this pack.", shop.NotEnoughText.Text);
        Assert.DoesNotContain(f.Economy.Calls, c => c.StartsWith("buy", StringComparison.Ordinal));
        Assert.Equal(25000, f.StoredCoins);
        Assert.Equal("Buy", shop.Chats.Entries[5].buttonText!.Text);
    }

    [Fact]
    public void A_purchase_the_server_refuses_is_not_shown_as_bought()
    {
        var (f, shop) = Open();
        using var _ = f.Host;
        // The starting 25 000 coins cover this pack, so the request is really sent and the refusal
        // comes from the server.
        f.Economy.RefuseBuy = new BackendError("server_error", "The server could not complete the request", 500);
        Assert.True(f.Host.Click(BuyButton(shop.Chats.Entries[0])));
        Assert.Equal("Buy", shop.Chats.Entries[0].buttonText!.Text);
        Assert.True(BuyButton(shop.Chats.Entries[0]).GetComponent<Button>()!.Interactable);
        Assert.Equal("The server could not complete the request", shop.Message.Text);
        Assert.Equal(25000, f.Gm.myPlayerData.GetCoins());
        Assert.Equal("", f.Gm.myPlayerData.GetChats());

        // The local balance would cover 5 000, so here the dialog is opened by the server's error
        // code and not by the shop's own check.
        f.Economy.RefuseBuy = new BackendError(EconomyErrorCodes.NotEnoughCoins, "Not enough coins", 409);
        f.Host.Click(BuyButton(shop.Chats.Entries[1]));
        Assert.True(shop.NotEnoughDialog.ActiveSelf);
        Assert.Equal("Buy", shop.Chats.Entries[1].buttonText!.Text);
    }

    [Fact]
    public void The_tabs_show_one_list_at_a_time()
    {
        var (f, shop) = Open();
        using var _ = f.Host;
        Assert.Equal(0, shop.Tabs.Selected);
        Assert.True(f.Engine.FindByName("PhrasePage")!.ActiveSelf);
        Assert.True(f.Host.Click("TabEmoji"));
        Assert.Equal((false, true, false), (f.Engine.FindByName("PhrasePage")!.ActiveSelf, f.Engine.FindByName("EmojiPage")!.ActiveSelf, f.Engine.FindByName("OwnedPage")!.ActiveSelf));
        // The selected tab takes normalColor and the others take otherColor.
        Assert.Equal(shop.Tabs.normalColor, shop.Tabs.tabs[1].Color);
        Assert.Equal(shop.Tabs.otherColor, shop.Tabs.tabs[0].Color);
    }
}
