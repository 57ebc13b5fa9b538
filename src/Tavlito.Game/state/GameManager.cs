using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;

namespace Tavlito.Game.State;

/// <summary>
/// The game-wide record: screens write what they decided here and the next screen reads it. One per device,
/// made on first use and never replaced; <see cref="Instance"/> answers the record of the device whose frame or
/// callback is running.
/// </summary>
public sealed class GameManager
{
    public static GameManager Instance => Device.Current.GetOrCreate(() => new GameManager());

    // Match choice, written by the menus before matchmaking.
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int requiredPlayers = 4;
    public int payoutCoins = 15000000;
    public int tableNumber;
    public string? privateRoomID;
    public bool JoinedByID;
    public string invitationID = "";
    public bool offlineMode;
    // Pass-and-play: the seats typed in on the table screen, in turn order; null for every other match.
    public List<PassAndPlaySeat>? passAndPlaySeats;
    // The replay the replay screen shows, chosen in the profile window.
    public Match.Replays.Replay? replayToWatch;

    // Room and seats, written by matchmaking.
    public bool roomOwner;
    public int currentPlayersCount;
    public int firstPlayerInGame;
    public List<string?> opponentsIDs = NewSeats<string>();
    public List<string?> opponentsNames = NewSeats<string>();
    public List<Picture?> opponentsAvatars = NewSeats<Picture>();
    public string GameScene = "GameScene";
    public bool gameSceneStarted;

    // Bot data, read from the room's bot text.
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];

    // The running match.
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool needToKillOpponentToEnterHome;
    public float playerTime = 20.0f;
    public bool diceShot;
    public IMiniGame? miniGame;

    // The signed-in player.
    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Picture? avatarMy;
    public string? avatarMyUrl;
    public string? facebookIDMy;
    public Picture? facebookAvatar;
    public bool LinkFbAccount;
    public bool logged;

    // Friends.
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];
    public IChatClient? chatClient;

    // Long-lived components and screen objects, set by whoever owns them.
    public Rooms.OnlineManager? onlineManager;
    public Social.FacebookManager? facebookManager;
    // The subsystems' components register themselves here; until one does, its stand-in says what it was asked.
    public Social.IFriendsMenu facebookFriendsMenu = new Social.NoFriendsMenu();
    public Menus.InitMenuScript? initMenuScript;
    public Ads.IAdMediation adsController = new Ads.NoAdMediation();
    public Ads.IHouseAds adsScript = new Ads.NoHouseAds();
    public Economy.IPurchaseController IAPControl = new Economy.NoPurchases();
    public Rooms.ControlAvatars? controlAvatars;
    public Rooms.ConnectionLostController? connectionLost;
    /// <summary>The way back after a lost connection or a failed login; outlives the login screens it rebuilds.</summary>
    public readonly Rooms.Reconnection reconnection = new();
    /// <summary>The way back into a running match; like the reconnection, it outlasts the screens rebuilt on the way.</summary>
    public readonly Rooms.MatchReturn matchReturn = new();
    public Node? reconnectingWindow;
    public Node? tablesCanvas, matchPlayerObject, backButtonMatchPlayers, MatchPlayersCanvas, FacebookLinkButton, dialog;
    public Node? coinsTextMenu, coinsTextShop, menuAvatarImage, menuNameText;
    public Node? invitationDialog;
    public Node? friendButtonMenu, smallMenu;

    /// <summary>Back to the between-rooms state: seats empty, no match loaded, not offline.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        opponentsIDs = NewSeats<string>();
        opponentsAvatars = NewSeats<Picture>();
        opponentsNames = NewSeats<string>();
        currentPlayersCount = 0;
        offlineMode = false;
        passAndPlaySeats = null;
    }

    static List<T?> NewSeats<T>() where T : class => [null, null, null];
}
