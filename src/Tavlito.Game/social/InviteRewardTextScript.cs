using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>The label beside the invitations that says what one pays.</summary>
public sealed class InviteRewardTextScript : Component
{
    protected override void OnStart()
    {
        if (Node is Text label) label.Content = "Earn " + MyPlayerData.Int(StaticStrings.rewardCoinsForFriendInvite) + " coins";
    }
}
