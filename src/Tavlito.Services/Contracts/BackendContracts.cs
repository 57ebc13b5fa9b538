/*
 * Defines the JSON bodies, serializer settings and paths of the backend HTTP API. The request
 * records carry what a caller sends and the response records what it gets back, while
 * BackendJson.Options sets how they turn into JSON and BackendRoutes where they go. Property names
 * become the JSON names, so renaming a property or editing a path changes the wire for both ends.
 * A text missing from a body arrives as null instead of failing the parse.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Contracts;

// The JSON bodies of the backend HTTP API (docs/protocol.md). Shared by the hosting and the game's HTTP client,
// so the two cannot drift apart. Fields are nullable: the core, not the parser, says what is missing.

public sealed record CustomIdLoginRequest(string? TitleId, string? CustomId, bool CreateAccount);
public sealed record EmailLoginRequest(string? TitleId, string? Email, string? Password);
public sealed record SocialLoginRequest(string? TitleId, string? AccessToken, bool CreateAccount);
/// <summary>
/// A bool has no missing state: a body without "forceLink" reads as false, the same as an explicit
/// refusal to force.
/// </summary>
public sealed record LinkSocialRequest(string? TitleId, string? AccessToken, bool ForceLink);
public sealed record DisplayNameRequest(string? TitleId, string? DisplayName);
public sealed record GetUserDataRequest(string? TitleId, string? AccountId);
/// <summary>
/// When "permission" is absent the serializer uses the constructor's default, so data stays Private
/// unless the caller asks otherwise.
/// </summary>
public sealed record UpdateUserDataRequest(string? TitleId, Dictionary<string, string?>? Data, DataPermission Permission = DataPermission.Private);
public sealed record GetFriendsRequest(string? TitleId, bool IncludeSocialNetworkFriends);
public sealed record FriendRequest(string? TitleId, string? AccountId);
public sealed record RoomTokenRequest(string? TitleId, string? AppId);
public sealed record RecoveryEmailRequest(string? TitleId, string? Email);
public sealed record ResetPasswordRequest(string? TitleId, string? Code, string? NewPassword);

public sealed record LoginResponse(string AccountId, bool NewlyCreated, string SessionTicket);
public sealed record UserDataEntryDto(string Value, DateTime LastUpdated, DataPermission Permission);
public sealed record UserDataResponse(Dictionary<string, UserDataEntryDto> Data);
public sealed record FriendDto(string AccountId, string DisplayName, string? SocialNetworkId);
public sealed record FriendsResponse(List<FriendDto> Friends);
public sealed record RoomTokenResponse(string Token);
public sealed record OkResponse(bool Ok = true);
public sealed record ErrorResponse(string Code, string Message);

public static class BackendJson
{
    /// <summary>
    /// One shared instance, because the serializer caches its type metadata per options object. It
    /// becomes read-only on first use, so converters must be added inside Create.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        // Web defaults write camelCase names and match them without regard to case. Nesting beyond
        // 16 levels throws JsonException.
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web) { MaxDepth = 16 };
        // Enums travel by name: DataPermission.Private is written as "Private", and a bare number
        // such as 0 is refused with JsonException.
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        return o;
    }
}

/// <summary>The paths of the API, in one place for the hosting and the client.</summary>
public static class BackendRoutes
{
    public const string LoginCustom = "/v1/login/custom";
    public const string LoginEmail = "/v1/login/email";
    public const string RegisterEmail = "/v1/register/email";
    public const string LoginSocial = "/v1/login/social";
    public const string RecoveryEmail = "/v1/account/recovery-email";
    public const string ResetPassword = "/v1/account/reset-password";
    public const string LinkSocial = "/v1/account/link-social";
    public const string DisplayName = "/v1/account/display-name";
    public const string GetUserData = "/v1/user-data/get";
    public const string UpdateUserData = "/v1/user-data/update";
    public const string FriendsList = "/v1/friends/list";
    public const string FriendsAdd = "/v1/friends/add";
    public const string FriendsRemove = "/v1/friends/remove";
    public const string RoomToken = "/v1/room-token";
}
