using Tavlito.Engine;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// Direct messages as the game reads them: the one kind it knows is the private-room invitation, shown by the
/// invitation dialog of the screen that registered one (<see cref="GameManager.invitationDialog"/>).
/// </summary>
public sealed class PrivateRoomInvitations : IDirectMessages
{
    public void OnDirectMessage(string sender, string message)
    {
        var device = Device.Current;
        var gm = GameManager.Instance;
        if (InvitationMessage.IsInvitation(message))
        {
            Receive(device, gm, sender, message);
            // An invitation that came in ends the wait for one's own.
            gm.invitationID = "";
            return;
        }
        device.Log($"direct message of {message.Length} characters from {sender} ignored");
        if (sender == gm.invitationID) gm.invitationID = "";
    }

    static void Receive(Device device, GameManager gm, string sender, string message)
    {
        if (sender == OnlineManager.Find()?.BackendId)
        {
            device.Log("invitation from this account ignored");
            return;
        }
        if (!InvitationMessage.TryParse(message, out var invitation))
        {
            device.LogError($"invitation from {sender} ignored: malformed");
            return;
        }
        var dialog = gm.invitationDialog is { IsDestroyed: false } node ? node.GetComponent<RoomInvitationListener>() : null;
        if (dialog == null)
        {
            // During a match the friend-request dialog is registered there instead.
            device.Log($"invitation from {sender} ignored: no invitation dialog on this screen");
            return;
        }
        if (dialog.showInvitationDialog(0, invitation.Name, invitation.StakeText, invitation.Room, 0))
        {
            device.Log($"invitation from {sender} into room {invitation.Room} at {invitation.StakeText}");
            InvitationAlert.Raise(invitation.Name);
        }
        else device.Log($"invitation from {sender} ignored: invitations are switched off");
    }
}
