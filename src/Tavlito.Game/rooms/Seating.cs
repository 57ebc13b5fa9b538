using System.Collections;
using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The seats of the room this device waits in: the others are seated as they come, with the name and picture of
/// their profile, and each seat that is ready to show is handed to the matching screen.
/// </summary>
internal sealed class Seating(OnlineManager owner, IBackendService backend)
{
    // Profiles and pictures answer late; one that belongs to a room already left is dropped.
    int roomGeneration;

    Picture[] Avatars => owner.avatarSprites;

    /// <summary>The room was left: answers still on their way belong to it.</summary>
    public void ForgetRoom() => roomGeneration++;

    public static int FirstFreeSeat()
    {
        var ids = GameManager.Instance.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    /// <summary>Reserves a seat at once, so two quick arrivals never share one, then reads the player's profile.</summary>
    public void Seat(string id)
    {
        int seat = FirstFreeSeat();
        GameManager.Instance.opponentsIDs[seat] = id;
        RequestProfile(seat, id, roomGeneration);
    }

    void RequestProfile(int seat, string id, int generation)
    {
        var device = owner.Device;
        backend.GetUserData(id, data =>
        {
            if (owner.IsDestroyed || generation != roomGeneration) return;
            OnProfile(data, seat, id);
        }, error =>
        {
            device.LogError($"profile of {id} not read: {error.Message}");
            if (owner.IsDestroyed || generation != roomGeneration) return;
            SeatWithoutProfile(seat, id);
        });
    }

    void OnProfile(IReadOnlyDictionary<string, UserDataEntry> data, int seat, string id)
    {
        var gm = GameManager.Instance;
        if (!data.TryGetValue(MyPlayerData.LoggedTypeKey, out var loggedType))
        {
            owner.Device.LogError($"profile of {id} has no login kind");
            SeatWithoutProfile(seat, id);
            return;
        }
        if (loggedType.Value != "Facebook")
        {
            if (!data.TryGetValue(MyPlayerData.PlayerName, out var name))
            {
                owner.Device.LogError($"profile of {id} has no name");
                SeatWithoutProfile(seat, id);
                return;
            }
            if (gm.opponentsIDs[seat] == id) gm.opponentsNames[seat] = name.Value;
        }
        var avatarText = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
        bool fbAvatar = avatarText == "fb";
        int avatarIndex = fbAvatar ? 0 : ParseAvatarIndex(avatarText);
        ShowProfile(data, seat, fbAvatar, avatarIndex, id);
    }

    /// <summary>A profile that cannot be read still seats its player, under the fallback name and the first avatar.</summary>
    void SeatWithoutProfile(int seat, string id) => ShowProfile(new Dictionary<string, UserDataEntry>(), seat, false, 0, id);

    int ParseAvatarIndex(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i >= 0 && i < Avatars.Length ? i : 0;

    public void ShowProfile(IReadOnlyDictionary<string, UserDataEntry> data, int index, bool fbAvatar, int avatarIndex, string id)
    {
        var gm = GameManager.Instance;
        // A late profile of somebody who already left must not overwrite whoever sits there now.
        bool stillSeated = gm.opponentsIDs[index] == id;
        if (stillSeated)
            gm.opponentsNames[index] = data.TryGetValue(MyPlayerData.PlayerName, out var name) && name.Value.Length > 0 ? name.Value : OnlineManager.FallbackOpponentName;
        if (fbAvatar && data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0)
        {
            owner.StartRoutine(LoadPicture(url.Value, index, id));
            return;
        }
        if (stillSeated) gm.opponentsAvatars[index] = BuiltInAvatar(avatarIndex);
        SeatShown(index, id);
    }

    public IEnumerator LoadPicture(string url, int index, string id)
    {
        bool done = false;
        Picture? picture = null;
        int generation = roomGeneration;
        owner.Device.GetService<IPictureDownloader>().DownloadPicture(url, p => { picture = p; done = true; });
        while (!done) yield return null;
        if (generation != roomGeneration) yield break;
        if (picture == null) owner.Device.LogError($"picture of {id} not downloaded");
        var gm = GameManager.Instance;
        if (gm.opponentsIDs[index] == id) gm.opponentsAvatars[index] = picture ?? BuiltInAvatar(0);
        SeatShown(index, id);
    }

    Picture? BuiltInAvatar(int index) =>
        Avatars.Length == 0 ? null : Avatars[index >= 0 && index < Avatars.Length ? index : 0];

    /// <summary>A seat is ready to show: the matching screen counts it and decides about bots and the start.</summary>
    public static void SeatShown(int index, string id)
    {
        var screen = ControlAvatars.Find();
        if (screen != null) screen.PlayerJoined(index, id);
        else GameManager.Instance.currentPlayersCount++;
    }
}
