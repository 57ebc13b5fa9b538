/*
 * Lays out the quick-chat window and its chat button, and leaves the behaviour to a
 * ChatWindowController. Build makes that controller first, so that both buttons can call its
 * Toggle, then gives it two empty grids and two factories for phrase and emoji buttons, with which
 * the controller fills the window itself.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Match;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Social;

/// <summary>The match's chat button and quick-chat window: phrases in a grid above a strip of emoji.</summary>
public static class ChatWindow
{
    public static ChatWindowController Build(Node gui, Node buttonParent, GameGUIController guiController)
    {
        var window = gui.Add(Window("ChatWindow", "Quick chat", V(900, 600), out var card));
        var chat = new ChatWindowController { gui = guiController, chatWindow = window };
        card.Add(CloseButton(chat.Toggle));
        // Down the 600 height the phrases take 78 to 378, the rule sits at 388 and the emoji take
        // 398 to 588.
        var phrases = card.Add(new ScrollView { Name = "ChatPhrases", Anchor = Top, Pivot = Top, Position = V(0, 78), Size = V(860, 300) });
        chat.gridView = phrases.Content.Add(new Grid { Name = "ChatGrid", Anchor = Top, Pivot = Top, Columns = 4, CellSize = V(205, 52), Spacing = V(8, 8), Padding = 4, Size = V(860, 0) });
        card.Add(new Image { Name = "ChatRule", Anchor = Top, Pivot = Top, Position = V(0, 388), Size = V(840, 2), Color = Rgba.Hex(0xDDD6C6), RaycastTarget = false });
        var emoji = card.Add(new ScrollView { Name = "ChatEmoji", Anchor = Top, Pivot = Top, Position = V(0, 398), Size = V(860, 190) });
        chat.horizontalEmojiView = emoji.Content.Add(new Grid { Name = "EmojiGrid", Anchor = Top, Pivot = Top, Columns = 12, CellSize = V(62, 62), Spacing = V(8, 8), Padding = 4, Size = V(860, 0) });
        // The text must stay the first child: AddPhrase writes the phrase into Children[0].
        chat.phraseButtonTemplate = () => new Button
        {
            Name = "ChatPhrase", Size = V(205, 52), Color = Rgba.Hex(0xEAF2FE), CornerRadius = 16, OutlineColor = Rgba.Hex(0xC4D6F2), OutlineThickness = 2,
            Children = { new Text { Name = "Text", Stretch = true, Margin = 6, FontSize = 20, Color = Ink } },
        };
        // AddEmoji puts the sprite into Children[0], so the image must stay first.
        chat.emojiButtonTemplate = () => new Button
        {
            Name = "ChatEmoji", Size = V(62, 62), Color = Rgba.Transparent, CornerRadius = 14, DisabledTint = Rgba.White,
            Children = { new Image { Name = "Image", Size = V(54, 54), PreserveAspect = true, RaycastTarget = false } },
        };
        chat.ChatButton = buttonParent.Add(new ThemeButton(ChatWindowController.ChatLabel, V(200, 56), Blue) { Name = "ChatButton", Position = V(0, -70), Action = chat.Toggle });
        // Attached last, because OnCreated uses the templates and grids without null checks.
        window.AddComponent(chat);
        return chat;
    }
}
