using Tavlito.Engine.Animation;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Game.UI;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The matching screen: my avatar, a seat per opponent (waiting indicator, then the avatar), the private room's
/// code, share and invite controls, its start button, cancelling and the join-failed window. Every seat change
/// passes through here, so this is also where seats are counted and where the master decides to start.
/// </summary>
public sealed class ControlAvatars : Component
{
    public const string FetchingText = "Fetching...";
    public const string ShareChooserTitle = "Share via";
    public const string HideBubbleState = "HideBubble";
    public const float CancelDelaySeconds = 3f;
    public const float LongTimeSeconds = 20f;
    public const float BubbleSeconds = 4f;
    public const string LookingText = "Looking for players…";
    public const string JoiningText = "Joining the room…";
    public const string WaitingForOwnerText = "Waiting for the owner to start…";
    public const string JoinedTitle = "In a private room";
    public const string OwnerStartsText = "The room's owner starts the match";

    public Sound? playerJoin, playerLeft;
    public Window FailedToJoinRoomWindow = null!;
    public Text FailedToJoinRoomText = null!;
    public Node CancelButton = null!;
    public Button startButtonPrivate = null!;
    public Node RoomIDObject = null!;
    public Text RoomIDText = null!;
    public Button? shareButton;
    public Node[] OppoProgressBar = [];
    public Node[] OppoAvatar = [];
    public Image[] OppoAvatarImage = [];
    public Text[] OppoName = [];
    public Node[] InviteToJoinButtons = [];
    public Node cancelGameButton = null!;
    public Node matchPlayersCanvas = null!;
    public Node? longTimeMessage;
    public Node? messageBubble;
    public Text? messageText;
    /// <summary>Under the start button of a joined room: why it cannot be pressed here.</summary>
    public Node? ownerStartsHint;
    public Text? titleText, subtitleText;
    /// <summary>Places the seats for the number of players (set by the screen's builder).</summary>
    public Action<int>? arrangeSeats;

    IRoomService rooms = null!;

    /// <summary>The matching screen of this device while its menu scene lives, else null.</summary>
    public static ControlAvatars? Find() => GameManager.Instance.controlAvatars is { IsDestroyed: false } c ? c : null;

