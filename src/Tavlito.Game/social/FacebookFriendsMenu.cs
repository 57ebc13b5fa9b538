using System.Collections;
using System.Globalization;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Social;

/// <summary>
/// The friends screen: the backend's friends with name, picture and online status, then the social network's
/// friends who do not play yet; a filter box; removing a friend after asking; challenging one to a private room.
/// Opened from the menu, or from the matching screen of one's own private room to invite into it.
/// </summary>
public sealed class FacebookFriendsMenu : Component, IFriendsMenu
{
    public const string OnlineText = "Online", OfflineText = "Offline";
    public const string Title = "Friends", InviteTitle = "Invite a friend";
    public const string ChallengeLabel = "Play", InviteLabel = "Invite";
    public const string NoFriendsText = "No friends yet. Tap a player's picture during a match to add them.";
    public const string NoMatchText = "No friend matches your search.";
    public const string InvitationSentText = "Invitation sent to ";
    // Shortened names: 14 letters or more keep their first 12 and "...".
    const int NameCutFrom = 14, NameKeep = 12;
    // Each entry reads its friend's record once; a large list reads them at a pace the backend allows one account
    // (20 a second, 60 at once), leaving room for the game's other calls.
    public const int ReadsAtOnce = 30;
    public const float ReadsPerSecond = 15;
    // A challenge waits this long for its private room to be made before it gives up.
    const float RoomWaitSeconds = 30;

    public Node list = null!;
    /// <summary>Makes a social-network entry: name, picture, invite button.</summary>
    public Func<Node> friendTemplate = null!;
    /// <summary>Makes a backend entry: name, picture, challenge and remove buttons, status indicator and text.</summary>
    public Func<Node> friendTemplate2 = null!;
    public Node friendsMenu = null!;
    public InputField filterInputField = null!;
    public OnlineManager? onlineManager;
    public Window confirmDialog = null!;
    public Text confirmDialogText = null!;
    public Button confirmDialogButton = null!;
    public List<Node> friendsObjects = [];
    public Picture[] playersAvatars = [];
    public Text? titleText, emptyText;

    // Answers that belong to an earlier opening are dropped.
    int opening;
    // Records asked for and not answered yet: until they are, an empty list may only be waiting.
    int unanswered;
    bool reading;
    Routine? reads, challenge;

    static GameManager Gm => GameManager.Instance;
    IBackendService Backend => Device.GetService<IBackendService>();

    protected override void OnCreated()
    {
        filterInputField.OnValueChanged.AddListener(OnFilterChanged);
        if (friendsMenu is Window w) w.Closed.AddListener(Clear);
    }

    protected override void OnStart() => onlineManager = Gm.onlineManager;

    protected override void OnDestroyed()
    {
        filterInputField.OnValueChanged.RemoveListener(OnFilterChanged);
        if (friendsMenu is Window w) w.Closed.RemoveListener(Clear);
        // Statuses keep arriving after the menu is gone; they are only recorded then.
        if (Gm.facebookFriendsMenu == this) Gm.facebookFriendsMenu = new NoFriendsMenu();
    }

    void OnFilterChanged(string _) => FilterFriends();

    /// <summary>Inviting into one's own private room, open and waiting: the matching screen opened the list.</summary>
    static bool OwnPrivateRoomOpen(IRoomService? rooms)
    {
        var gm = Gm;
        return rooms != null && gm.type == MyGameType.Private && !gm.JoinedByID && rooms.InRoom && gm.privateRoomID != null
               && rooms.CurrentRoom?.Name == gm.privateRoomID;
    }

    // ---- opening ----

