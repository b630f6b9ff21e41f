/*
 * Builds the whole shop screen: a coin counter, three tabs, a page for each tab, a message line
 * and a dialog for missing coins. The chat and emoji pages get a Template callback that creates
 * one pack entry on request, and every entry reports back through the same two local functions,
 * NotEnough and Problem. The order matters: templates, lists and pages are assigned first, then
 * the pages are filled, and only then is the first tab selected. Build returns the created pieces
 * in Parts so that a caller can reach them.
 */
using Tessaro.Engine;
using Tessaro.Game.Art;
using Tessaro.Game.Core;
using Tessaro.Protocol.Economy;
using static Tessaro.Game.Art.SceneUi;

namespace Tessaro.Game.Menus;

/// <summary>Builds the chat and emoji shop on any parent: tabs for phrases, emoji and the packs owned.</summary>
public static class ShopScreen
{
    public const string Name = "ShopScreen";

    /// <summary>
    /// Handles to the live objects of one built shop; they belong to Screen, which the Back button
    /// destroys.
    /// </summary>
    public sealed record Parts(ScreenObject Screen, AddChatBubbles Chats, AddEmojiBubbles Emoji, ChangeStoreTabsColor Tabs,
        ScreenObject NotEnoughDialog, Label NotEnoughText, Label Message, OwnedPacksList Owned);

    public static Parts Build(ScreenObject parent, Action? onClose = null)
    {
        var screen = parent.CreateChild(Name).Stretch();
        screen.BlocksPointer = true;
        var bg = Box(screen, Night, ShapeKind.Rectangle);
        bg.GradientBottom = Color.Hex("#3A1C71");

        Text(screen, "Title", "Shop", 0, -830, 700, 120, 92, Gold, bold: true).Shadow = Color.Black.WithAlpha(0.4f);
        var pill = Panel(screen, "Coins", 0, -700, 420, 100, Color.Black.WithAlpha(0.3f), 50);
        Child(pill, "Coin", -160, 0, 76, 76).AddComponent<Picture>().Sprite = ArtLibrary.Shared.Coin;
        var counter = pill.AddComponent<CoinCounter>();
        counter.Text = Text(pill, "CoinsText", "0", 40, 0, 300, 80, 50, Color.White, bold: true);

        var tabs = screen.AddComponent<ChangeStoreTabsColor>();
        string[] names = ["Phrases", "Emoji", "Owned"];
        var tabShapes = new Shape[names.Length];
        // Indexed like names, so page 0 belongs to Phrases, 1 to Emoji and 2 to Owned. A new tab
        // needs an entry in both arrays at the same position.
        var pages = new ScreenObject?[names.Length];
        for (var t = 0; t < names.Length; t++)
        {
            // A copy for the click handler. The loop variable is shared by all passes and stands
            // at 3 once the loop ends, so capturing t would make every tab ask for page 3.
            var index = t;
            // The x positions come out as -340, 0 and 340; with a width of 320, neighbouring tabs
            // are 20 apart.
            var tab = Child(screen, "Tab" + names[t], -340 + t * 340, -570, 320, 100);
            tabShapes[t] = Box(tab, Violet, ShapeKind.RoundedRectangle, 40);
            Text(tab, "Label", names[t], 0, 0, 290, 80, 44, Color.White, bold: true);
            tab.AddComponent<Button>().AddListener(() => tabs.SetSelectectedTab(index));
        }
        tabs.tabs = tabShapes;

        var message = Text(screen, "Message", "", 0, 720, 960, 70, 38, Coral, bold: true);
        var dialog = Modal(screen, "NotEnoughCoinsDialog", 860, 520, out var card);
        Text(card, "Title", "Not enough coins", 0, -150, 780, 90, 60, Ink, bold: true);
        var missing = Text(card, "Missing", "", 0, -30, 780, 120, 44, Ink);
        missing.Wrap = true;
        Button(card, "OkButton", "OK", 0, 140, 360, 120, Mint, () => dialog.SetActive(false), 48);
        dialog.SetActive(false);
        // Takes the shortfall, not the price: NotEnough(120) asks for 120 more coins. One dialog
        // serves all entries, so its text is replaced on each call before it is shown.
        void NotEnough(int more)
        {
            missing.Text = "You need " + CoinsText.Format(more) + " more coins for this pack.";
            dialog.SetActive(true);
            dialog.BringToFront();
        }
        void Problem(string text) => message.Text = text;

        var chatPage = Scroller(screen, "PhrasePage", out var chatList);
        var chats = chatPage.AddComponent<AddChatBubbles>();
        chats.parent = chatList;
        // Runs once for each entry requested, with the list to put it in; the two callbacks tie
        // the entry to this screen's dialog and message line.
        chats.Template = list => ChatEntry(list, NotEnough, Problem);
        pages[0] = chatPage;

        var emojiPage = Scroller(screen, "EmojiPage", out var emojiList);
        var emoji = emojiPage.AddComponent<AddEmojiBubbles>();
        emoji.parent = emojiList;
        emoji.Template = list => EmojiEntry(list, NotEnough, Problem);
        pages[1] = emojiPage;

        var ownedPage = Scroller(screen, "OwnedPage", out var ownedList);
        var owned = ownedPage.AddComponent<OwnedPacksList>();
        owned.List = ownedList;
        pages[2] = ownedPage;
        tabs.pages = pages;
        // Fill comes after parent and Template are set, since these say where entries go and how
        // they are made.
        chats.Fill();
        emoji.Fill();
        owned.Watch();
        // Selecting a tab has to wait until both tabs.tabs and tabs.pages are assigned.
        tabs.SetSelectectedTab(0);

        Button(screen, "CloseShop", "Back", 0, 840, 420, 110, Ink.Shade(0.3f), () =>
        {
            screen.Destroy();
            onClose?.Invoke();
        }, 46);
        // The pages and the Back button were created after the dialog, so it is raised above them
        // here.
        dialog.BringToFront();
        return new Parts(screen, chats, emoji, tabs, dialog, missing, message, owned);
    }