    protected override void OnCreated()
    {
        rooms = Device.GetService<IRoomService>();
        GameManager.Instance.controlAvatars = this;
        playerJoin ??= Art.GameArt.Build().Sounds.PlayerJoined;
        playerLeft ??= Art.GameArt.Build().Sounds.PlayerLeft;
    }

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.controlAvatars == this) GameManager.Instance.controlAvatars = null;
    }

    // Queued messages (a start event, a leave) must get out before the app sleeps.
    protected override void OnApplicationPause(bool paused) => rooms.FlushOutgoing();

    static GameManager Gm => GameManager.Instance;
    static bool CreatingPrivateRoom => Gm.type == MyGameType.Private && !Gm.JoinedByID;
    static bool JoiningPrivateRoom => Gm.type == MyGameType.Private && Gm.JoinedByID;
    bool IsMaster => rooms.IsMasterClient;
    // Read through a property: a deployment may switch the four-player tables off.
    static bool FourPlayerMode => StaticStrings.isFourPlayerModeEnabled;

    /// <summary>Prepares the screen for a new matching.</summary>
    public void reset()
    {
        var gm = Gm;
        startButtonPrivate.Interactable = false;
        rooms.BackgroundDisconnectSeconds = CreatingPrivateRoom ? StaticStrings.roomDisconnectTimeoutLong : StaticStrings.roomDisconnectTimeout;
        gm.requiredPlayers = gm.type == MyGameType.TwoPlayer ? 2 : FourPlayerMode ? 4 : 2;

        RoomIDObject.Hide();
        if (CreatingPrivateRoom)
        {
            RoomIDText.Content = FetchingText;
            if (shareButton != null) shareButton.Interactable = false;
            RoomIDObject.Show();
        }
        CancelButton.Hide();
        for (int i = 0; i < InviteToJoinButtons.Length; i++) InviteToJoinButtons[i].SetActive(CreatingPrivateRoom);
        foreach (var frame in OppoAvatar) frame.Hide();
        if (!FourPlayerMode)
            for (int i = 1; i < 3; i++)
            {
                if (i < OppoAvatar.Length) OppoAvatar[i].Hide();
                if (i < InviteToJoinButtons.Length) InviteToJoinButtons[i].Hide();
            }

        // Screen polish beyond the counting: titles, seat places, the start button of private rooms.
        bool isPrivate = gm.type == MyGameType.Private;
        startButtonPrivate.SetActive(isPrivate);
        // Private rooms have their own leave control (shown once the room is joined).
        cancelGameButton.SetActive(!isPrivate);
        FailedToJoinRoomWindow.Close();
        longTimeMessage?.Hide();
        if (titleText != null) titleText.Content = !isPrivate ? "Finding opponents" : CreatingPrivateRoom ? "Your private room" : "Joining a private room";
        ShowTableLine();
        arrangeSeats?.Invoke(gm.requiredPlayers);
        CancelInvoke(nameof(cancelGameInvoke));
        CancelInvoke(nameof(showLongTimeMessage));
        CancelInvoke(nameof(hideMessageBubble));
        if (!isPrivate) Invoke(nameof(showLongTimeMessage), LongTimeSeconds, showLongTimeMessage);
        ownerStartsHint?.Hide();
        if (messageText != null) messageText.Content = JoiningPrivateRoom ? JoiningText : LookingText;
        if (messageBubble != null)
        {
            messageBubble.Opacity = 1;
            messageBubble.Scale = System.Numerics.Vector2.One;
            messageBubble.Show();
            Invoke(nameof(hideMessageBubble), BubbleSeconds, hideMessageBubble);
        }

        matchPlayersCanvas.Show();
        matchPlayersCanvas.BringToFront();
        for (int i = 0; i < OppoProgressBar.Length; i++) OppoProgressBar[i].SetActive(i < gm.requiredPlayers - 1);
        if (gm.requiredPlayers == 2)
            for (int i = 1; i < OppoProgressBar.Length; i++) OppoProgressBar[i].Hide();
    }


    public void setCancelButton()
    {
        if (Gm.type == MyGameType.Private) CancelButton.Show();
    }

    public void updateRoomID(string id)
    {
        Gm.privateRoomID = id;
        RoomIDText.Content = id;
        if (shareButton != null) shareButton.Interactable = true;
    }

    /// <summary>Joining a private room failed or its owner left; the reason is shown in the window.</summary>
    public void ShowJoinFailed(string error)
    {
        Device.Log($"join failed: {error}");
        FailedToJoinRoomText.Content = ReadableReason(error);
        matchPlayersCanvas.Show();
        FailedToJoinRoomWindow.Open();
        FailedToJoinRoomWindow.BringToFront();
    }

    /// <summary>The service's messages are for people already; an empty one still says something useful.</summary>
    static string ReadableReason(string error) =>
        string.IsNullOrWhiteSpace(error) ? "The room could not be joined." :
        error == OnlineManager.RoomClosedReason ? "The room was closed by its owner." : error.Trim();

    /// <summary>The join-failed window's button: back to where the matching started.</summary>
    public void CloseJoinFailed()
    {
        FailedToJoinRoomWindow.Close();
        matchPlayersCanvas.Hide();
        rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
    }

    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id)) return; // left before the profile came
        if (index < 0 || index >= OppoAvatar.Length) return;
        Device.Audio.Play(playerJoin);
        if (index < InviteToJoinButtons.Length) InviteToJoinButtons[index].Hide();
        OppoAvatar[index].Show();
        // The seated player's picture replaces the waiting indicator (its "Waiting…" line would show under it).
        if (index < OppoProgressBar.Length) OppoProgressBar[index].Hide();
        OppoAvatar[index].GetComponent<Animator>()?.Play("Seated");
        if (gm.opponentsAvatars[index] is { } picture) OppoAvatarImage[index].Sprite = picture;
        if (index < OppoName.Length) OppoName[index].Content = gm.opponentsNames[index] ?? "";

        if (gm.currentPlayersCount < gm.requiredPlayers)
        {
            if (IsMaster) OnlineManager.Find()?.WaitForNewPlayer();
        }
        else if (IsMaster) OnlineManager.Find()?.StartGame();
    }

    public void PlayerDisconnected(int index)
    {
        var gm = Gm;
        Device.Audio.Play(playerLeft);
        gm.currentPlayersCount--;
        if (index < 0 || index >= gm.opponentsIDs.Count) return;
        gm.opponentsIDs[index] = null;
        gm.opponentsNames[index] = null;
        gm.opponentsAvatars[index] = null;
        if (CreatingPrivateRoom && index < InviteToJoinButtons.Length) InviteToJoinButtons[index].Show();
        if (index < OppoAvatar.Length) OppoAvatar[index].Hide();
        if (index < OppoProgressBar.Length) OppoProgressBar[index].Show();
    }

    /// <summary>The line under the title: seats, rules and stake (again once a joined room told its own).</summary>
    public void ShowTableLine()
    {
        var gm = Gm;
        if (subtitleText != null)
            subtitleText.Content = $"{(gm.requiredPlayers == 2 ? "Two" : "Four")} players · {gm.mode} · {Menus.PriceLabel.Coins(gm.payoutCoins)} coins";
    }

    /// <summary>
    /// The private start control is usable only while somebody else is in the room, and only by the room's owner:
    /// a guest of the room sees it greyed, with the reason under it.
    /// </summary>
    public void SetPrivateStartEnabled(bool enabled) => startButtonPrivate.Interactable = enabled && !JoiningPrivateRoom;

    /// <summary>A private room joined by its code: the screen says what happens next.</summary>
    public void ShowJoinedPrivateRoom()
    {
        if (!JoiningPrivateRoom) return;
        if (titleText != null) titleText.Content = JoinedTitle;
        CancelInvoke(nameof(hideMessageBubble));
        if (messageText != null) messageText.Content = WaitingForOwnerText;
        if (messageBubble != null)
        {
            messageBubble.Opacity = 1;
            messageBubble.Scale = System.Numerics.Vector2.One;
            messageBubble.Show();
        }
        startButtonPrivate.Interactable = false;
        ownerStartsHint?.Show();
    }

    public void StartGamePrivate()
    {
        if (JoiningPrivateRoom) return;
        OnlineManager.Find()?.StartGame();
    }

    public void ShareCode()
    {
        var text = StaticStrings.SharePrivateLinkMessage + " " + RoomIDText.Content + "\n\n" +
                   StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.StoreDetailsLink;
        Device.GetService<IShareSheet>().ShareText(text, ShareChooserTitle);
    }

    /// <summary>Opens the friends list to invite one of them into this private room.</summary>
    public void InviteFriend(int seat) => OnlineManager.Find()?.GetBackendFriends();

    public void cancelMatching()
    {
        cancelGameButton.Hide();
        CancelInvoke(nameof(cancelGameInvoke));
        Invoke(nameof(cancelGameInvoke), CancelDelaySeconds, cancelGameInvoke);
    }

    public void cancelGameInvoke()
    {
        var room = rooms.CurrentRoom;
        if (rooms.InRoom && room != null && room.PlayerCount > 1)
        {
            // Somebody is here already: the matching goes on, and the player may try again.
            cancelGameButton.Show();
            return;
        }
        OnlineManager.Find()?.CancelMatchmaking();
        if (rooms.InRoom) rooms.LeaveRoom();
        matchPlayersCanvas.Hide();
        rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
    }

    public void CancelWaitingForPlayer()
    {
        OnlineManager.Find()?.CancelMatchmaking();
        if (rooms.InRoom) rooms.LeaveRoom();
        // Beyond leaving: the screen goes too, or the player would look at empty seats of a room left behind.
        matchPlayersCanvas.Hide();
        rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
    }

    public void showLongTimeMessage()
    {
        if (matchPlayersCanvas.ActiveInHierarchy) longTimeMessage?.Show();
    }

    public void hideLongTimeMessage() => longTimeMessage?.Hide();

    public void hideMessageBubble()
    {
        var animator = messageBubble?.GetComponent<Animator>();
        if (animator != null && animator.HasState(HideBubbleState) && messageBubble!.ActiveInHierarchy)
            animator.Play(HideBubbleState, () => messageBubble.Hide());
        else messageBubble?.Hide();
    }
}

/// <summary>Opens the matching screen: my avatar, then a fresh <see cref="ControlAvatars.reset"/>.</summary>
public sealed class SetMyData : Component
{
    public Image avatar = null!;
    public Text? nameText;
    public Node controlAvatars = null!;
    public Node backButton = null!;

    public static SetMyData? Find() =>
        GameManager.Instance.matchPlayerObject is { IsDestroyed: false } node ? node.GetComponent<SetMyData>() : null;

    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        if (gm.avatarMy != null) avatar.Sprite = gm.avatarMy;
        if (nameText != null) nameText.Content = gm.nameMy ?? "";
        controlAvatars.GetComponent<ControlAvatars>()?.reset();
    }

    public void setBackButton(bool active) => backButton.SetActive(active);
}
