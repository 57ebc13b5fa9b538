using Tavlito.Engine.Animation;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The match's friend-request dialog: an opponent added this player as a friend; accepting adds them back, so
/// the friendship is mutual. While it is registered, private-room invitations are not shown.
/// </summary>
public sealed class FriendRequestListener : Component
{
    public const string ObjectName = "FriendRequestDialog";
    public const string ShowState = "AddFriendAnimation";
    public const string HideState = RoomInvitationListener.HideState;
    public const string RequestSentence = " want to add you to Friends";
    const int NameCutFrom = 26, NameKeep = 24;

    public Animator animator = null!;
    public Text text = null!;
    public Node rejectButton = null!, acceptButton = null!;
    public Node addedFriendWindow = null!;
    /// <summary>The requester's account id.</summary>
    public string friendID = "";
    /// <summary>The requester's display name.</summary>
    public string senderID = "";
    public string? roomName;
    public string type = "";

    protected override void OnCreated()
    {
        GameManager.Instance.invitationDialog = Node;
        animator ??= Node.GetComponent<Animator>()!;
    }

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.invitationDialog == Node) GameManager.Instance.invitationDialog = null;
    }

    public void showInvitationDialog(string name, string id, string? room)
    {
        friendID = name;
        rejectButton.Show();
        acceptButton.Show();
        senderID = id;
        roomName = room;
        type = RoomInvitationListener.InvitedType;
        text.Content = FriendDialogs.Shorten(id, NameCutFrom, NameKeep) + RequestSentence;
        animator.Play(ShowState);
    }

    /// <summary>Adds the requester back; the result window follows the backend's answer, whatever it is.</summary>
    public void accept()
    {
        if (type != RoomInvitationListener.InvitedType) return; // answered already
        type = "";
        var id = friendID;
        var device = Device;
        Device.GetService<IBackendService>().AddFriend(id, () =>
        {
            Device.FindComponent<CheckIfPlayerIsFriend>()?.Remember(id);
            ShowAdded();
        }, error =>
        {
            device.LogError($"friend {id} not added back: {error.Message}");
            ShowAdded();
        });
        animator.Play(HideState);
    }

    public void hideDialog(string a)
    {
        type = "";
        if (Node.Active) animator.Play(HideState);
    }

    void ShowAdded()
    {
        if (IsDestroyed || addedFriendWindow.IsDestroyed) return;
        addedFriendWindow.BringToFront();
        if (addedFriendWindow is Window w) w.Open();
        else addedFriendWindow.Show();
    }
}
