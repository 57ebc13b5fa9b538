using System.Collections;
using Tavlito.Engine.Timing;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Accounts;

/// <summary>
/// The signed-in player's record in the backend: the first load, which opens the menu once the room service is
/// ready too, and the writes of coins and bought packs.
/// </summary>
internal sealed class PlayerRecord(OnlineManager owner, IBackendService backend, RoomLink link)
{
    Routine? menuWait;

    static MyPlayerData Data => GameManager.Instance.myPlayerData;

    public static void WriteInitialData(bool fb) => Data.UpdateUserData(MyPlayerData.InitialUserData(fb));

    public static void AddBoughtChats(int index) =>
        Data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = Data.GetChats() + MyPlayerData.OwnedEntry(index) });

    public static void AddBoughtEmoji(int index) =>
        Data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.EmojiKey] = Data.GetEmoji() + MyPlayerData.OwnedEntry(index) });

    /// <summary>Loads the own record, then waits for the room service to open the menu.</summary>
    public void Load()
    {
        var device = owner.Device;
        backend.GetUserData(owner.BackendId ?? "", data =>
        {
            if (owner.IsDestroyed) return;
            GameManager.Instance.myPlayerData = new MyPlayerData(data, own: true);
            OpenMenuWhenReady();
        }, error =>
        {
            device.LogError($"own player data not loaded: {error.Message}");
            if (!owner.IsDestroyed) owner.LoginFailed(error);
        });
    }

    /// <summary>Opens the main menu once the room service is on master and in the lobby.</summary>
    public void OpenMenuWhenReady()
    {
        if (menuWait is { IsDone: false }) return;
        menuWait = owner.StartRoutine(WaitForMenu());
    }

    IEnumerator WaitForMenu()
    {
        // looked at every frame, so the menu opens in the frame the lobby is joined rather than up to 0.1 s later
        yield return Wait.Until(() => link.IsReady);
        GameManager.Instance.reconnection.Succeeded();
        owner.Device.Scenes.Load(TavlitoGame.MenuScene);
        // back in a match this account still has a seat in: at once after a lost connection, offered after a restart
        GameManager.Instance.matchReturn.LoggedIn(owner.Device);
    }
}
