/*
 * Lays out the friends window as a tree of nodes and wires it to its menu component; no friend
 * data is read here. Build makes the card with its search field and one-column list, hangs the
 * confirmation dialog under the same window, then hands the menu references to the parts it
 * drives. The two entry methods go to the menu as factories, and both start from Row for the
 * picture and name before adding their own right-hand side. Nothing is kept between calls, so each
 * Build yields a separate window.
 */
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.UI;
using static Tavlito.Game.UI.Theme;

namespace Tavlito.Game.Social;

/// <summary>
/// Builds the friends screen ("FriendsWindow") with its <see cref="FacebookFriendsMenu"/>, the two entry templates
/// and the removal confirmation. A new kind of entry is one more template here.
/// </summary>
public static class FriendsScreen
{
    public const string ObjectName = "FriendsWindow";
    public static readonly Rgba OnlineColour = Rgba.Hex(0x1E8449), OfflineTextColour = Rgba.Hex(0x6B7789);
    static readonly Rgba RowColour = Rgba.Hex(0xE8E4DA), FaintInk = Rgba.Hex(0x55647A);
    /// <summary>
    /// Shared by the grid's cells and by Row, so both change together. The entries' fixed offsets
    /// also count on this width: the play button's left edge is at 860 - 130 - 140 = 590, and a
    /// narrower row would push it over the status word.
    /// </summary>
    const float RowWidth = 860, RowHeight = 84;

    public static Window Build()
    {
        var window = Window(ObjectName, FacebookFriendsMenu.Title, V(960, 650), out var card);
        // Looked up by name in the card that the Window helper made; if no Text there is called
        // "Title", the menu gets null and nothing fails at this point.
        var title = card.Find<Text>("Title")!;
        var filter = card.Add(new ThemeInput("Search friends", V(460, 54))
        {
            Name = "FriendsFilterInput", Anchor = Top, Pivot = Top, Position = V(0, 82), FontSize = 24, CharacterLimit = 32,
        });
        // Five rows fit without scrolling: 5 × 84 plus 4 gaps of 10 is 460, within the height of
        // 470.
        var scroll = card.Add(new ScrollView { Name = "FriendsScroll", Anchor = Top, Pivot = Top, Position = V(0, 152), Size = V(900, 470) });
        var list = scroll.Content.Add(new Grid { Name = "FriendsList", Anchor = Top, Pivot = Top, Columns = 1, CellSize = V(RowWidth, RowHeight), Spacing = V(0, 10), Size = V(900, 0) });
        // Lies over the list area and starts inactive, so an empty list shows no message until it
        // is switched on.
        var empty = card.Add(new Text
        {
            Name = "FriendsEmptyText", Content = FacebookFriendsMenu.NoFriendsText, FontSize = 24, Color = FaintInk, Wrap = true,
            Anchor = Top, Pivot = Top, Position = V(0, 300), Size = V(700, 80), Active = false,
        });

        var confirm = Window("RemoveFriendDialog", "Remove friend", V(600, 320), out var confirmCard);
        var confirmText = confirmCard.Add(new Text
        {
            Name = "RemoveFriendText", FontSize = 26, Color = Ink, Wrap = true, Anchor = Top, Pivot = Top, Position = V(0, 90), Size = V(520, 90),
        });
        // Has no action here, unlike the Keep button, which only closes the dialog; the menu
        // receives this button along with the dialog and its sentence.
        var confirmButton = confirmCard.Add(new ThemeButton("Remove", V(220, 62), Red, 26) { Name = "RemoveFriendConfirmButton", Anchor = Bottom, Pivot = Bottom, Position = V(125, -28) });
        confirmCard.Add(new ThemeButton("Keep", V(220, 62), Blue, 26) { Name = "RemoveFriendCancelButton", Anchor = Bottom, Pivot = Bottom, Position = V(-125, -28), Action = confirm.Close });
        window.Add(confirm);

        // The templates are passed as methods, not nodes, so each call builds a fresh row. Every
        // field is filled before the menu is attached to the window, so its start-up code can rely
        // on them.
        var menu = new FacebookFriendsMenu
        {
            list = list, friendTemplate = FacebookEntry, friendTemplate2 = BackendEntry, friendsMenu = window, filterInputField = filter,
            confirmDialog = confirm, confirmDialogText = confirmText, confirmDialogButton = confirmButton, titleText = title, emptyText = empty,
        };
        card.Add(CloseButton(menu.hideFriends));
        window.AddComponent(menu);
        return window;
    }

