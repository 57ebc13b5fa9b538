namespace Tavlito.Services.Chat;

/// <summary>
/// Where a connection's events go. Called while the service holds its own ordering guarantee (a lock or a grain
/// turn), so implementations must only queue the event and return.
/// </summary>
public interface IChatSessionSink
{
    void OnStatusUpdate(string userId, int status);
    void OnPrivateMessage(string senderId, string message);
}
