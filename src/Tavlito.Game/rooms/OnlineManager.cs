using System.Collections;
using System.Text.RegularExpressions;
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;

namespace Tavlito.Game.Rooms;

/// <summary>
/// The one long-lived link to the outside services: backend logins and player data, the room-service
/// connection with its readiness flags and event dispatch, and the chat connection. Lives on the kept object
/// "OnlineManager" from the first login screen until the user is switched.
/// </summary>
public sealed partial class OnlineManager : Component, IRoomCallbacks, IChatListener
{
    public const string ObjectName = "OnlineManager";
    public const string GameVersion = "1.0";
    public const string InvitationsChannel = "invitationsChannel";
    public const string InvalidInputText = "Invalid input specified";
    public const string RecoverySentText = "Email sent to your address. Check your inbox";
    public const string RecoveryFailedText = "Account with specified email doesn't exist";

    // Case-sensitive on purpose: an address with capitals is refused before the backend is asked.
    static readonly Regex EmailPattern = new(
        """
        ^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$
        """,
        RegexOptions.None, TimeSpan.FromSeconds(1));

    // ---- connection state ----
    public string? BackendId;
    public string? authToken;
    public bool isInMaster;
    public bool isInLobby;
    public bool roomOwner;
    public Picture[] avatarSprites = [];
    public IFriendsMenu facebookFriendsMenu = null!;

    // Menu and splash objects used by showMenu (set by whichever screen shows them).
    public Node? menuCanvas, splashCanvas;
    public Text? playerName;
    public Image? playerAvatar;

    // ---- the e-mail forms of the login screen (bound by the login scene each time it is built) ----
    public InputField? loginEmail, loginPassword;
    public Node? loginInvalidEmailorPassword;
    /// <summary>The e-mail login dialog, hidden once an e-mail login succeeds.</summary>
    public Node? loginCanvas;
    public InputField? regiterEmail, registerPassword, registerNickname;
    public Text? registerInvalidInput;
    /// <summary>The registration dialog, hidden once a registration succeeds.</summary>
    public Node? registerCanvas;
    public InputField? resetPasswordEmail;
    public Text? resetPasswordInformationText;

    // ---- chat ----
    public IChatClient? chatClient;

    IRoomService rooms = null!;
    IBackendService backend = null!;
    bool connectIssued;
    bool switching;
    Routine? menuWait;

    public FacebookManager? fbManager =>
        GameManager.Instance.facebookManager is { IsDestroyed: false } fb ? fb
        : Device.FindObject(FacebookManager.ObjectName)?.GetComponent<FacebookManager>();

    protected override void OnCreated()
    {
        rooms = Device.GetService<IRoomService>();
        backend = Device.GetService<IBackendService>();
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
        // Nobody services this chat client any more; close it so the account does not stay online twice.
        chatClient?.Disconnect();
        if (GameManager.Instance.onlineManager == this) GameManager.Instance.onlineManager = null;
    }

    protected override void OnUpdate(float deltaTime) => chatClient?.Service();

    protected override void OnApplicationPause(bool paused)
    {
        rooms.OnApplicationPause(paused);
        rooms.FlushOutgoing();
    }

    /// <summary>The live manager of the current device, or null between a switch of user and the next login screen.</summary>
    public static OnlineManager? Find() => GameManager.Instance.onlineManager is { IsDestroyed: false } om ? om : null;

    // =====================================================================================================
    // Room service connection
    // =====================================================================================================

