using Tavlito.Engine;

namespace Tavlito.Game.Social;

/// <summary>
/// What the game asks of the social network beyond logging in: the own name and picture (the picture's answer
/// continues a social-network login or link), the friends who do not play yet, and app invitations. A device
/// service; the social-network manager forwards its own operations here.
/// </summary>
public interface ISocialRequests
{
    void RequestOwnName();

    /// <summary>The own picture; its answer continues the login (or the link) that asked for it.</summary>
    void RequestOwnPicture();

    /// <summary>Downloads the own picture into the avatar and the network picture.</summary>
    void LoadOwnPicture(string url);

    /// <summary>Friends who do not play yet, each handed to the friends list.</summary>
    void RequestInvitableFriends();

    void InviteFriend(string socialId);
}

/// <summary>Stands in until the social-network requests exist: says what it was asked and answers nothing.</summary>
public sealed class NoSocialRequests : ISocialRequests
{
    public void RequestOwnName() => Device.Current.Log("social requests: none; own name not asked for");

    public void RequestOwnPicture() => Device.Current.Log("social requests: none; own picture not asked for, the login waits");

    public void LoadOwnPicture(string url) => Device.Current.Log($"social requests: none; own picture not downloaded from {url}");

    public void RequestInvitableFriends() => Device.Current.Log("social requests: none; invitable friends not asked for");

    public void InviteFriend(string socialId) => Device.Current.Log($"social requests: none; {socialId} not invited");
}
