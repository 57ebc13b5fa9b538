using Tavlito.Services.Backend;

namespace Tavlito.Services.Rooms;

/// <summary>
/// Custom authentication of the room service: the user id, the parameter "username" naming the same account and
/// the parameter "Token", which must be the backend's token for that account and this service's application id.
/// </summary>
public sealed class RoomAuthenticator(RoomServiceOptions options, IRoomTokenVerifier tokens)
{
    public const string UsernameParameter = "username";
    public const string TokenParameter = "Token";

    /// <summary>Throws a <see cref="RoomException"/> with <see cref="RoomErrors.AuthenticationFailed"/> or <see cref="RoomErrors.InvalidArgument"/> when refused.</summary>
    public void Authenticate(string? appId, string? userId, IReadOnlyDictionary<string, string>? parameters)
    {
        static RoomException Refused(string message) => new(RoomErrors.AuthenticationFailed, message);
        if (string.IsNullOrEmpty(appId) || appId.Length > options.MaxAppIdLength)
            throw new RoomException(RoomErrors.InvalidArgument, "The application id is missing or too long.");
        if (!string.Equals(appId, options.AppId, StringComparison.Ordinal))
            throw Refused("This room service does not serve that application id.");
        if (string.IsNullOrEmpty(userId) || userId.Length > options.MaxUserIdLength || userId.Any(char.IsControl))
            throw new RoomException(RoomErrors.InvalidArgument, "The user id is missing, too long or not printable.");
        if (parameters is null || !parameters.TryGetValue(UsernameParameter, out var username) || !string.Equals(username, userId, StringComparison.Ordinal))
            throw Refused("The \"username\" parameter must name the user id.");
        if (!parameters.TryGetValue(TokenParameter, out var token) || string.IsNullOrEmpty(token))
            throw Refused("The \"Token\" parameter is missing.");
        if (!tokens.Verify(token, userId, options.AppId, out var error))
            throw Refused($"The authentication token was refused: {error}");
    }
}