    /// <summary>
    /// Returns the page, which the tabs switch, and gives out its content object, which receives
    /// the entries. The column layout is set to fit its content, so the list can grow with the
    /// number of packs.
    /// </summary>
    private static ScreenObject Scroller(ScreenObject screen, string name, out ScreenObject content)
    {
        var page = Child(screen, name, 0, 90, 1000, 1180);
        var scroll = page.AddComponent<ScrollView>();
        var column = scroll.Content.AddComponent<ColumnLayout>();
        column.Spacing = 24;
        column.FitContent = true;
        content = scroll.Content;
        return page;
    }

    /// <summary>
    /// The frame shared by both kinds of pack: name, coin, price and buy button on one line near
    /// the top. That line lies 50 below the top edge, so a height of 330 puts it at y -115. The
    /// texts stay empty and the button gets no action, as the caller wires both to its own
    /// controller.
    /// </summary>
    private static ScreenObject Entry(ScreenObject list, string name, float height, out Label title, out Label price, out Button buy, out Label buyText)
    {
        var o = list.CreateChild(name).Place(V(0, 0), V(0, 0), V(1000, height), V(0, 0));
        var card = Box(o, Cream, ShapeKind.RoundedRectangle, 36);
        card.OutlineColor = Gold;
        card.OutlineWidth = 4;
        title = Text(o, "Name", "", -250, -height / 2 + 50, 460, 70, 48, Ink, bold: true);
        title.HorizontalAlign = TextAlign.Start;
        Child(o, "Coin", 120, -height / 2 + 50, 56, 56).AddComponent<Picture>().Sprite = ArtLibrary.Shared.Coin;
        price = Text(o, "Price", "", 240, -height / 2 + 50, 180, 64, 44, Ink, bold: true);
        price.HorizontalAlign = TextAlign.Start;
        buy = Button(o, "BuyButton", "Buy", 390, -height / 2 + 50, 180, 80, Mint, null, 40);
        // Relies on the button having a child named "Label" that carries a Label component;
        // without it this line throws.
        buyText = buy.Object.Find("Label")!.GetComponent<Label>()!;
        return o;
    }

    private static ChatShopController ChatEntry(ScreenObject list, Action<int> notEnough, Action<string> problem)
    {
        var o = Entry(list, "ChatPack", 330, out var title, out var price, out var buy, out var buyText);
        var entry = o.AddComponent<ChatShopController>();
        entry.chatName = title;
        entry.priceText = price;
        entry.button = buy;
        entry.buttonText = buyText;
        var bubbles = new Label[6];
        for (var j = 0; j < 6; j++)
        {
            // Lays six bubbles out in two rows of three. The remainder picks the column and the
            // integer division the row: j = 4 gives column 1 and row 1, so x 0 and y 110.
            var b = Child(o, "Bubble" + j, -320 + j % 3 * 320, 10 + j / 3 * 100, 300, 84);
            var s = Box(b, Violet, ShapeKind.RoundedRectangle, 30);
            s.GradientBottom = Violet.Shade(-0.2f);
            bubbles[j] = Text(b, "Label", "", 0, 0, 280, 70, 34, Color.White, bold: true);
        }
        entry.bubbles = bubbles;
        buy.AddListener(entry.buyChat);
        entry.NotEnoughCoins = notEnough;
        entry.Problem = problem;
        return entry;
    }

    private static EmojiShopController EmojiEntry(ScreenObject list, Action<int> notEnough, Action<string> problem)
    {
        var o = Entry(list, "EmojiPack", 330, out var title, out var price, out var buy, out var buyText);
        var entry = o.AddComponent<EmojiShopController>();
        entry.chatName = title;
        entry.priceText = price;
        entry.button = buy;
        entry.buttonText = buyText;
        // Six cells of 150 with five gaps of 10 take 950 of the 960 width, and two rows of 92 with
        // a gap of 8 take 192 of the 200 height. Larger cells or a third row would not fit.
        var grid = Child(o, "Pictures", 0, 60, 960, 200);
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = 6;
        layout.CellSize = V(150, 92);
        layout.Spacing = 10;
        layout.RowSpacing = 8;
        entry.parent = grid;
        entry.pictureTemplate = (parent, sprite) =>
        {
            var p = parent.CreateChild("Emoji").Place(V(0, 0), V(0, 0), V(150, 92), V(0, 0));
            var picture = p.AddComponent<Picture>();
            // A missing sprite shows the first emoji of the art set instead; if that set is empty,
            // the picture gets no sprite.
            picture.Sprite = sprite ?? ArtLibrary.Shared.Emoji.ElementAtOrDefault(0);
            picture.PreserveAspect = true;
            return p;
        };
        // Only when no StaticGameVariablesController is found does the entry get its own list of
        // the art library's emoji.
        if (StaticGameVariablesController.Find(list.Engine) is null) entry.emojiSprites = [.. ArtLibrary.Shared.Emoji];
        buy.AddListener(entry.buyEmoji);
        entry.NotEnoughCoins = notEnough;
        entry.Problem = problem;
        return entry;
    }
}
