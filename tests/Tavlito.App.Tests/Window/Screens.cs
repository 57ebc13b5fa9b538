using Tavlito.Engine.Scene;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.App.Tests.Window;

/// <summary>The steps the capture tests take on their way to a screen, as a player's clicks.</summary>
static class Screens
{
    /// <summary>Renames a player in the menu through the name dialog, as the player would.</summary>
    public static void Rename(ScenarioDevice d, string name)
    {
        d.Click("ChangeNameButton");
        d.World.RunFor(0.4);
        d.Type("NewNameInput", name);
        d.Click("ChangeNameOkButton");
        d.WaitFor(() => d.Game.nameMy == name, "the new name");
        d.World.RunFor(0.4);
    }

    /// <summary>A guest in the menu under a name of its own.</summary>
    public static ScenarioDevice InMenuAs(ScenarioWorld world, string name)
    {
        var d = world.AddDeviceInMenu();
        Rename(d, name);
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
