using Tavlito.Engine.Scene;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// Decides on the match's player card whether the add-friend control is offered: never offline, never for a bot,
/// oneself or somebody who is a friend already. The friends are read once, when the match screen is made; a
/// friend added during the match counts at once.
/// </summary>
public sealed class CheckIfPlayerIsFriend : Component
{
    public Node AddFriendButton = null!;
    /// <summary>The small menu that holds the control (the card); it is shorter without it.</summary>
    public Node mainObject = null!;
    /// <summary>The menu's height with the control and without it (the layout's numbers).</summary>
    public float fullHeight, shortHeight;

    readonly HashSet<string> friends = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        gm.smallMenu = mainObject;
        gm.friendButtonMenu = AddFriendButton;
        if (gm.offlineMode)
        {
            Offer(false);
            return;
        }
        var device = Device;
        Device.GetService<IBackendService>().GetFriends(includeSocialNetworkFriends: true,
            list => { foreach (var f in list) friends.Add(f.AccountId); },
            error => device.LogError($"friends for the player card not read: {error.Message}"));
    }

    public bool IsFriend(string id) => friends.Contains(id);

    /// <summary>A friend made during the match: the card no longer offers to add them.</summary>
    public void Remember(string id) => friends.Add(id);

    /// <summary>Shows or hides the control for the seat the card shows.</summary>
    public void OfferFor(PlayerObject seat, string ownId) =>
        Offer(!GameManager.Instance.offlineMode && !seat.isBot && seat.id != ownId && !IsFriend(seat.id));

    void Offer(bool offered)
    {
        AddFriendButton.SetActive(offered);
        mainObject.Size = mainObject.Size with { Y = offered ? fullHeight : shortHeight };
    }
}
