using Tavlito.Engine;

namespace Tavlito.Game.State;

/// <summary>Settings of a deployment: service ids, the store address, the hidden coin code.</summary>
public sealed record GameSettings
{
    public string BackendTitleID { get; init; } = "tavlito";
    public string RoomServiceAppID { get; init; } = "tavlito-rooms";
    public string ChatServiceAppID { get; init; } = "tavlito-chat";
    /// <summary>The hidden name that credits coins instead of renaming; empty disables it.</summary>
    public string AddCoinsHackString { get; init; } = "";
    /// <summary>
    /// Where the store's app pages live (https://host) for share links, the quit button and the house ad; empty, the
    /// store of the services the game plays on.
    /// </summary>
    public string StoreAddress { get; init; } = "";
    /// <summary>Seconds a player who lost the connection keeps the seat of a running match (the room service allows up to 300).</summary>
    public int RejoinGraceSeconds { get; init; } = 60;
    /// <summary>The game's application id at the social network.</summary>
    public string SocialNetworkAppID { get; init; } = "tavlito-game";
    public string FacebookShareLinkTitle { get; init; } = "I'm playing Tavlito!. Available on Android and iOS.";
    public string FacebookInviteMessage { get; init; } = "Come play this great game!";
}

/// <summary>The game's constants and texts.</summary>
public static class StaticStrings
{
    static GameSettings settings = new();

    /// <summary>Applies the deployment's settings once at start-up, before any screen reads them.</summary>
    public static void Configure(GameSettings value) => settings = value;

    public const string AndroidPackageName = "com.tavlito.emberkite";
    public static string BackendTitleID => settings.BackendTitleID;
    public static string RoomServiceAppID => settings.RoomServiceAppID;
    public static string ChatServiceAppID => settings.ChatServiceAppID;
    public static string ConfiguredStoreAddress => settings.StoreAddress;
    public static int RejoinGraceSeconds => Math.Clamp(settings.RejoinGraceSeconds, 0, 300);
    public static string SocialNetworkAppID => settings.SocialNetworkAppID;
    public const float roomDisconnectTimeout = 0.2f;
    public const float roomDisconnectTimeoutLong = 300.0f;
    public const float WaitTimeUntilStartWithBots = 5.0f;

    // Economy
    public const int initCoinsCountGuest = 5000;
    public const int initCoinsCountFacebook = 20000;
    public const int CoinsForLinkToFacebook = 15000;
    public const int rewardForVideoAd = 250;
    public const int rewardCoinsForFriendInvite = 250;
    public const int rewardCoinsForShareViaFacebook = 50;
    public const bool hideCoinsTabInShop = false;
    public const bool isFourPlayerModeEnabled = true;
    public static string addCoinsHackString => settings.AddCoinsHackString;

    // Table stakes
    public static readonly int[] bidValues = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
    public static readonly string[] bidValuesStrings = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    // Local preference keys
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    // Spelt as the rest of the game spells it.
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";
    public const string PrefsPlayerRemovedAds = "UserRemovedAds";
    // Off unless switched on: any value but 0 draws the colour-blind-safe colours and each arm's shape.
    public const string ColourBlindPiecesKey = "ColourBlindPieces";
    // How many replays of finished matches the data folder keeps, newest first.
    public const string ReplaysKeptKey = "ReplaysKept";
    public const int ReplaysKeptDefault = 50;
    public static readonly int[] ReplaysKeptChoices = [10, 25, 50, 100, 200];

    // Texts shown to users or sent to other parties
    public const string notificationTitle = "Tavlito";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public static string facebookShareLinkTitle => settings.FacebookShareLinkTitle;
    public const string SharePrivateLinkMessage = "Join me in Tavlito. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Tavlito from:";
    public const string ShareScreenShotText = "I finished game in Tavlito. It's my score :-) Join me and download Tavlito:";
    public static string facebookInviteMessage => settings.FacebookInviteMessage;

    // Quick chat
    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game",
        "Oops", "Today is my day", "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly string[] chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static readonly string[][] chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly int[] chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    public static readonly int[] emojisPrices = [1000, 5000, 10000, 50000, 100000];

    /// <summary>The store's details page of this app, on the store of the device that asks.</summary>
    public static string StoreDetailsLink => StoreLink(AndroidPackageName);

    public static string StoreLink(string packageId) =>
        (Device.CurrentOrNull?.TryGetService<StoreLinks>() ?? StoreLinks.For(settings.StoreAddress, "")).Details(packageId);
}
