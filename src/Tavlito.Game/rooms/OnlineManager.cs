using System.Collections;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The one long-lived link to the outside services, on the kept object "OnlineManager" from the first login
/// screen until the user is switched. Its jobs are collaborators: the backend logins (<see cref="AccountLogins"/>)
/// and the player's record (<see cref="PlayerRecord"/>), the room-service connection (<see cref="RoomLink"/>),
/// matchmaking, seats and the start of a match (<see cref="Matchmaking"/>, <see cref="Seating"/>,
/// <see cref="MatchStart"/>) and the chat connection (<see cref="ChatLink"/>). What other screens call keeps its
/// name here.
/// </summary>
public sealed class OnlineManager : Component, IRoomCallbacks, IChatListener
{
    public const string ObjectName = "OnlineManager";
    public const string GameVersion = "1.0";
    public const string InvitationsChannel = ChatLink.InvitationsChannel;
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryFailedText = "Account with specified email doesn't exist";

    public const string MatchKeyProperty = RoomProperties.MatchKey;
    public const string BotTextProperty = RoomProperties.BotText;
    public const string FirstPlayerProperty = RoomProperties.FirstPlayer;
    public const string PrivateStakeProperty = RoomProperties.PrivateStake;
    public const string PrivateModeProperty = RoomProperties.PrivateMode;
    /// <summary>Shown for a seat whose profile has no name (or could not be read at all).</summary>
    public const string FallbackOpponentName = "Guest857643";
    public const string RoomClosedReason = "Room closed";
    public const float ReadinessPollSeconds = 0.05f;
    public const float StartDelaySeconds = 3f;
    public const int PrivateRoomCodeLength = 8;
    public const int PrivateRoomMaxPlayers = 4;

    /// <summary>The backend account of this login; also the player's name in the room and chat services.</summary>
    public string? BackendId;
    public Picture[] avatarSprites = [];
    public IFriendsMenu facebookFriendsMenu = null!;

    // Menu objects used by showMenu (set by whichever screen shows them).
    public Node? menuCanvas;
    public Text? playerName;
    public Image? playerAvatar;

    /// <summary>The login screen's objects, bound by the login scene each time it is built.</summary>
    public LoginScreen? loginScreen;

    IRoomService rooms = null!;
    RoomLink link = null!;
    AccountLogins accounts = null!;
    SocialLogins socialLogins = null!;
    PlayerRecord record = null!;
    Seating seating = null!;
    MatchStart start = null!;
    Matchmaking matchmaking = null!;
    ChatLink chat = null!;
    BackendFriends friends = null!;

    public FacebookManager? fbManager =>
        GameManager.Instance.facebookManager is { IsDestroyed: false } fb ? fb
        : Device.FindObject(FacebookManager.ObjectName)?.GetComponent<FacebookManager>();

    protected override void OnCreated()
    {
        rooms = Device.GetService<IRoomService>();
        var backend = Device.GetService<IBackendService>();
        link = new RoomLink(this, rooms, backend);
        accounts = new AccountLogins(this, backend);
        socialLogins = new SocialLogins(this, backend, Device.GetService<ISocialNetwork>(), accounts);
        record = new PlayerRecord(this, backend, link);
        seating = new Seating(this, backend);
        start = new MatchStart(this, rooms);
        matchmaking = new Matchmaking(this, rooms, link, seating, start);
        chat = new ChatLink(this);
        friends = new BackendFriends(this, backend);

        // The client settings are ours, whatever a settings file says: application id, version, title.
        Device.Log($"room service: application {StaticStrings.RoomServiceAppID.Trim()}, version {GameVersion}, best region");
        backend.TitleId = StaticStrings.BackendTitleID;
        rooms.AddCallbackTarget(this);
        Device.KeepAcrossScenes(Node);

        rooms.BackgroundDisconnectSeconds = StaticStrings.roomDisconnectTimeoutLong;
        var gm = GameManager.Instance;
        gm.onlineManager = this;
        facebookFriendsMenu = gm.facebookFriendsMenu;
        avatarSprites = StaticGameVariablesController.Find()?.avatars ?? [];
    }

    protected override void OnDestroyed()
    {
        rooms.RemoveCallbackTarget(this);
        chat.Close();
        if (GameManager.Instance.onlineManager == this) GameManager.Instance.onlineManager = null;
    }

    protected override void OnUpdate(float deltaTime) => chat.Service();

    protected override void OnApplicationPause(bool paused) => link.OnApplicationPause(paused);

    /// <summary>The live manager of the current device, or null between a switch of user and the next login screen.</summary>
    public static OnlineManager? Find() => GameManager.Instance.onlineManager is { IsDestroyed: false } om ? om : null;

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    /// <summary>
    /// After a lost room connection: back through the login screen, which resumes the remembered login
    /// (the preferences stay). What the player is told on the way is <see cref="Reconnection"/>'s.
    /// </summary>
    public void switchUser() => GameManager.Instance.reconnection.ReturnToLogin(resume: true);

