using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Menus;

/// <summary>
/// The main menu controller: prepares the menu when "MenuScene" opens and carries the menu's own controls
/// (rewarded video, change of name, quit, screenshot, switch user, link to Facebook).
/// </summary>
public sealed partial class InitMenuScript : Component
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string ScreenshotFile = "TestScreenshot.png";
    public const string TooShortText = "Your name needs at least one character";

    public Text? FacebookLinkReward, rewardDialogText, videoRewardText, gameTitle;
    public Node? FacebookLinkButton;
    public Text? playerName;
    public Image? playerAvatar;
    public Node? fbFriendsMenu, matchPlayer, backButtonMatchPlayers, MatchPlayersCanvas, menuCanvas, tablesCanvas;
    public Window? changeDialog;
    public InputField? inputNewName;
    public Node? tooShortText;
    public Text? coinsText, coinsTextShop;
    public Node? coinsTab, TheMillButton, dialog, GameConfigurationScreen, FourPlayerMenuButton;

    /// <summary>The information window of the menu (own profile and others).</summary>
    public PlayerInfoController? playerInfo;
    /// <summary>Asks a guest first: switching away leaves the guest account out of reach.</summary>
    public Window? switchGuestDialog;

    protected override void OnCreated()
    {
        var gm = GameManager.Instance;
        Device.Audio.Volume = LocalPreferences.GetInt(StaticStrings.SoundsKey, 0) != 0 ? 0f : 1f;
        if (FacebookLinkReward != null) FacebookLinkReward.Content = "+" + PriceLabel.Coins(StaticStrings.CoinsForLinkToFacebook);
        if (!FourPlayerModeEnabled) FourPlayerMenuButton?.Hide();

        gm.FacebookLinkButton = FacebookLinkButton;
        gm.dialog = dialog;
        gm.tablesCanvas = tablesCanvas;
        if (fbFriendsMenu?.GetComponent<Social.IFriendsMenu>() is { } friends) gm.facebookFriendsMenu = friends;
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.MatchPlayersCanvas = MatchPlayersCanvas;
        gm.menuAvatarImage = playerAvatar;
        gm.menuNameText = playerName;
        gm.coinsTextMenu = coinsText;
        gm.coinsTextShop = coinsTextShop;
        gm.initMenuScript = this;

        if (videoRewardText != null) videoRewardText.Content = "+" + PriceLabel.Coins(StaticStrings.rewardForVideoAd);
        if (playerName != null) playerName.Content = gm.nameMy ?? "";
        if (LocalPreferences.GetString(LocalPreferences.LoggedType, "") == "Facebook") FacebookLinkButton?.Hide();
        if (gm.avatarMy != null && playerAvatar != null) playerAvatar.Sprite = gm.avatarMy;
        if (HideCoinsTab) coinsTab?.Hide();
        if (rewardDialogText != null) rewardDialogText.Content = "1 Video = " + PriceLabel.Coins(StaticStrings.rewardForVideoAd) + " Coins";
        RequestHouseAd(AdLocation.GameStart);
    }

    protected override void OnDestroyed()
    {
        if (GameManager.Instance.initMenuScript == this) GameManager.Instance.initMenuScript = null;
    }

    /// <summary>Asks the house-ad controller for an ad at a location.</summary>
    static void RequestHouseAd(AdLocation location) => GameManager.Instance.adsScript.ShowAd(location);

    static OnlineManager? Online => OnlineManager.Find();

    // Read through properties: the constants are settings of a build, not dead branches.
    static bool FourPlayerModeEnabled => StaticStrings.isFourPlayerModeEnabled;
    static bool HideCoinsTab => StaticStrings.hideCoinsTabInShop;

    // ---- rewarded video ----

    public void ShowRewardedAd()
    {
        var video = GameManager.Instance.adsController.RewardedVideo;
        if (!video.IsReady(RewardedPlacement)) return;
        // one payment a video, however often its library reports the end
        bool ended = false;
        video.Show(RewardedPlacement, result =>
        {
            if (ended) return;
            ended = true;
            HandleShowResult(result);
        });
    }

    public void HandleShowResult(RewardedVideoResult result)
    {
        if (result == RewardedVideoResult.Finished) Online?.addCoinsRequest(StaticStrings.rewardForVideoAd);
    }

    // ---- change of name ----

    public void showChangeDialog()
    {
        tooShortText?.Hide();
        if (inputNewName != null) inputNewName.Text = "";
        changeDialog?.Open();
    }

    public void changeUserName()
    {
        var name = inputNewName?.Text ?? "";
        var hidden = StaticStrings.addCoinsHackString;
        if (hidden.Length > 0 && name == hidden)
        {
            Online?.addCoinsRequest(1000000);
            HideChangeDialog();
            return;
        }
        if (name.Length == 0)
        {
            tooShortText?.Show();
            return;
        }
        var online = Online;
        var backend = Device.GetService<IBackendService>();
        var device = Device;
        backend.SetDisplayName(online?.BackendId ?? "", () =>
        {
            // Straight to the backend: the local copy keeps its old "PlayerName" until the next load.
            backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, UserDataPermission.Public, () =>
            {
                LocalPreferences.SetString(LocalPreferences.GuestPlayerName, name);
                LocalPreferences.Save();
                GameManager.Instance.nameMy = name;
                if (playerName is { IsDestroyed: false }) playerName.Content = name;
            }, error => device.LogError($"name not saved: {error.Message}"));
        }, error => device.LogError($"display name not set: {error.Message}"));
        HideChangeDialog();
    }

    void HideChangeDialog()
    {
        if (changeDialog == null) return;
        var transition = changeDialog.GetComponent<WindowTransitionController>();
        if (transition != null) transition.HideScreen();
        else changeDialog.Close();
    }

    // ---- store page, screenshot ----

    public void showAdStore() => RequestHouseAd(AdLocation.StoreWindow);

    /// <summary>Opens the game's page in the store; the game keeps running.</summary>
    public void QuitApp() => Device.Platform.OpenUrl(StaticStrings.StoreDetailsLink);

    public void TakeScreenshot()
    {
        var path = Path.Combine(Device.DataFolder, ScreenshotFile);
        try
        {
            Directory.CreateDirectory(Device.DataFolder);
            if (Device.Platform.CaptureScreen(path)) UI.Toast.Show("Screenshot saved to " + path);
            else Device.LogError("screenshot not taken");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Device.LogError($"screenshot not saved: {e.Message}");
        }
    }

    // ---- accounts ----

    /// <summary>The menu's switch-user control: a guest is asked first, anyone else can log in again later.</summary>
    public void AskToSwitchUser()
    {
        if (LocalPreferences.GetString(LocalPreferences.LoggedType, "") == "Guest" && switchGuestDialog != null) switchGuestDialog.Open();
        else switchUser();
    }

    /// <summary>Logs the player out: every preference goes, so the next start shows the login choices.</summary>
    public void switchUser()
    {
        var device = Device;
        var gm = GameManager.Instance;
        var online = Online;
        var facebook = gm.facebookManager;
        var lost = gm.connectionLost;
        online?.destroy();
        facebook?.destroy();
        lost?.destroy();
        gm.avatarMy = null;
        device.GetService<IRoomService>().Disconnect();
        LocalPreferences.DeleteAll();
        gm.resetAllData();
        device.TryGetService<INotifications>()?.ClearShown();
        device.Scenes.Load(TavlitoGame.LoginSplash);
    }

    public void LinkToFacebook() => GameManager.Instance.facebookManager?.FBLinkAccount();

    public void showFacebookFriends()
    {
        RequestHouseAd(AdLocation.FacebookFriends);
        Online?.GetBackendFriends();
    }

    /// <summary>Opens the information window for a seat (0 = this player).</summary>
    public void ShowPlayerInfo(int index) => playerInfo?.ShowPlayerInfo(index);
}
