/*
 * Creates the player card, the added-friend notice and the friend-request dialog under the given
 * GUI node, and connects their buttons to the controller or to the request listener. The notice is
 * shared: the listener and the controller hold the same node. Nothing is opened here; the
 * controller receives the finished windows at the end.
 */
using Tavlito.Engine.Scene;
using Tavlito.Game.Match;
using Tavlito.Game.Menus;

namespace Tavlito.Game.Social;

/// <summary>
/// The match screen's friend windows: the player card an opponent's picture opens (with its add-friend control),
/// the friend-request dialog and the window that confirms a friend was added.
/// </summary>
public static class MatchFriendWindows
{
    public const string AddedFriendWindowName = "AddedFriendWindow";
    public const string AddedFriendText = "Added to your friends. Invite them to a private room from the Friends list.";
    const float CardHeight = 520, CardHeightWithoutAdd = 420;

    /// <summary>
    /// Each call adds a fresh set of windows and points the controller at it, so call it once per
    /// GUI.
    /// </summary>
    public static void Build(Node gui, GameGUIController controller)
    {
        var card = PlayerInfoWindow.Build(gui);
        card.editProfileButton.Hide();
        // The card is dismissed first, then the controller handles the request.
        card.addFriendButton.OnClick.AddListener(() =>
        {
            MenuWindows.Dismiss(card.window);
            controller.AddFriendButtonClick();
        });
        card.window.AddComponent(new CheckIfPlayerIsFriend
        {
            AddFriendButton = card.addFriendButton, mainObject = card.window.Find("Card")!,
            fullHeight = CardHeight, shortHeight = CardHeightWithoutAdd,
        });

        var added = gui.Add(MenuWindows.Message(AddedFriendWindowName, "Friends", AddedFriendText));

        var parts = FriendDialogs.Question(FriendRequestListener.ObjectName, "Friend request", FriendRequestListener.ShowState, FriendRequestListener.HideState, height: 280);
        var listener = new FriendRequestListener
        {
            animator = parts.Animator, text = parts.Sentence, rejectButton = parts.Reject, acceptButton = parts.Accept, addedFriendWindow = added,
        };
        parts.Accept.OnClick.AddListener(listener.accept);
        parts.Reject.OnClick.AddListener(() => listener.hideDialog("rejected"));
        // Attached once its references are filled in, so the listener never runs without them.
        parts.Window.AddComponent(listener);
        gui.Add(parts.Window);

        controller.PlayerInfoWindow = card.window;
        controller.invitiationDialog = parts.Window;
        controller.addedFriendWindow = added;
    }
}
