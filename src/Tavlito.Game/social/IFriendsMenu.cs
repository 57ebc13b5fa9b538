using Tavlito.Engine;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>Told by the chat connection whenever a watched friend's status is reported.</summary>
public interface IFriendStatusListener
{
    /// <summary>A friend's chat status changed: 2 shows online, 0 offline, any other value changes nothing.</summary>
    void updateFriendStatus(int status, string userId);
}

/// <summary>
/// The friends list as the rest of the game reaches it (<see cref="GameManager.facebookFriendsMenu"/>): the
/// opening fills it, the chat connection updates statuses and the social network adds its friends.
/// </summary>
public interface IFriendsMenu : IFriendStatusListener
{
    /// <summary>One friend of the social network who does not play yet, listed after the backend friends.</summary>
    void AddFacebookFriend(string name, string socialId, string pictureUrl);

    /// <summary>
    /// Opens the list with one entry per backend friend, in the backend's order; names and pictures follow from
    /// each friend's record. The third list is not read.
    /// </summary>
    void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> unused);

    /// <summary>Shows the list as it stands (an opening without social-network friends).</summary>
    void showFriends();
}

/// <summary>Stands in where no friends list exists (a screen without one): says what it was told and shows nothing.</summary>
public sealed class NoFriendsMenu : IFriendsMenu
{
    public void updateFriendStatus(int status, string userId) =>
        Device.Current.Log($"friends list: none; status {status} of {userId} not shown");

    public void AddFacebookFriend(string name, string socialId, string pictureUrl) =>
        Device.Current.Log($"friends list: none; social-network friend {socialId} not listed");

    public void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> unused) =>
        Device.Current.Log($"friends list: none; {ids.Count} friend(s) not listed");

    public void showFriends() => Device.Current.Log("friends list: none; nothing to show");
}
