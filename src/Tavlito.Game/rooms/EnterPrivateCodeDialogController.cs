using System.Globalization;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The join-by-code dialog: the join control is usable once 8 digits are typed; joining looks the code up in the
/// lobby's room list, takes the room's stake and checks the coins before asking to join.
/// </summary>
public sealed class EnterPrivateCodeDialogController : Component
{
    public InputField inputField = null!;
    public Node confirmationText = null!;
    public Button joinButton = null!;
    public GameConfigrationController? GameConfiguration;
    public Window failedDialog = null!;

    protected override void OnCreated() => inputField.OnValueChanged.AddListener(OnCodeChanged);

    protected override void OnDestroyed() => inputField.OnValueChanged.RemoveListener(OnCodeChanged);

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
        var listed = Device.GetService<IRoomService>().LobbyRooms;
        if (listed.Count == 0)
        {
            ShowFailed();
            return;
        }
        // Codes are texts: "01234567" is not "1234567".
        var room = listed.FirstOrDefault(r => string.Equals(r.Name, code, StringComparison.Ordinal));
        if (room == null)
        {
            ShowFailed();
            return;
        }
        if (ReadStake(room) is { } stake)
        {
            gm.payoutCoins = stake;
            if (gm.myPlayerData.GetCoins() >= stake) OnlineManager.Find()?.JoinPrivateRoom(room.Name);
        }
        else gm.payoutCoins = int.MaxValue; // a public room (or a stake no one could pay): refused below
        Close();
        if (GameConfiguration != null) GameConfiguration.startGame();
    }

    /// <summary>The room's "pc" when it is a usable stake; another device wrote it.</summary>
    static int? ReadStake(LobbyRoom room)
    {
        if (!room.Properties.TryGetValue(OnlineManager.PrivateStakeProperty, out var pc)) return null;
        int? value = pc switch
        {
            int i => i,
            string s when int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => null,
        };
        return value is >= 0 ? value : null;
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
