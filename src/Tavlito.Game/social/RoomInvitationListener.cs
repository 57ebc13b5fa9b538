using System.Globalization;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The invitation dialog of the menu: shows a friend's invitation into a private room and, when accepted, takes
/// the player there (leaving the room the player waits in first, and joining once it is left).
/// </summary>
public sealed class RoomInvitationListener : Component, IRoomCallbacks
{
    public const string ObjectName = "InvitationDialog";
    public const string ShowState = "InvitationDialogShow";
    public const string HideState = "InvitationDialogHide";
    public const string Accepted = "accepted";
    public const string Rejected = "rejected";
    public const string InvitedType = "invited";
    public const string InvitationSentence = " invite you to private room.";
    // A name from another device is cut so the sentence keeps to its card.
    const int NameCutFrom = 26, NameKeep = 24;

    public Animator animator = null!;
    public Text text = null!;
    /// <summary>Shows the stake.</summary>
    public Text payoutCoinsText = null!;
    public Node okButton = null!, rejectButton = null!, acceptButton = null!;
    /// <summary>The stake as the invitation gave it.</summary>
    public string senderID = "";
    public string roomName = "";
    public string type = "";
    public bool leftRoom;
    public bool Joined;

    IRoomService rooms = null!;

    protected override void OnCreated()
    {
        GameManager.Instance.invitationDialog = Node;
        animator ??= Node.GetComponent<Animator>()!;
        rooms = Device.GetService<IRoomService>();
        rooms.AddCallbackTarget(this);
    }

    protected override void OnDestroyed()
    {
        rooms.RemoveCallbackTarget(this);
        if (GameManager.Instance.invitationDialog == Node) GameManager.Instance.invitationDialog = null;
    }

    /// <summary>Shows an invitation; false when the player has switched invitations off. Type and table are not used.</summary>
    public bool showInvitationDialog(int type, string name, string id, string room, int tableNumber)
    {
        if (!LocalPreferences.IsSettingOn(StaticStrings.PrivateRoomKey)) return false;
        leftRoom = false;
        Joined = false;
        payoutCoinsText.Content = Menus.PriceLabel.Coins(Stake(id));
        rejectButton.Show();
        acceptButton.Show();
        okButton.Hide();
        senderID = id;
        roomName = room;
        this.type = InvitedType;
        text.Content = FriendDialogs.Shorten(name, NameCutFrom, NameKeep) + InvitationSentence;
        animator.Play(ShowState);
        return true;
    }

    /// <summary>
    /// The answer. Accepting makes the match private and joined by id, then joins, or leaves the current room and
    /// joins once it is left. Any other answer only closes the dialog: the player stays where they are.
    /// </summary>
    public void hideDialog(string a)
    {
        if (a != Accepted || type != InvitedType)
        {
            Close();
            return;
        }
        type = "";
        var gm = GameManager.Instance;
        if (rooms.InRoom && rooms.CurrentRoom?.Name == roomName)
        {
            Close(); // already there
            return;
        }
        // The stake counts once accepted; before, a shown or rejected invitation leaves the table's own stake alone.
        int stake = Stake(senderID);
        if (gm.myPlayerData.GetCoins() < stake)
        {
            // Checked before leaving anything: the player keeps the room they wait in.
            Close();
            NotEnoughCoins.Show();
            return;
        }
        gm.payoutCoins = stake;
        gm.type = MyGameType.Private;
        gm.JoinedByID = true;
        OnlineManager.Find()?.CancelMatchmaking();
        if (rooms.InRoom || rooms.State == RoomClientState.JoiningRoom)
        {
            leftRoom = true;
            if (rooms.InRoom) rooms.LeaveRoom(becomeInactive: true);
            // The screen turns to the joining form now, not after the room is left.
            SetMyData.Find()?.MatchPlayer();
        }
        else JoinRoom(Accepted);
        Close();
    }

    public void JoinRoom(string a)
    {
        if (a != Accepted) return;
        var gm = GameManager.Instance;
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            NotEnoughCoins.Show();
            return;
        }
        OnlineManager.Find()?.JoinPrivateRoom(roomName);
        SetMyData.Find()?.MatchPlayer();
    }

    // The deferred join: once the room this device waited in is left, the room service is back on its master server.
    public void OnConnectedToMaster() => JoinAfterLeaving();

    // A search that was still under way when the player accepted ends without a room, and without that report.
    public void OnJoinRandomFailed(string code, string message) => JoinAfterLeaving();
    public void OnCreateRoomFailed(string code, string message) => JoinAfterLeaving();
    public void OnJoinRoomFailed(string code, string message) => JoinAfterLeaving();

    void JoinAfterLeaving()
    {
        if (Joined || !leftRoom) return;
        Joined = true;
        JoinRoom(Accepted);
    }

    void Close()
    {
        if (Node.Active && animator.CurrentState != HideState) animator.Play(HideState);
    }

    static int Stake(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : 0;
}

/// <summary>Builds the invitation dialog (hidden); the menu places it above its other screens.</summary>
public static class InvitationDialog
{
    public static Window Build()
    {
        var parts = FriendDialogs.Question(RoomInvitationListener.ObjectName, "Private room invitation",
            RoomInvitationListener.ShowState, RoomInvitationListener.HideState, height: 360);
        var stake = parts.Card.Add(new Menus.CoinPill("InvitationStake", UI.Theme.V(260, 56), "0", 28)
        {
            Name = "InvitationStakePill", Anchor = UI.Theme.Top, Pivot = UI.Theme.Top, Position = UI.Theme.V(0, 176),
        });
        var listener = new RoomInvitationListener
        {
            animator = parts.Animator, text = parts.Sentence, payoutCoinsText = stake.Amount,
            okButton = parts.Ok, rejectButton = parts.Reject, acceptButton = parts.Accept,
        };
        parts.Accept.OnClick.AddListener(() => listener.hideDialog(RoomInvitationListener.Accepted));
        parts.Reject.OnClick.AddListener(() => listener.hideDialog(RoomInvitationListener.Rejected));
        parts.Ok.OnClick.AddListener(() => listener.hideDialog(RoomInvitationListener.Rejected));
        parts.Window.AddComponent(listener);
        return parts.Window;
    }
}