    public void GetRoomServiceToken()
    {
        var device = Device;
        backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID.Trim(),
            token => { if (!IsDestroyed) OnRoomServiceTokenReceived(token); },
            error => device.LogError($"room-service token refused: {error.Message}"));
    }

    public void OnRoomServiceTokenReceived(string token)
    {
        var id = BackendId ?? "";
        var auth = new ServiceAuthentication(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = token });
        connectIssued = true;
        rooms.Connect(StaticStrings.RoomServiceAppID.Trim(), GameVersion, auth);
        rooms.LocalPlayerName = id;
        authToken = token;
        getPlayerDataRequest();
        connectToChat();
    }

    public void DisconnectFromRoomService() => rooms.Disconnect();

    public void showMenu()
    {
        var gm = GameManager.Instance;
        menuCanvas?.Show();
        if (playerName != null) playerName.Content = gm.nameMy ?? "";
        if (playerAvatar != null && gm.avatarMy != null) playerAvatar.Sprite = gm.avatarMy;
        splashCanvas?.Hide();
    }

    public void destroy()
    {
        if (!Node.IsDestroyed) Node.Destroy();
    }

    public void OnConnectedToMaster()
    {
        Device.Log("room service: on the master server");
        isInMaster = true;
        rooms.JoinLobby();
    }

    public void OnJoinedLobby()
    {
        Device.Log("room service: in the lobby");
        isInLobby = true;
    }

    public void OnLeftLobby()
    {
        isInLobby = false;
        isInMaster = false;
    }

    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        Device.Log($"room event {code} from actor {senderActorNumber}");
        if (code is 171 or 173 or 174) OnMatchmakingEvent(code, content, senderActorNumber);
    }

    /// <summary>Matchmaking events 171 (private start), 173 (add bots) and 174 (start match); the content is ignored.</summary>
    partial void OnMatchmakingEvent(byte code, object? content, int senderActor);

    public void OnMasterClientSwitched(RoomPlayer newMaster) => OnMasterClientSwitchedMatchmaking(newMaster);

    /// <summary>The rules for a new master client (matching screen of a private room, bot timer takeover).</summary>
    partial void OnMasterClientSwitchedMatchmaking(RoomPlayer newMaster);

    public void OnDisconnected(DisconnectCause cause)
    {
        isInLobby = false;
        isInMaster = false;
        // Only a connection this manager made can be lost; a late report about an older one is not ours.
        if (!connectIssued) return;
        Device.Log($"room service: disconnected ({cause})");
        switchUser();
    }

    // =====================================================================================================
    // Accounts
    // =====================================================================================================

    /// <summary>Guest login with the device's stored identifier (made on the first guest login).</summary>
    public void Login()
    {
        var device = Device;
        string customId;
        if (LocalPreferences.HasKey(LocalPreferences.UniqueIdentifier)) customId = LocalPreferences.GetString(LocalPreferences.UniqueIdentifier);
        else
        {
            customId = Guid.NewGuid().ToString("D");
            LocalPreferences.SetString(LocalPreferences.UniqueIdentifier, customId);
        }
        backend.LoginWithCustomId(customId, true, result =>
        {
            if (IsDestroyed) return;
            BackendId = result.AccountId;
            var update = new Dictionary<string, string>();
            if (result.NewlyCreated)
            {
                setInitNewAccountData(false);
                update[MyPlayerData.PlayerName] = NewGuestName(device.Random);
            }
            else CheckIfFirstTitleLogin(BackendId, false);
            update[MyPlayerData.LoggedTypeKey] = "Guest";
            SetDisplayNameToAccountId();
            GameManager.Instance.myPlayerData.UpdateUserData(update);
            LocalPreferences.SetString(LocalPreferences.LoggedType, "Guest");
            LocalPreferences.Save();
            fbManager?.showLoadingCanvas();
            GetRoomServiceToken();
        }, error =>
        {
            device.LogError($"guest login failed: {error.Message}");
            GameManager.Instance.connectionLost?.showDialog();
        });
    }

    /// <summary>"Guest" and six digits, each from 0 to 8.</summary>
    public static string NewGuestName(Random random)
    {
        var digits = new char[6];
        for (int i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>E-mail login; a stored address and password win over the form.</summary>
    public void LoginWithEmailAccount()
    {
        var device = Device;
        loginInvalidEmailorPassword?.Hide();
        string email, password;
        if (LocalPreferences.HasKey(LocalPreferences.EmailAccount))
        {
            email = LocalPreferences.GetString(LocalPreferences.EmailAccount);
            password = LocalPreferences.GetString(LocalPreferences.Password);
        }
        else
        {
            email = loginEmail?.Text ?? "";
            password = loginPassword?.Text ?? "";
        }
        backend.LoginWithEmail(email, password, result =>
        {
            if (IsDestroyed) return;
            BackendId = result.AccountId;
            loginCanvas?.Hide();
            StoreEmailLogin(email, password);
            if (result.NewlyCreated) setInitNewAccountData(false);
            else CheckIfFirstTitleLogin(BackendId, false);
            backend.GetUserData(BackendId, data =>
            {
                var gm = GameManager.Instance;
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) gm.nameMy = name.Value;
                else gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = gm.nameMy ?? "" });
            }, error => device.LogError($"player data not read: {error.Message}"));
            fbManager?.showLoadingCanvas();
            GetRoomServiceToken();
        }, error =>
        {
            loginInvalidEmailorPassword?.Show();
            device.LogError($"e-mail login failed: {error.Message}");
        });
    }

    /// <summary>Whether the registration form holds an acceptable address, password and nickname.</summary>
    public static bool IsValidRegistration(string email, string password, string nickname) =>
        EmailPattern.IsMatch(email) && password.Length >= 6 && nickname.Length >= 1;

    public void RegisterNewAccountWithID()
    {
        var device = Device;
        var email = regiterEmail?.Text ?? "";
        var password = registerPassword?.Text ?? "";
        var nickname = registerNickname?.Text ?? "";
        registerInvalidInput?.Hide();
        bool valid;
        try { valid = IsValidRegistration(email, password, nickname); }
        catch (RegexMatchTimeoutException) { valid = false; }
        if (!valid)
        {
            ShowRegisterError(InvalidInputText);
            return;
        }
        backend.RegisterWithEmail(email, password, result =>
        {
            if (IsDestroyed) return;
            BackendId = result.AccountId;
            registerCanvas?.Hide();
            StoreEmailLogin(email, password);
            var gm = GameManager.Instance;
            gm.nameMy = nickname;
            setInitNewAccountData(false);
            SetDisplayNameToAccountId();
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.LoggedTypeKey] = "EmailAccount",
                [MyPlayerData.PlayerName] = nickname,
            });
            fbManager?.showLoadingCanvas();
            GetRoomServiceToken();
        }, error => ShowRegisterError(error.Message));
    }

    void ShowRegisterError(string message)
    {
        if (registerInvalidInput == null) return;
        registerInvalidInput.Content = message;
        registerInvalidInput.Show();
    }

    static void StoreEmailLogin(string email, string password)
    {
        LocalPreferences.SetString(LocalPreferences.EmailAccount, email);
        LocalPreferences.SetString(LocalPreferences.Password, password);
        LocalPreferences.SetString(LocalPreferences.LoggedType, "EmailAccount");
        LocalPreferences.Save();
    }

    /// <summary>Writes the initial data when the account's record was never set up for this game.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        var device = Device;
        backend.GetUserData(id, data =>
        {
            if (!data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) setInitNewAccountData(fb);
        }, error => device.LogError($"first-login check failed: {error.Message}"));
    }

    public void resetPassword()
    {
        resetPasswordInformationText?.Hide();
        backend.SendAccountRecoveryEmail(resetPasswordEmail?.Text ?? "",
            () => ShowRecoveryResult(RecoverySentText),
            _ => ShowRecoveryResult(RecoveryFailedText));
    }

    void ShowRecoveryResult(string text)
    {
        if (resetPasswordInformationText == null) return;
        resetPasswordInformationText.Content = text;
        resetPasswordInformationText.Show();
    }

    /// <summary>
    /// After a lost room connection: back through the login screen, which resumes the remembered login
    /// (the preferences stay).
    /// </summary>
    public void switchUser()
    {
        if (switching) return;
        switching = true;
        var device = Device;
        var gm = GameManager.Instance;
        var facebook = fbManager;
        var lost = gm.connectionLost;
        destroy();
        facebook?.destroy();
        lost?.destroy();
        gm.avatarMy = null;
        gm.logged = false;
        gm.resetAllData();
        device.Scenes.Load(TavlitoGame.LoginSplash);
    }

    /// <summary>Opens the main menu once the own record has loaded and the room service is on master and in the lobby.</summary>
    public void loadSceneMenu()
    {
        if (menuWait is { IsDone: false }) return;
        menuWait = StartRoutine(WaitForMenu());
    }

    IEnumerator WaitForMenu()
    {
        while (!(isInMaster && isInLobby)) yield return Wait.Seconds(0.1);
        Device.Scenes.Load(TavlitoGame.MenuScene);
    }

    void SetDisplayNameToAccountId()
    {
        var device = Device;
        // Everybody's backend display name is the account id; the name people see is "PlayerName".
        backend.SetDisplayName(BackendId ?? "", () => { }, error => device.LogError($"display name not set: {error.Message}"));
    }

    // =====================================================================================================
    // Player data
    // =====================================================================================================

    public void setInitNewAccountData(bool fb) => GameManager.Instance.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));

    /// <summary>Adds (or with a negative count, takes) coins; the balance stops at the 32-bit limits.</summary>
    public void addCoinsRequest(int count) => GameManager.Instance.myPlayerData.AddCoins(count);

    public void updateBoughtChats(int index)
    {
        var data = GameManager.Instance.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = data.GetChats() + MyPlayerData.OwnedEntry(index) });
    }

    public void UpdateBoughtEmojis(int index)
    {
        var data = GameManager.Instance.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.EmojiKey] = data.GetEmoji() + MyPlayerData.OwnedEntry(index) });
    }

    /// <summary>Loads the own record, then waits for the room service to open the menu.</summary>
    public void getPlayerDataRequest()
    {
        var device = Device;
        backend.GetUserData(BackendId ?? "", data =>
        {
            if (IsDestroyed) return;
            GameManager.Instance.myPlayerData = new MyPlayerData(data, own: true);
            loadSceneMenu();
        }, error => device.LogError($"own player data not loaded: {error.Message}"));
    }

    // =====================================================================================================
    // Chat
    // =====================================================================================================

    public void connectToChat()
    {
        chatConnected = false;
        var id = BackendId ?? "";
        chatClient = Device.GetService<IChatService>().CreateClient(this);
        GameManager.Instance.chatClient = chatClient;
        chatClient.Connect(StaticStrings.ChatServiceAppID, GameVersion,
            new ServiceAuthentication(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = authToken ?? "" }));
    }

    public void OnChatConnected()
    {
        chatConnected = true;
        chatRetryDelay = 0;
        chatClient?.Subscribe([InvitationsChannel]);
    }

    public void OnSubscribed(IReadOnlyList<string> channels) => chatClient?.SetOnlineStatus(ChatStatus.Online);

    // A connection that was up is made again at once. One the service refused (say, a stale token) is retried after
    // a growing pause instead: retrying a refusal in a tight loop floods the service and gains nothing.
    float chatRetryDelay;
    bool chatConnected;
    const float ChatRetryFirst = 1f, ChatRetryLongest = 30f;

    public void OnChatDisconnected()
    {
        if (IsDestroyed) return;
        if (chatConnected)
        {
            Device.Log("chat: disconnected, connecting again");
            connectToChat();
            return;
        }
        var wait = chatRetryDelay == 0 ? ChatRetryFirst : chatRetryDelay;
        chatRetryDelay = Math.Min(ChatRetryLongest, wait * 2);
        Device.Log($"chat: could not connect, trying again in {wait:0} s");
        CancelInvoke(nameof(connectToChat));
        Invoke(nameof(connectToChat), wait, connectToChat);
    }

    public void OnStatusUpdate(string userId, int status)
    {
        var gm = GameManager.Instance;
        var text = MyPlayerData.Int(status);
        var entry = gm.friendsStatuses.FirstOrDefault(p => p.Length > 0 && p[0] == userId);
        if (entry != null && entry.Length > 1) entry[1] = text;
        else gm.friendsStatuses.Add([userId, text]);
        gm.facebookFriendsMenu.updateFriendStatus(status, userId);
    }

    /// <summary>A direct message from another player (private-room invitations).</summary>
    public void OnPrivateMessage(string sender, string message) => Device.GetService<IDirectMessages>().OnDirectMessage(sender, message);
}
