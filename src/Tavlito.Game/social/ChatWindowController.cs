/*
 * Fills the match's quick-chat window with buttons and handles what they send. On creation it
 * walks the phrases and emoji packs open to the player and makes a button for each item through
 * the templates set beforehand. A click goes through one of the two send methods, which raise a
 * room event, close the window and show the bubble over the player's own seat. An emoji is known
 * throughout by one number, its index in the sprite array, which is also what is sent.
 */
using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The quick chat of a match: the free phrases and emoji and every pack the player owns, each a button that shows the
/// item in the player's own bubble at once and sends it to the others (events 175 and 176). Built once per match:
/// a pack bought during the match appears in the next one.
/// </summary>
public sealed class ChatWindowController : Component
{
    public const string ChatLabel = "CHAT";

    public Node? gridView, horizontalEmojiView;
    public Func<Button>? phraseButtonTemplate, emojiButtonTemplate;
    public Button? ChatButton;
    public Window? chatWindow;
    public GameGUIController? gui;
    public Picture[] emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;

    protected override void OnCreated()
    {
        // Without a holder the defaults stay: no sprites, 12 emoji in a pack and 6 packs.
        if (StaticGameVariablesController.Find() is { } holder)
            (emojiSprites, emojiPerPack, packsCount) = (holder.emoji, holder.emojiPerPack, holder.packsCount);
        var data = GameManager.Instance.myPlayerData;
        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase);
        for (var p = 0; p < packsCount; p++)
        {
            // Pack 0 is free and has no ownership entry, so pack p is looked up at p - 1. With 12
            // per pack, pack 2 needs entry 1 and adds emoji 24 to 35.
            if (p != 0 && !MyPlayerData.Owns(data.GetEmoji(), p - 1)) continue;
            for (var j = 0; j < emojiPerPack; j++) AddEmoji(p * emojiPerPack + j);
        }
        // Extended phrase packs have no free one among them, so here the index is used unshifted.
        for (var i = 0; i < StaticStrings.chatMessagesExtended.Length; i++)
            if (MyPlayerData.Owns(data.GetChats(), i))
                foreach (var phrase in StaticStrings.chatMessagesExtended[i]) AddPhrase(phrase);
        // Fitted only now, when both grids hold all their buttons.
        UI.GridLayout.Fit(gridView);
        UI.GridLayout.Fit(horizontalEmojiView);
    }

    void AddPhrase(string phrase)
    {
        var button = phraseButtonTemplate!();
        if (button.Children.Count > 0 && button.Children[0] is Text label) label.Content = phrase;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SendMessageEvent(phrase));
        gridView!.Add(button);
        button.Scale = new(1, 1);
    }

    void AddEmoji(int number)
    {
        var button = emojiButtonTemplate!();
        button.Name = "ChatEmoji" + number.ToString(CultureInfo.InvariantCulture);
        // A number past the sprites still gets a button, only without a picture.
        if (button.Children.Count > 0 && button.Children[0] is Image image) image.Sprite = number < emojiSprites.Length ? emojiSprites[number] : null;
        button.OnClick.RemoveAllListeners();
        // The lambda captures this call's own parameter, so each button keeps its number while the
        // caller's loop moves on.
        button.OnClick.AddListener(() => SendMessageEventEmoji(number));
        horizontalEmojiView!.Add(button);
        button.Scale = new(1, 1);
    }

    /// <summary>Opens or closes the chat window (the chat button's action).</summary>
    public void Toggle()
    {
        if (chatWindow == null) return;
        if (chatWindow.Active) Close();
        else
        {
            chatWindow.Open();
            chatWindow.BringToFront();
        }
    }

    public void SendMessageEvent(string phrase)
    {
        Send(MatchEvents.ChatPhrase, phrase);
        Close();
        ShowOwn(phrase, null);
    }

    public void SendMessageEventEmoji(int number)
    {
        Send(MatchEvents.ChatEmoji, number.ToString(CultureInfo.InvariantCulture));
        Close();
        ShowOwn(null, number >= 0 && number < emojiSprites.Length ? emojiSprites[number] : null);
    }

    void Send(byte code, string head)
    {
        // Offline only the sending is skipped; the callers still close the window and show the
        // bubble.
        if (GameManager.Instance.offlineMode) return;
        var rooms = Device.TryGetService<IRoomService>();
        // The payload is the item, ";" and the sender's name: emoji 14 goes out as "14;" followed
        // by the name.
        rooms?.RaiseEvent(code, head + ";" + rooms.LocalPlayerName);
    }

    void Close()
    {
        chatWindow?.Close();
        if (ChatButton != null) ChatButton.Label = ChatLabel;
    }

    void ShowOwn(string? phrase, Picture? picture)
    {
        var gm = GameManager.Instance;
        // The own seat index is checked against the seat list first, so without a valid seat no
        // bubble is shown.
        if (gui != null && gm.playerObjects is { } seats && gm.myPlayerIndex >= 0 && gm.myPlayerIndex < seats.Count)
            gui.ShowBubble(seats[gm.myPlayerIndex], phrase, picture);
    }
}
