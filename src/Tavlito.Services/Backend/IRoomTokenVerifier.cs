namespace Tavlito.Services.Backend;

/// <summary>
/// Checks a room-service token issued by the backend: signed by the backend's key, not expired, and bound to
/// the given account id and room-service application id. The room and chat services accept a connection only
/// when this holds.
/// </summary>
public interface IRoomTokenVerifier
{
    bool Verify(string token, string accountId, string appId, out string error);
}
