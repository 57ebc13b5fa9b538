using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlito.Services.Contracts;

/// <summary>Paths of the social network under the host's address.</summary>
public static class SocialRoutes
{
    public const string Base = "social/";
    public const string Authorize = "social/connect/authorize";
    public const string Token = "social/connect/token";
    public const string Configuration = "social/.well-known/openid-configuration";
    public const string Keys = "social/.well-known/jwks";
    public const string SignIn = "social/signin";
    public const string Graph = "social/graph/";
    public const string Pictures = "social/pictures/";
}

/// <summary>
/// A screen of the sign-in as data, for a program that draws the provider's screens itself (the game does, over its
/// own window). A browser gets the same screens as pages. <see cref="Fields"/> go back with every form the screen posts.
/// </summary>
public sealed record SignInScreen(
    string Screen, string App, string Network,
    IReadOnlyList<AccountChoice>? Accounts = null,
    AccountChoice? Account = null,
    IReadOnlyList<PermissionLine>? Permissions = null,
    IReadOnlyDictionary<string, string>? Fields = null,
    string? Form = null,
    string? Return = null,
    string? Error = null);

/// <summary>The values of <see cref="SignInScreen.Screen"/>.</summary>
public static class SignInScreens
{
    public const string Accounts = "accounts";
    public const string SignIn = "signin";
    public const string Permissions = "permissions";
}

public sealed record AccountChoice(string Id, string Name, string Picture);

public sealed record PermissionLine(string Scope, string Text);

/// <summary>Form fields of the sign-in screens besides the authorization request's own.</summary>
public static class SignInFields
{
    public const string Action = "action";
    public const string Account = "account";
    public const string Form = "form";
    public const string Email = "email";
    public const string Password = "password";
    public const string Return = "return";

    public const string Choose = "choose";
    public const string Allow = "allow";
    public const string Cancel = "cancel";

    public static readonly IReadOnlySet<string> All = new HashSet<string> { Action, Account, Form, Email, Password, Return };
}

/// <summary>The graph's answer to a failed request: {"error": {"message", "type", "code"}}.</summary>
public sealed record GraphError([property: JsonPropertyName("error")] GraphError.Body Error)
{
    public sealed record Body(string Message, string Type, int Code);
}

public static class SocialJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };
}