    public void showMenu()
    {
        var gm = GameManager.Instance;
        menuCanvas?.Show();
        if (playerName != null) playerName.Content = gm.nameMy ?? "";
        if (playerAvatar != null && gm.avatarMy != null) playerAvatar.Sprite = gm.avatarMy;
        splashCanvas?.Hide();
    }

    // ---- the login screen, by the names the account operations use ----

    public Node? splashCanvas => loginScreen?.Splash;
    public Node? loginCanvas => loginScreen?.Choices;
    public InputField? loginEmail => loginScreen?.LoginEmail;
    public InputField? loginPassword => loginScreen?.LoginPassword;
    public Node? loginInvalidEmailorPassword => loginScreen?.LoginInvalid;
    // Spelt as the rest of the game spells it.
    public InputField? regiterEmail => loginScreen?.RegisterEmail;
    public InputField? registerPassword => loginScreen?.RegisterPassword;
    public InputField? registerNickname => loginScreen?.RegisterNickname;
    public Text? registerInvalidInput => loginScreen?.RegisterInvalid;
    public Node? registerCanvas => loginScreen?.RegisterDialog;
    public InputField? resetPasswordEmail => loginScreen?.ResetEmail;
    public Text? resetPasswordInformationText => loginScreen?.ResetInfo;

    // ---- accounts ----

    public void Login() => accounts.LoginAsGuest();
    public static string NewGuestName(Random random) => AccountLogins.NewGuestName(random);
    public void LoginWithEmailAccount() => accounts.LoginWithEmail();
    public static bool IsValidRegistration(string email, string password, string nickname) => AccountLogins.IsValidRegistration(email, password, nickname);
    public void RegisterNewAccountWithID() => accounts.Register();
    public void CheckIfFirstTitleLogin(string id, bool fb) => accounts.CheckIfFirstTitleLogin(id, fb);
    public void LoginWithFacebook() => socialLogins.LoginWithFacebook();
    public void LinkFacebookAccount() => socialLogins.LinkFacebookAccount();
    public void resetPassword() => accounts.SendRecoveryEmail();
    public void loadSceneMenu() => record.OpenMenuWhenReady();

    // ---- player data ----

    public void setInitNewAccountData(bool fb) => PlayerRecord.WriteInitialData(fb);
    /// <summary>Adds (or with a negative count, takes) coins; the balance stops at the 32-bit limits.</summary>
    public void addCoinsRequest(int count) => GameManager.Instance.myPlayerData.AddCoins(count);
    public void updateBoughtChats(int index) => PlayerRecord.AddBoughtChats(index);
    public void UpdateBoughtEmojis(int index) => PlayerRecord.AddBoughtEmoji(index);
    public void getPlayerDataRequest() => record.Load();

    // ---- the room-service connection ----

    public string? authToken => link.AuthToken;
    public bool isInMaster { get => link.IsInMaster; set => link.IsInMaster = value; }
    public bool isInLobby { get => link.IsInLobby; set => link.IsInLobby = value; }
    public bool roomOwner => matchmaking.RoomOwner;

    public void GetRoomServiceToken() => link.RequestToken();

    /// <summary>Connects the room service with the token, then loads the record and connects the chat.</summary>
    public void OnRoomServiceTokenReceived(string token)
    {
        link.Connect(token);
        getPlayerDataRequest();
        connectToChat();
    }

    public void DisconnectFromRoomService() => rooms.Disconnect();
    public void OnConnectedToMaster() => link.OnConnectedToMaster();
    public void OnJoinedLobby() => link.OnJoinedLobby();
    public void OnLeftLobby() => link.OnLeftLobby();

    public void OnDisconnected(DisconnectCause cause)
    {
        if (!link.OnDisconnected(cause)) return;
        // Before the menu the loss is a failed login, tried again after a pause; after it, the player's table is gone.
        var path = GameManager.Instance.reconnection;
        if (path.IsAttempting) path.Failed(RoomLink.LossText(cause));
        else path.Lost(cause);
    }

