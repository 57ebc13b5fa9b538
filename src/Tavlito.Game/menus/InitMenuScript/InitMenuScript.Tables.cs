using System.Globalization;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Menus;

/// <summary>The menu's table and mode choices: the configuration screen, the table list, offline and quick play.</summary>
public sealed partial class InitMenuScript
{
    public const string TableNumberTextName = "TextTableNumber";

    /// <summary>0 two players, 1 four players, 2 private room; other values keep the type.</summary>
    public void ShowGameConfiguration(int index)
    {
        var gm = GameManager.Instance;
        switch (index)
        {
            case 2: gm.type = MyGameType.Private; break;
            case 1: gm.type = MyGameType.FourPlayer; break;
            case 0: gm.type = MyGameType.TwoPlayer; break;
        }
        if (GameConfigurationScreen != null)
        {
            GameConfigurationScreen.BringToFront();
            if (GameConfigurationScreen is Window w) w.Open();
            else GameConfigurationScreen.Show();
        }
        RequestHouseAd(AdLocation.GamePropertiesWindow);
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        var gm = GameManager.Instance;
        RequestHouseAd(AdLocation.GameStart);
        TheMillButton?.SetActive(!gm.offlineMode);
        menuCanvas?.Hide();
        gameTitle?.Hide();
        var tables = tablesCanvas ?? gm.tablesCanvas;
        tables?.Show();
        tables?.BringToFront();
    }

    public void backToMenuFromTableSelect()
    {
        var gm = GameManager.Instance;
        gm.offlineMode = false;
        (tablesCanvas ?? gm.tablesCanvas)?.Hide();
        menuCanvas?.Show();
        gameTitle?.Show();
    }

    public void playOffline()
    {
        var gm = GameManager.Instance;
        gm.offlineMode = true;
        gm.roomOwner = true;
        showSelectTableScene(false);
    }

    /// <summary>Straight to public matchmaking with the current choices; no coins check.</summary>
    public void startQuickGame() => GameManager.Instance.facebookManager?.startRandomGame();

    // Spelt as the rest of the game spells it.
    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        var gm = GameManager.Instance;
        gm.payoutCoins = fee;
        gm.tableNumber = tableNumer;
        gm.facebookManager?.startRandomGame();
    }

    public void setTableNumber()
    {
        var label = Device.FindObject(TableNumberTextName) as Text;
        if (label != null && int.TryParse(label.Content.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
            GameManager.Instance.tableNumber = number;
    }
}