    /// <summary>A backend friend: picture, name, online dot and word, play and remove buttons.</summary>
    static Node BackendEntry()
    {
        var row = Row();
        // Red dot and offline word are the starting state, so a row reads as offline until its
        // FriendListEntry parts are changed.
        var dot = row.Add(new Image { Name = "StatusIndicator", Anchor = Left, Pivot = Centre, Position = V(466, 0), Size = V(18, 18), Shape = ImageShape.Circle, Color = Red, RaycastTarget = false });
        var word = row.Add(new Text
        {
            Name = "StatusIndicatorText", Content = FacebookFriendsMenu.OfflineText, FontSize = 22, Color = OfflineTextColour, Align = HAlign.Left,
            Anchor = Left, Pivot = Left, Position = V(484, 0), Size = V(110, 30),
        });
        row.Add(new ThemeButton(FacebookFriendsMenu.ChallengeLabel, V(140, 54), Green, 24) { Name = "InviteFriendButton", Anchor = Right, Pivot = Right, Position = V(-130, 0) });
        row.Add(new ThemeButton("Remove", V(104, 54), CardLight, 20) { Name = "DeleteFriend", Anchor = Right, Pivot = Right, Position = V(-16, 0) });
        row.AddComponent(new FriendListEntry { statusIndicator = dot, statusIndicatorText = word });
        return row;
    }

    /// <summary>A social-network friend who does not play yet: picture, name, invite button.</summary>
    static Node FacebookEntry()
    {
        var row = Row();
        var badge = row.Add(new Image { Name = "NetworkBadge", Anchor = Left, Pivot = Centre, Position = V(476, 0), Size = V(30, 30), CornerRadius = 7, Color = FacebookBlue, RaycastTarget = false });
        badge.Add(new Text { Name = "F", Content = "f", FontSize = 24, Bold = true, Size = V(30, 30) });
        // Created without content; the component attached to this text belongs to the text node,
        // not to the row.
        row.Add(new Text
        {
            Name = "InviteRewardText", FontSize = 20, Bold = true, Color = Rgba.Hex(0xA87500), Align = HAlign.Right,
            Anchor = Right, Pivot = Right, Position = V(-170, 0), Size = V(170, 30),
        }).AddComponent(new InviteRewardTextScript());
        row.Add(new ThemeButton("Invite", V(140, 54), FacebookBlue, 24) { Name = "InviteFriendButton", Anchor = Right, Pivot = Right, Position = V(-16, 0) });
        return row;
    }

    /// <summary>
    /// The common left part of both entries, ending at x = 96 + 350 = 446, so whatever an entry
    /// adds must start to the right of that.
    /// </summary>
    static Image Row()
    {
        var row = new Image { Size = V(RowWidth, RowHeight), Color = RowColour, CornerRadius = 14, RaycastTarget = false };
        var ring = row.Add(new Image { Name = "Avatar", Anchor = Left, Pivot = Centre, Position = V(48, 0), Size = V(66, 66), CornerRadius = 14, Color = Gold, RaycastTarget = false });
        // At 58 inside the 66 ring, it leaves a gold border 4 wide on each side.
        var picture = ring.Add(new Image { Name = "FriendAvatar", Size = V(58, 58), CornerRadius = 12, PreserveAspect = true, Color = Rgba.Hex(0xC9D3E0), RaycastTarget = false });
        // A faded profile until the friend's own picture comes.
        picture.Add(new Image { Name = "Head", Position = V(0, -9), Size = V(22, 22), Shape = ImageShape.Circle, Color = Paper.WithAlpha(200), RaycastTarget = false });
        picture.Add(new Image { Name = "Shoulders", Position = V(0, 16), Size = V(40, 18), CornerRadius = 9, Color = Paper.WithAlpha(200), RaycastTarget = false });
        // Long names keep their font size and end in an ellipsis rather than shrinking.
        row.Add(new Text
        {
            Name = "FriendName", FontSize = 28, Bold = true, ShrinkToFit = false, Ellipsis = true, Color = Ink, Align = HAlign.Left, Anchor = Left, Pivot = Left, Position = V(96, 0), Size = V(350, 40),
        });
        return row;
    }
}