    public void addBackendFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string> unused)
    {
        playersAvatars = StaticGameVariablesController.Find()?.avatars ?? [];
        DestroyEntries();
        opening++;
        unanswered = 0;
        reading = true;
        friendsObjects = [];
        bool inviting = OwnPrivateRoomOpen(Device.TryGetService<IRoomService>());
        if (titleText != null) titleText.Content = inviting ? InviteTitle : Title;
        ShowMenu();
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i], name = i < names.Count ? names[i] : "";
            var entry = friendTemplate2();
            entry.Name = "Friend_" + id;
            SetName(entry, Shorten(name));
            var info = entry.GetComponent<FriendListEntry>()!;
            info.friendAccountId = id;
            info.listIndex = i;
            ShowStatus(info, KnownStatus(id));
            var challengeButton = entry.Find<Button>("InviteFriendButton")!;
            challengeButton.Label = inviting ? InviteLabel : ChallengeLabel;
            challengeButton.OnClick.RemoveAllListeners();
            challengeButton.OnClick.AddListener(() => ChallengeFriend(id));
            var removeButton = entry.Find<Button>("DeleteFriend")!;
            removeButton.OnClick.RemoveAllListeners();
            removeButton.OnClick.AddListener(() => RemoveFriend(id, name, entry));
            list.Add(entry);
            entry.Scale = System.Numerics.Vector2.One;
            friendsObjects.Add(entry);
            if (name.Length == 0) entry.Hide();
        }
        reads?.Stop();
        reads = StartRoutine(ReadRecords(opening));
        PutOnlineFirst();
        ShowEmptyLine();
    }

    public void showFriends() => ShowMenu();

    void ShowMenu()
    {
        if (friendsMenu is Window w) w.Open();
        else friendsMenu.Show();
        // Over the matching screen too, when that opened the list.
        friendsMenu.BringToFront();
    }

    public void hideFriends()
    {
        // Closing the window (its close control, the back key) clears it through its closed event.
        if (friendsMenu is Window { Active: true } w) w.Close();
        else
        {
            Clear();
            friendsMenu.Hide();
        }
    }

    /// <summary>Empties the filter and destroys the entries; answers still on their way are dropped.</summary>
    void Clear()
    {
        opening++;
        reads?.Stop();
        DestroyEntries();
        filterInputField.Text = "";
        confirmDialog.Close();
    }

    void DestroyEntries()
    {
        foreach (var entry in friendsObjects) entry.Destroy();
        friendsObjects.Clear();
    }

    // ---- names, pictures, statuses ----

    /// <summary>Reads each backend friend's record once: its name shows the entry, its avatar fills the picture.</summary>
    IEnumerator ReadRecords(int forOpening)
    {
        var entries = friendsObjects.ToArray();
        // A device without a backend (a bench) is handed the names by its owner.
        bool hasBackend = Device.TryGetService<IBackendService>() != null;
        for (int i = 0; i < entries.Length; i++)
        {
            if (forOpening != opening) yield break;
            if (i >= ReadsAtOnce) yield return Wait.Seconds(1 / ReadsPerSecond);
            var entry = entries[i];
            if (entry.IsDestroyed || entry.GetComponent<FriendListEntry>() is not { } info || !hasBackend) continue;
            var picture = entry.Find<Image>("Avatar/FriendAvatar")!;
            getFriendImageUrl(info.friendAccountId, picture, picture.Parent!);
        }
        reading = false;
        ShowEmptyLine();
    }

    /// <summary>Reads the friend's record: the picture it names goes into <paramref name="image"/>, the name into the entry.</summary>
    public void getFriendImageUrl(string id, Image image, Node imobject)
    {
        var device = Device;
        int forOpening = opening;
        unanswered++;
        Backend.GetUserData(id, record =>
        {
            if (IsDestroyed || forOpening != opening || image.IsDestroyed) return;
            unanswered--;
            int index = friendsObjects.FindIndex(e => e.GetComponent<FriendListEntry>()?.friendAccountId == id);
            if (record.TryGetValue(MyPlayerData.PlayerName, out var name) && index >= 0) updateName(index, name.Value, id);
            imobject.Show();
            var avatar = record.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
            if (avatar == "fb")
            {
                if (record.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0) StartRoutine(loadImage(url.Value, image));
            }
            else if (int.TryParse(avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < playersAvatars.Length)
                SetPicture(image, playersAvatars[i]);
            ShowEmptyLine();
        }, error =>
        {
            device.LogError($"record of friend {id} not read: {error.Message}");
            if (IsDestroyed || forOpening != opening) return;
            unanswered--;
            ShowEmptyLine();
        });
    }

    /// <summary>Entry <paramref name="i"/> gets its name (in full) and shows.</summary>
    public void updateName(int i, string text, string id)
    {
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].IsDestroyed) return;
        var entry = friendsObjects[i];
        if (entry.GetComponent<FriendListEntry>() is { removed: true }) return;
        SetName(entry, text);
        entry.Show();
        FilterFriends();
    }

    public void updateFriendStatus(int status, string userId)
    {
        if (status is not (ChatStatus.Online or ChatStatus.Offline)) return;
        bool changed = false;
        foreach (var entry in friendsObjects)
            if (!entry.IsDestroyed && entry.GetComponent<FriendListEntry>() is { } info && info.friendAccountId == userId)
            {
                ShowStatus(info, status);
                changed = true;
            }
        if (changed) PutOnlineFirst();
    }

    static void ShowStatus(FriendListEntry info, int status)
    {
        if (status is not (ChatStatus.Online or ChatStatus.Offline)) return;
        bool online = status == ChatStatus.Online;
        info.online = online;
        info.statusIndicatorText.Content = online ? OnlineText : OfflineText;
        info.statusIndicatorText.Color = online ? FriendsScreen.OnlineColour : FriendsScreen.OfflineTextColour;
        info.statusIndicator.Color = online ? UI.Theme.Green : UI.Theme.Red;
    }

    /// <summary>The last status the chat reported for the friend, offline until it reported one.</summary>
    static int KnownStatus(string id)
    {
        var pair = Gm.friendsStatuses.FirstOrDefault(p => p.Length > 1 && p[0] == id);
        return pair != null && int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s == ChatStatus.Online
            ? ChatStatus.Online : ChatStatus.Offline;
    }

    /// <summary>Online friends first, each group in the backend's order; social-network entries after them.</summary>
    void PutOnlineFirst()
    {
        var ordered = friendsObjects.Where(e => !e.IsDestroyed)
            .OrderBy(e => e.GetComponent<FriendListEntry>() is { } f ? (f.online ? 0 : 1) : 2)
            .ThenBy(e => e.GetComponent<FriendListEntry>()?.listIndex ?? 0)
            .ToList();
        foreach (var entry in ordered) entry.BringToFront();
        // Placed now, not only when drawn: a click may come before the next frame is drawn.
        if (list is Grid grid) grid.Arrange();
    }

    // ---- social-network friends ----

    public void AddFacebookFriend(string name, string socialId, string pictureUrl)
    {
        if (string.IsNullOrEmpty(name)) return;
        var entry = friendTemplate();
        entry.Name = "FacebookFriend_" + socialId;
        list.Add(entry);
        SetName(entry, Shorten(name));
        var invite = entry.Find<Button>("InviteFriendButton")!;
        invite.OnClick.RemoveAllListeners();
        invite.OnClick.AddListener(() => InviteFriend(socialId));
        entry.Scale = System.Numerics.Vector2.One;
        friendsObjects.Add(entry);
        if (pictureUrl.Length > 0) StartRoutine(loadImage(pictureUrl, entry.Find<Image>("Avatar/FriendAvatar")!));
        ShowMenu();
        FilterFriends();
    }

    public void InviteFriend(string i) => Device.GetService<ISocialRequests>().InviteFriend(i);

    /// <summary>Downloads a picture into an image, whole and centred.</summary>
    public IEnumerator loadImage(string url, Image image)
    {
        bool done = false;
        Picture? picture = null;
        Device.GetService<IPictureDownloader>().DownloadPicture(url, p => { picture = p; done = true; });
        while (!done) yield return null;
        if (picture != null && !image.IsDestroyed) SetPicture(image, picture);
    }

    static void SetPicture(Image image, Picture picture)
    {
        image.PreserveAspect = true;
        image.Color = Rgba.White; // the laid-out picture is a grey stand-in
        image.Sprite = picture;
        foreach (var standIn in image.Children) standIn.Hide();
    }

    // ---- filter ----

    public void FilterFriends()
    {
        var f = filterInputField.Text.ToLowerInvariant();
        foreach (var entry in friendsObjects)
        {
            if (entry.IsDestroyed) continue;
            // A removed friend stays gone whatever the filter says.
            if (entry.GetComponent<FriendListEntry>() is { removed: true }) continue;
            var name = NameOf(entry);
            if (name.Length > 0) entry.Show();
            if (!name.ToLowerInvariant().Contains(f, StringComparison.Ordinal)) entry.Hide();
        }
        PutOnlineFirst();
        ShowEmptyLine();
    }

    void ShowEmptyLine()
    {
        if (emptyText == null) return;
        bool any = friendsObjects.Any(e => !e.IsDestroyed && e.Active);
        bool filtered = filterInputField.Text.Length > 0;
        bool waiting = unanswered > 0 || reading;
        emptyText.Content = filtered ? NoMatchText : NoFriendsText;
        emptyText.SetActive(!any && (filtered || !waiting));
    }

    // ---- removing ----

    public void RemoveFriend(string id, string name, Node friend)
    {
        confirmDialogText.Content = "Remove " + NameOf(friend) + " from your friends?";
        confirmDialog.Open();
        confirmDialog.BringToFront();
        confirmDialogButton.OnClick.RemoveAllListeners();
        confirmDialogButton.OnClick.AddListener(() =>
        {
            confirmDialog.Close();
            var device = Device;
            Backend.RemoveFriend(id, () =>
            {
                if (friend.IsDestroyed) return;
                if (friend.GetComponent<FriendListEntry>() is { } info) info.removed = true;
                friend.Hide();
                PutOnlineFirst();
                ShowEmptyLine();
            }, error => device.LogError($"friend {id} not removed: {error.Message}"));
        });
    }

    // ---- challenging ----

    /// <summary>
    /// Invites the friend into the player's private room: the one open now (the matching screen opened the list),
    /// or a new one at the first table, made first.
    /// </summary>
    public void ChallengeFriend(string id)
    {
        var entry = friendsObjects.FirstOrDefault(e => e.GetComponent<FriendListEntry>()?.friendAccountId == id);
        var name = entry != null ? NameOf(entry) : id;
        hideFriends();
        var rooms = Device.GetService<IRoomService>();
        if (OwnPrivateRoomOpen(rooms))
        {
            Invite(id, name);
            return;
        }
        var gm = Gm;
        gm.type = MyGameType.Private;
        gm.JoinedByID = false;
        gm.mode = MyGameMode.Classic;
        gm.payoutCoins = StaticStrings.bidValues[0];
        if (gm.myPlayerData.GetCoins() < gm.payoutCoins)
        {
            NotEnoughCoins.Show();
            return;
        }
        OnlineManager.Find()?.CreatePrivateRoom();
        SetMyData.Find()?.MatchPlayer();
        challenge?.Stop();
        challenge = StartRoutine(InviteOnceRoomIsMade(rooms, id, name));
    }

    IEnumerator InviteOnceRoomIsMade(IRoomService rooms, string id, string name)
    {
        float waited = 0;
        while (!OwnPrivateRoomOpen(rooms))
        {
            // Cancelled (the screen left) or never made: nobody is invited.
            if (waited > RoomWaitSeconds || Gm.MatchPlayersCanvas is { ActiveInHierarchy: false }) yield break;
            waited += 0.1f;
            yield return Wait.Seconds(0.1);
        }
        Invite(id, name);
    }

    void Invite(string id, string name)
    {
        var gm = Gm;
        (onlineManager ?? OnlineManager.Find())?.challengeFriend(id, InvitationMessage.Body(gm.payoutCoins, gm.privateRoomID!));
        UI.Toast.Show(InvitationSentText + name);
    }

    // ---- entry parts ----

    static string Shorten(string name) => FriendDialogs.Shorten(name, NameCutFrom, NameKeep);

    static string NameOf(Node entry) => entry.Find<Text>("FriendName")?.Content ?? "";

    static void SetName(Node entry, string name)
    {
        if (entry.Find<Text>("FriendName") is { } t) t.Content = name;
    }
}

/// <summary>The part of a backend friend's entry that knows whose it is and shows whether they are online.</summary>
public sealed class FriendListEntry : Component
{
    public string friendAccountId = "";
    public Image statusIndicator = null!;
    public Text statusIndicatorText = null!;
    /// <summary>The friend's place in the backend's list.</summary>
    public int listIndex;
    public bool online;
    /// <summary>Removed from the friends: stays hidden until the list is opened again.</summary>
    public bool removed;
}
