using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The join-by-code dialog: the join control is usable once 8 digits are typed; joining looks the room up by its
/// code, takes the room's stake and checks the coins before asking to join.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public InputField inputField = null!;
    public Node confirmationText = null!;
    public Button joinButton = null!;
    public GameConfigrationController? GameConfiguration;
    public Window failedDialog = null!;

    protected override void OnCreated() => inputField.OnValueChanged.AddListener(OnCodeChanged);

    protected override void OnDestroyed()
    {
        inputField.OnValueChanged.RemoveListener(OnCodeChanged);
        lookup?.Stop();
    }

    protected override void OnShown()
    {
        inputField.Text = "";
        confirmationText.Hide();
        joinButton.Interactable = false;
        if (Device.Focused == null) Device.Focused = inputField;
    }

    void OnCodeChanged(string text)
    {
        bool complete = text.Length >= OnlineManager.PrivateRoomCodeLength;
        confirmationText.SetActive(!complete);
        joinButton.Interactable = complete;
    }

    public void JoinByRoomID()
    {
        var gm = GameManager.Instance;
        gm.JoinedByID = true;
        gm.payoutCoins = 0;
        var code = inputField.Text;
        // Private rooms are hidden from the lobby's list, so no stranger reads their codes there: the code itself
        // finds the room. Codes are texts: "01234567" is not "1234567".
        var rooms = Device.GetService<IRoomService>();
        lookup?.Stop();
        lookup = new Lookup(this, rooms, code);
        joinButton.Interactable = false;
        rooms.FindRoom(code);
    }

    Lookup? lookup;

    /// <summary>Waits for the answer to one lookup; a later one replaces it.</summary>
    sealed class Lookup : IRoomCallbacks
    {
        readonly EnterPrivateCodeDialogController dialog;
        readonly IRoomService rooms;
        readonly string code;

        public Lookup(EnterPrivateCodeDialogController dialog, IRoomService rooms, string code)
        {
            this.dialog = dialog;
            this.rooms = rooms;
            this.code = code;
            rooms.AddCallbackTarget(this);
        }

        public void Stop() => rooms.RemoveCallbackTarget(this);

        public void OnRoomFound(LobbyRoom room)
        {
            if (!string.Equals(room.Name, code, StringComparison.Ordinal)) return;
            Stop();
            if (!dialog.IsDestroyed) dialog.Found(room);
        }

        public void OnFindRoomFailed(string failure, string message)
        {
            Stop();
            if (dialog.IsDestroyed) return;
            dialog.Device.Log($"no room has the code {code} ({failure})");
            dialog.joinButton.Interactable = dialog.inputField.Text.Length >= OnlineManager.PrivateRoomCodeLength;
            dialog.ShowFailed();
        }
    }

    void Found(LobbyRoom room)
    {
        lookup = null;
        var gm = GameManager.Instance;
        if (RoomProperties.Stake(room.Properties) is { } stake)
        {
            gm.payoutCoins = stake;
            if (gm.myPlayerData.GetCoins() >= stake) OnlineManager.Find()?.JoinPrivateRoom(room.Name);
        }
        else gm.payoutCoins = int.MaxValue; // a public room (or a stake no one could pay): refused below
        Close();
        if (GameConfiguration != null) GameConfiguration.startGame();
    }

    void ShowFailed()
    {
        failedDialog.Open();
        failedDialog.BringToFront();
    }

    public void Close()
    {
        if (Node is Window w) w.Close();
        else Node.Hide();
    }
}
