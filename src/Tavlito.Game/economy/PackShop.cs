using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Menus;
using Tavlito.Game.State;

namespace Tavlito.Game.Economy;

/// <summary>What a chat pack and an emoji pack entry share: the price, the buy button, the owned mark, the purchase.</summary>
public abstract class PackShopEntry : Component
{
    public const string OwnedText = "Owned";

    public int index;
    public int price;
    public Text? priceText, chatName, buttonText;
    public Button? button;

    /// <summary>The record key that lists the owned packs of this kind.</summary>
    protected abstract string OwnedKey { get; }

    protected static MyPlayerData Data => GameManager.Instance.myPlayerData;
    static string OwnedList(string key) => key == MyPlayerData.ChatsKey ? Data.GetChats() : Data.GetEmoji();

    protected void MarkOwnedWhenOwned()
    {
        if (MyPlayerData.Owns(OwnedList(OwnedKey), index)) MarkOwned();
    }

    public void MarkOwned()
    {
        if (buttonText != null) buttonText.Content = OwnedText;
        if (button != null) button.Interactable = false;
    }

    /// <summary>Buys pack <see cref="index"/> of the list under <paramref name="ownedKey"/> for this entry's price, or shows the not-enough-coins dialog.</summary>
    protected void Buy(string ownedKey)
    {
        var data = Data;
        if (data.GetCoins() < price)
        {
            var dialog = GameManager.Instance.dialog;
            if (dialog is Window w) w.Open();
            else dialog?.Show();
            return;
        }
        // Mended: the coins and the ownership go in one write, so a failure between two writes cannot take the
        // coins and give nothing.
        data.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = MyPlayerData.Int(data.GetCoins() - price),
            [ownedKey] = OwnedList(ownedKey) + MyPlayerData.OwnedEntry(index),
        });
        MarkOwned();
    }
}

/// <summary>A pack of quick-chat phrases for coins.</summary>
public sealed class ChatShopController : PackShopEntry
{
    public Node[] bubbles = [];

    protected override string OwnedKey => MyPlayerData.ChatsKey;

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText != null) priceText.Content = PriceLabel.Format(price);
        if (chatName != null) chatName.Content = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var j = 0; j < phrases.Length && j < bubbles.Length; j++)
        {
            if (bubbles[j].Children.Count > 0 && bubbles[j].Children[0] is Text t) t.Content = phrases[j];
            bubbles[j].Show();
        }
        for (var j = bubbles.Length - 1; j >= phrases.Length; j--) bubbles[j].Hide();
        MarkOwnedWhenOwned();
    }

    public void buyChat() => Buy(MyPlayerData.ChatsKey);

    /// <summary>The chat entry's emoji purchase: this pack's price, recorded under its number in the bought-emoji list.</summary>
    public void buyEmoji() => Buy(MyPlayerData.EmojiKey);
}

/// <summary>A pack of emoji for coins; shop pack i sells sprite pack i + 1 (pack 0 is free).</summary>
public sealed class EmojiShopController : PackShopEntry
{
    public Node? parent;
    public Func<Image>? previewTemplate;
    public Picture[] emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override string OwnedKey => MyPlayerData.EmojiKey;

    public void fillData(int i)
    {
        if (StaticGameVariablesController.Find() is { } holder)
            (emojiSprites, emojiPerPack, packsCount) = (holder.emoji, holder.emojiPerPack, holder.packsCount);
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText != null) priceText.Content = PriceLabel.Format(price);
        if (chatName != null) chatName.Content = "Emoji pack " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        for (var j = 0; j < emojiPerPack; j++)
        {
            var n = j + emojiPerPack * (i + 1);
            var image = previewTemplate?.Invoke() ?? new Image { Size = new(40, 40), PreserveAspect = true, RaycastTarget = false };
            image.Name = "Emoji" + n;
            image.Sprite = n < emojiSprites.Length ? emojiSprites[n] : null;
            parent?.Add(image);
        }
        MarkOwnedWhenOwned();
    }

    public void buyEmoji() => Buy(MyPlayerData.EmojiKey);
}
