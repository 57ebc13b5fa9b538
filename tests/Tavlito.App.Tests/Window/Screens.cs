using Tavlito.Engine.Scene;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.State;
using Tavlito.Scenarios.Friends;
using Tavlito.Scenarios.Support;

namespace Tavlito.App.Tests.Window;

/// <summary>The steps the capture tests take on their way to a screen, as a player's clicks.</summary>
static class Screens
{
    /// <summary>A guest in the menu under a name of its own.</summary>
    public static ScenarioDevice InMenuAs(ScenarioWorld world, string name)
    {
        var d = world.AddDeviceInMenu();
        FriendsFixture.Rename(d, name);
        return d;
    }

    public static void SetCoins(ScenarioDevice d, int coins)
    {
        d.Run(() => GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = MyPlayerData.Int(coins) }));
        d.World.RunFor(0.4);
    }

    /// <summary>Puts the keyboard's focus ring on a control.</summary>
    public static void FocusOn(ScenarioDevice d, string name) => d.Run(() => d.Device.Focus.Focus(d.Find(name)!));

    public static bool Shown(ScenarioDevice d, string name) => d.Find(name) is { ActiveInHierarchy: true };
}
