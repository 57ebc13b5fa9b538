using Tavlito.Engine;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The friends list as the chat connection and the social network reach it
/// (<see cref="GameManager.facebookFriendsMenu"/>).
/// </summary>
public interface IFriendsMenu
{
    /// <summary>A friend's chat status changed: 2 shows online, 0 offline, any other value changes nothing.</summary>
    void updateFriendStatus(int status, string userId);

    /// <summary>One friend of the social network who does not play yet, listed after the backend friends.</summary>
    void AddFacebookFriend(string name, string socialId, string pictureUrl);
}

/// <summary>Stands in until the friends list exists: says what it was told and shows nothing.</summary>
public sealed class NoFriendsMenu : IFriendsMenu
{
    public void updateFriendStatus(int status, string userId) =>
        Device.Current.Log($"friends list: none; status {status} of {userId} not shown");

    public void AddFacebookFriend(string name, string socialId, string pictureUrl) =>
        Device.Current.Log($"friends list: none; social-network friend {socialId} not listed");
}
