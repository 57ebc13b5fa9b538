/*
 * Builds the menu's shop window in code and fills its three pages. Build makes one button and one
 * page per entry of TabNames, lays out the coin tiles at once, and gives the chat and emoji pages
 * a scrolling grid plus a component that adds the rows when first shown. Those components call
 * ChatEntry or EmojiEntry for a row with its pack controller already wired, then fillData sets
 * name, price and owned mark. Tab name, button and page share one index, and Build picks pages by
 * number, so reordering TabNames means reordering the page set-up as well.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Menus;
using Tavlito.Game.State;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Economy;

/// <summary>The shop's tabs: the chosen tab is lit and its page shown.</summary>
public sealed class ShopTabs : Component
{
    /// <summary>
    /// Parallel to pages: button i lights with page i, and the loop below indexes both by the
    /// length of tabs, so pages must be at least as long.
    /// </summary>
    public Button[] tabs = [];
    public Node[] pages = [];

    static readonly Rgba Chosen = Gold, Other = Rgba.Hex(0xCFC8B8);

    /// <summary>
    /// An index outside the array, such as -1, leaves all tabs unlit and all pages hidden.
    /// </summary>
    public void ChangeStoreTabsColor(int chosen)
    {
        for (var i = 0; i < tabs.Length; i++)
        {
            tabs[i].Color = i == chosen ? Chosen : Other;
            pages[i].SetActive(i == chosen);
        }
    }
}

/// <summary>Fills the chat tab with one entry per chat pack.</summary>
public sealed class AddChatBubbles : Component
{
    public Node? parent;
    public Func<ChatShopController>? entryTemplate;

    /// <summary>
    /// OnShown can run again when the player returns to the tab; without this flag the rows would
    /// be added twice.
    /// </summary>
    bool filled;

    // made with the menu, filled when its tab first shows: the owned marks are those of the record at that moment
    protected override void OnShown()
    {
        if (filled) return;
        filled = true;
        for (var i = 0; i < StaticStrings.chatNames.Length; i++)
        {
            var entry = entryTemplate!();
            parent!.Add(entry.Node);
            entry.Node.Scale = new(1, 1);
            // The index is also the number recorded on purchase, and it reads the price and phrase
            // tables, which need an entry for each name.
            entry.fillData(i);
        }
        // Comes after the loop because the grid is created with height 0 and its rows are complete
        // only here.
        GridLayout.Fit(parent);
    }
}

/// <summary>Fills the emoji tab with one entry per emoji pack on sale (every sprite pack but the free one).</summary>
public sealed class AddEmojiBubbles : Component
{
    public Node? parent;
    public Func<EmojiShopController>? entryTemplate;

    bool filled;

    protected override void OnShown()
    {
        if (filled) return;
        filled = true;
        // Without a holder the count falls back to 6: the loop then makes entries 0 to 4, which
        // fillData maps to sprite packs 1 to 5.
        var packs = StaticGameVariablesController.Find()?.packsCount ?? 6;
        for (var i = 0; i < packs - 1; i++)
        {
            var entry = entryTemplate!();
            parent!.Add(entry.Node);
            entry.Node.Scale = new(1, 1);
            entry.fillData(i);
        }
        GridLayout.Fit(parent);
    }
}

/// <summary>The shop window of the menu: coin packs from the store, chat packs and emoji packs for coins.</summary>
public static class ShopWindow
{
    public static readonly string[] TabNames = ["Coins", "Chats", "Emoji"];

    public static Window Build(out Text coinsText)
    {
        var w = Window("ShopWindow", "Shop", V(1160, 660), out var card);
        card.Add(CloseButton(() => MenuWindows.Dismiss(w)));
        coinsText = card.Add(new CoinPill("ShopCoinsText", V(220, 54), "0", 26) { Name = "ShopCoins", Anchor = TopLeft, Pivot = TopLeft, Position = V(28, 20) }).Amount;
        coinsText.AddComponent(new UpdateCoinsFrameValue());

        // Created before the buttons because their click actions capture it; its arrays are set
        // once the loop has made them all.
        var tabs = new ShopTabs();
        var pages = new List<Node>();
        var buttons = new List<Button>();
        for (var i = 0; i < TabNames.Length; i++)
        {
            // A copy per turn: the lambdas would otherwise share i and all pass its final value,
            // 3.
            var chosen = i;
            buttons.Add(card.Add(new ThemeButton(TabNames[i], V(220, 54), Gold, 24)
            {
                Name = TabNames[i] + "Tab", Anchor = Top, Pivot = Top, Position = V((i - 1) * 236, 84), LabelColor = Ink, Action = () => tabs.ChangeStoreTabsColor(chosen),
            }));
            pages.Add(card.Add(new Node { Name = TabNames[i] + "Page", Anchor = Top, Pivot = Top, Position = V(0, 156), Size = V(1100, 480) }));
        }
        CoinsPage(pages[0]);
        var chats = Scrolled(pages[1], "ChatPacks");
        pages[1].AddComponent(new AddChatBubbles { parent = chats, entryTemplate = ChatEntry });
        var emoji = Scrolled(pages[2], "EmojiPacks");
        pages[2].AddComponent(new AddEmojiBubbles { parent = emoji, entryTemplate = EmojiEntry });
        tabs.tabs = [.. buttons];
        tabs.pages = [.. pages];
        w.AddComponent(tabs);
        // Must follow the two assignments above, since with empty arrays it would do nothing and
        // leave all pages unhidden.
        tabs.ChangeStoreTabsColor(0);
        return w;
    }

    static void CoinsPage(Node page)
    {
        for (var i = 0; i < IAPController.ProductCoins.Length; i++)
        {
            // Product numbers start at 1: tile 0 shows ProductCoins[0], 5,000 coins, and number 1
            // buys ProductIds[0], so both lists must keep the same order.
            var number = i + 1;
            var tile = page.Add(new ThemePanel(V(200, 300), Paper, 20) { Name = "CoinPack" + number, Anchor = Top, Pivot = Top, Position = V((i - 2) * 216, 20), OutlineColor = Rgba.Hex(0xE2DCCD), OutlineThickness = 2 });
            // Draws i + 1 coins, at most four, centred as a group: with four, x runs -33, -11, 11,
            // 33 and each coin sits 6 units higher.
            for (var c = 0; c <= Math.Min(i, 3); c++)
                tile.Add(new Coin(70) { Name = "Coin" + c, Anchor = Top, Pivot = Top, Position = V((c - Math.Min(i, 3) / 2f) * 22, 34 - c * 6) });
            tile.Add(new Text { Name = "Amount", Anchor = Top, Pivot = Top, Position = V(0, 130), Size = V(190, 40), Content = PriceLabel.Format(IAPController.ProductCoins[i]), FontSize = 32, Bold = true, Color = Ink });
            tile.Add(new Text { Name = "Caption", Anchor = Top, Pivot = Top, Position = V(0, 172), Size = V(190, 26), Content = "coins", FontSize = 20, Color = Rgba.Hex(0x6B7688) });
            // Starts as a dash because LocalizedPrice gives null until the store is ready; this
            // text serves as the button's label, whose own is empty.
            var price = new Text { Name = "Price", Stretch = true, FontSize = 26, Bold = true, Color = White, Content = "—" };
            var buy = tile.Add(new ThemeButton("", V(170, 58), Green) { Name = "BuyCoinPack" + number, Anchor = Bottom, Pivot = Bottom, Position = V(0, -18) });
            buy.Add(price);
            var control = new BuyItemControl { index = number, priceText = price };
            buy.OnClick.AddListener(control.buyItem);
            buy.AddComponent(control);
        }
    }

    /// <summary>
    /// Returns the inner grid, not the scroll view, so that rows are added where they scroll; the
    /// cell size matches the panel made in Row.
    /// </summary>
    static Node Scrolled(Node page, string name)
    {
        var scroll = page.Add(new ScrollView { Name = name + "Scroll", Stretch = true });
        return scroll.Content.Add(new Grid { Name = name, Anchor = Top, Pivot = Top, Columns = 1, CellSize = V(1060, 150), Spacing = V(0, 12), Padding = 4, Size = V(1100, 0) });
    }

    static Image Row(string name, out Text title, out Text price, out Button button, out Text buttonText)
    {
        var row = new ThemePanel(V(1060, 150), Rgba.White, 18) { Name = name, OutlineColor = Rgba.Hex(0xE2DCCD), OutlineThickness = 2 };
        title = row.Add(new Text { Name = "PackName", Anchor = TopLeft, Pivot = TopLeft, Position = V(24, 14), Size = V(300, 36), FontSize = 28, Bold = true, Color = Ink, Align = HAlign.Left });
        var pricePill = row.Add(new CoinPill("PackPrice", V(190, 48), "", 24) { Name = "PackPricePill", Anchor = Right, Pivot = Right, Position = V(-200, 0) });
        price = pricePill.Amount;
        button = row.Add(new ThemeButton("Buy", V(160, 60), Green, 26) { Name = name + "Buy", Anchor = Right, Pivot = Right, Position = V(-24, 0) });
        // Looked up by child name so that MarkOwned can later replace "Buy" with the owned text.
        buttonText = (Text)button.Find("Label")!;
        return row;
    }

    static ChatShopController ChatEntry()
    {
        var row = Row("ChatPack", out var title, out var price, out var button, out var buttonText);
        var bubbles = new Node[6];
        for (var j = 0; j < 6; j++)
        {
            // Two rows of three: bubble 4 lands in column 1, row 1, at x 220, y 102.
            var bubble = row.Add(new Image { Name = "Bubble" + j, Anchor = TopLeft, Pivot = TopLeft, Position = V(24 + (j % 3) * 196, 58 + (j / 3) * 44), Size = V(186, 38), Color = Rgba.Hex(0xEAF2FE), CornerRadius = 14, RaycastTarget = false });
            // Must stay the bubble's first child, because fillData writes the phrase into
            // Children[0].
            bubble.Add(new Text { Name = "Text", Stretch = true, Margin = 6, FontSize = 18, Color = Ink });
            bubbles[j] = bubble;
        }
        var entry = new ChatShopController { priceText = price, chatName = title, button = button, buttonText = buttonText, bubbles = bubbles };
        button.OnClick.AddListener(entry.buyChat);
        // Attaching the controller gives it the row as its Node, which AddChatBubbles then puts
        // into the grid.
        row.AddComponent(entry);
        return entry;
    }

    static EmojiShopController EmojiEntry()
    {
        var row = Row("EmojiPack", out var title, out var price, out var button, out var buttonText);
        // Holds two rows of six, the default 12 emoji per pack: 2 × 44 plus the gap of 4 fills the
        // height of 92.
        var previews = row.Add(new Grid { Name = "Previews", Anchor = TopLeft, Pivot = TopLeft, Position = V(18, 52), Size = V(600, 92), Columns = 6, CellSize = V(44, 44), Spacing = V(56, 4), Stretch = false });
        var entry = new EmojiShopController
        {
            priceText = price, chatName = title, button = button, buttonText = buttonText, parent = previews,
            previewTemplate = () => new Image { Size = V(42, 42), PreserveAspect = true, RaycastTarget = false },
        };
        button.OnClick.AddListener(entry.buyEmoji);
        row.AddComponent(entry);
        return entry;
    }
}
