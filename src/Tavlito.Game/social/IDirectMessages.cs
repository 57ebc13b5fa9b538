namespace Tavlito.Game.Social;

/// <summary>
/// Direct messages that arrive over the chat connection (private-room invitations among them). A device
/// service; the chat connection hands it every message as it arrives.
/// </summary>
public interface IDirectMessages
{
    void OnDirectMessage(string sender, string message);
}
