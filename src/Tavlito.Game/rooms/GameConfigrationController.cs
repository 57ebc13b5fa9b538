using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The game configuration screen: the mode (Classic, Quick, Master) and the stake, stepped through the fixed
/// tables; its start control hands over to matchmaking, or creates a private room.
/// </summary>
// Spelt as the rest of the game spells it.
public sealed class GameConfigrationController : Component
{
    public Text TitleText = null!;
    public Text bidText = null!;
    public Button MinusButton = null!, PlusButton = null!;
    public Toggle[] Toggles = [];
    public int currentBidIndex;
    public MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public Node? privateRoomJoin;
    /// <summary>The start control's label changes with the type: creating a room or finding one.</summary>
    public Button? startButton;

    readonly List<(Toggle Toggle, Action<bool> Listener)> connected = [];

    protected override void OnShown()
    {
        var gm = GameManager.Instance;
        Disconnect();
        for (int i = 0; i < Toggles.Length && i < modes.Length; i++)
        {
            var mode = modes[i];
            Action<bool> listener = on => ChangeGameMode(on, mode);
            Toggles[i].OnValueChanged.AddListener(listener);
            connected.Add((Toggles[i], listener));
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles.Length > 0) Toggles[0].IsOn = true;
        gm.mode = MyGameMode.Classic;
        switch (gm.type)
        {
            case MyGameType.Private:
                TitleText.Content = "Private Room";
                privateRoomJoin?.Show();
                break;
            case MyGameType.FourPlayer:
                TitleText.Content = "Four Players";
                break;
            default:
                TitleText.Content = "Two Players";
                break;
        }
        if (startButton != null) startButton.Label = gm.type == MyGameType.Private ? "Create Room" : "Play";
    }

    protected override void OnHidden()
    {
        Disconnect();
        privateRoomJoin?.Hide();
        currentBidIndex = 0;
        UpdateBid(false);
        if (Toggles.Length > 0) Toggles[0].IsOn = true;
    }

    void Disconnect()
    {
        foreach (var (toggle, listener) in connected) toggle.OnValueChanged.RemoveListener(listener);
        connected.Clear();
    }

    public void UpdateBid(bool changeBidInGM)
    {
        currentBidIndex = Math.Clamp(currentBidIndex, 0, StaticStrings.bidValues.Length - 1);
        // Written as every other amount of coins is, not as "10k".
        bidText.Content = Menus.PriceLabel.Coins(StaticStrings.bidValues[currentBidIndex]);
        if (changeBidInGM) GameManager.Instance.payoutCoins = StaticStrings.bidValues[currentBidIndex];
        MinusButton.Interactable = currentBidIndex > 0;
        PlusButton.Interactable = currentBidIndex < StaticStrings.bidValues.Length - 1;
    }

    public void IncreaseBid()
    {
        if (currentBidIndex < StaticStrings.bidValues.Length - 1) currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex > 0) currentBidIndex--;
        UpdateBid(true);
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive) GameManager.Instance.mode = mode;
    }

    public void setCreatedProvateRoom() => GameManager.Instance.JoinedByID = false;

    /// <summary>The start control: checks the coins, then creates a private room or starts public matchmaking.</summary>
    public void startGame()
    {
        var gm = GameManager.Instance;
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            NotEnoughCoins.Show();
            return;
        }
        if (gm.type == MyGameType.Private)
        {
            if (!gm.JoinedByID) OnlineManager.Find()?.CreatePrivateRoom();
            SetMyData.Find()?.MatchPlayer();
            return;
        }
        gm.facebookManager?.startRandomGame();
    }

    /// <summary>The create control of the screen: a private room of my own, or a public search.</summary>
    public void StartPressed()
    {
        if (GameManager.Instance.type == MyGameType.Private) setCreatedProvateRoom();
        startGame();
    }

    public void HideThisScreen()
    {
        if (Node is Window w) w.Close();
        else Node.Hide();
    }
}

/// <summary>The not-enough-coins dialog of the menu (GameManager.dialog); a short note when there is none.</summary>
public static class NotEnoughCoins
{
    public const string DialogName = "NotEnoughCoinsDialog";

    public static void Show()
    {
        var gm = GameManager.Instance;
        var dialog = gm.dialog is { IsDestroyed: false } d ? d : Engine.Device.Current.FindObject(DialogName);
        if (dialog == null)
        {
            UI.Toast.Show("You don't have enough coins for this table");
            return;
        }
        dialog.BringToFront();
        if (dialog is Window w) w.Open();
        else dialog.Show();
    }
}