    /// <summary>A login step failed (the backend login, the token, the record): the lost-services path says so.</summary>
    public void LoginFailed(ServiceError error) => GameManager.Instance.reconnection.Failed(error);

    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        Device.Log($"room event {code} from actor {senderActorNumber}");
        if (MatchmakingEvents.IsMatchmaking(code)) start.OnEvent(code, senderActorNumber);
        else if (Match.MatchEvents.SenderId(rooms, senderActorNumber) is { } sender) Return.Record(new Match.CatchUp.Item(code, content, sender));
    }

    public void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        Return.Record(new Match.CatchUp.Item(Match.CatchUp.Notice.MasterSwitched, newMaster, 0));
        start.OnMasterClientSwitched(newMaster);
    }

    // ---- the way back into a running match ----

    static MatchReturn Return => GameManager.Instance.matchReturn;

    public void OnPlayerAway(RoomPlayer player, int seconds) => Return.Record(new Match.CatchUp.Item(Match.CatchUp.Notice.Away, player, seconds));
    public void OnPlayerReturned(RoomPlayer player) => Return.Record(new Match.CatchUp.Item(Match.CatchUp.Notice.Returned, player, 0));
    public void OnRejoinedRoom() => Return.OnRejoinedRoom();
    public void OnRejoinRoomFailed(string code, string message) => Return.OnRejoinRoomFailed(code, message);
    public void OnSeatFound(string room, int seconds) => Return.OnSeatFound(room, seconds);
    public void OnFindSeatFailed(string code, string message) => Return.OnFindSeatFailed(code, message);

    // ---- matchmaking ----

    public static string MatchmakingKey(MyGameMode mode, MyGameType type, int stake) => Matchmaking.Key(mode, type, stake);
    public void JoinRoomAndStartGame() => matchmaking.JoinRandom();
    public IEnumerator TryToJoinRandomRoom(IReadOnlyDictionary<string, object> filter) => matchmaking.JoinWhenReady(filter);
    public IEnumerator TryToCreateGameAfterFailedToJoinRandom(RoomOptions options) => matchmaking.CreateWhenReady(options);
    public static string NewPrivateRoomCode(Random random) => Matchmaking.NewPrivateRoomCode(random);
    public void CreatePrivateRoom() => matchmaking.CreatePrivateRoom();
    /// <summary>Joins a private room by its code (the code dialog, an accepted invitation).</summary>
    public void JoinPrivateRoom(string code) => matchmaking.JoinPrivateRoom(code);
    /// <summary>Stops a matching the player cancelled.</summary>
    public void CancelMatchmaking() => matchmaking.Cancel();

    public void OnJoinRandomFailed(string code, string message) => matchmaking.OnJoinRandomFailed(code, message);
    public void OnCreatedRoom() => matchmaking.OnCreatedRoom();
    public void OnCreateRoomFailed(string code, string message) => matchmaking.OnCreateRoomFailed(code, message);
    public void OnJoinedRoom() => matchmaking.OnJoinedRoom();
    public void OnPlayerEnteredRoom(RoomPlayer player) => matchmaking.OnPlayerEnteredRoom(player);
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        Return.Record(new Match.CatchUp.Item(Match.CatchUp.Notice.Left, player, 0));
        matchmaking.OnPlayerLeftRoom(player);
    }
    public void OnLeftRoom() => matchmaking.OnLeftRoom();
    public void OnJoinRoomFailed(string code, string message) => matchmaking.OnJoinRoomFailed(code, message);

    // ---- seats, bots and the start of the match ----

    public int GetFirstFreeSlot() => Seating.FirstFreeSeat();
    public void getOpponentData(IReadOnlyDictionary<string, UserDataEntry> data, int index, bool fbAvatar, int avatarIndex, string id) =>
        seating.ShowProfile(data, index, fbAvatar, avatarIndex, id);
    public IEnumerator loadImageOpponent(string url, int index, string id) => seating.LoadPicture(url, index, id);
    public void WaitForNewPlayer() => start.WaitForNewPlayer();
    public void StartGameWithBots() => start.StartGameWithBots();
    public void LoadBots() => start.LoadBots();
    public IEnumerator AddBot(int i) => start.AddBot(i);
    public void StartGame() => start.StartGame();
    public void startGameScene() => start.StartGameScene();
    public void LoadGameScene() => start.LoadGameScene();
    public string generateBotMoves() => start.GenerateBotText();
    public void extractBotMoves(string text) => start.ReadBotText(text);

    // ---- chat ----

    public IChatClient? chatClient => chat.Client;
    public void connectToChat() => chat.Connect();
    public void OnChatConnected() => chat.OnConnected();
    public void OnSubscribed(IReadOnlyList<string> channels) => chat.OnSubscribed();
    public void OnChatDisconnected() => chat.OnDisconnected();
    public void OnStatusUpdate(string userId, int status) => ChatLink.OnStatusUpdate(userId, status);
    /// <summary>A direct message from another player (private-room invitations).</summary>
    public void OnPrivateMessage(string sender, string message) => chat.OnPrivateMessage(sender, message);
    /// <summary>Invites a friend into a private room; the message is the stake, ";" and the room name.</summary>
    public void challengeFriend(string id, string message) => chat.ChallengeFriend(id, message);

    // ---- friends ----

    /// <summary>Loads the backend's friends and opens the friends list.</summary>
    public void GetBackendFriends() => friends.Load();
}
