using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>One table of the table list: a seat count (its table number) and an entry fee.</summary>
// Spelt as the rest of the game spells it.
public sealed class SelectedTabluButtonClicked : Component
{
    public int tableNumber;
    public int fee;

    protected override void OnCreated()
    {
        if (Node is not Button button) return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(startGame);
    }

    public void startGame()
    {
        var gm = GameManager.Instance;
        gm.GameScene = TavlitoGame.GameScene;
        gm.requiredPlayers = tableNumber;
        if (gm.myPlayerData.GetCoins() < fee)
        {
            NotEnoughCoins.Show();
            return;
        }
        if (gm.offlineMode)
        {
            gm.payoutCoins = fee;
            if (gm.gameSceneStarted) return;
            gm.gameSceneStarted = true;
            Device.Scenes.Load(TavlitoGame.GameScene);
            return;
        }
        gm.tableNumber = tableNumber;
        gm.payoutCoins = fee;
        // The matching screen counts seats by type, so an online table of four must be a four-player match.
        gm.type = tableNumber >= 4 ? MyGameType.FourPlayer : MyGameType.TwoPlayer;
        gm.facebookManager?.startRandomGame();
    }
}
