using Tavlito.Engine;

namespace Tavlito.Game.Social;

/// <summary>
/// Direct messages that arrive over the chat connection (private-room invitations among them). A device
/// service; the chat connection hands it every message as it arrives.
/// </summary>
public interface IDirectMessages
{
    void OnDirectMessage(string sender, string message);
}

/// <summary>Stands in until invitations exist: says a message came and drops it.</summary>
public sealed class NoDirectMessages : IDirectMessages
{
    // The text itself stays out of the log: it is somebody's private message.
    public void OnDirectMessage(string sender, string message) =>
        Device.Current.Log($"direct messages: none; a message of {message.Length} characters from {sender} dropped");
}
