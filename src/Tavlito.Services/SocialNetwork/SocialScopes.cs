namespace Tavlito.Services.SocialNetwork;

/// <summary>The read permissions an application may ask for, with the lines the permission prompt shows.</summary>
public static class SocialScopes
{
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";

    public static readonly IReadOnlyList<string> All = [PublicProfile, Email, UserFriends];

    public static string Describe(string scope) => scope switch
    {
        PublicProfile => "Your name and profile picture",
        Email => "Your e-mail address",
        UserFriends => "Your friends list",
        _ => scope,
    };
}
