using System.Collections;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Input;
using Tavlito.Engine.Platform;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Ads;

/// <summary>
/// The game's own full-screen ad for another application, and the door every ad request of the game passes
/// through: at the request numbers the house-ads server names it shows the house ad, otherwise it hands the
/// request to the mediation. Initialised once a run by the kept ad holder.
/// </summary>
public sealed class HouseAdController : Component, IHouseAds
{
    public const string PanelName = "HouseAdPanel";
    public const float ButtonsDelay = 2f;

    public bool AdShowed = true;
    public string AndroidCallerID = "android";
    /// <summary>The house-ads server's base address; the configuration lives at its "/ServerPlay/default.php?".</summary>
    public string? ServerBase;
    public string APIUrl = "";
    public int showAttempts;
    public bool networkAdLoaded;
    public List<string> frames = [];
    public List<int> adsShowed = [];
    public string storeAppID = "";
    public PictureDownload? pictureDownload;
    public bool canPushButtons = true;
    public bool isVisible;
    public float volume;
    public Image adView = null!;
    public Window loadingPanel = null!;
    public Button closeButton = null!;
    /// <summary>The mediation, as the layout gives it.</summary>
    public AdsController? adControl;
    bool leftFullScreen;

    /// <summary>A picture download started after the configuration arrived.</summary>
    public sealed class PictureDownload
    {
        public bool Done;
        public Picture? Result;
    }

    /// <summary>The house-ad panel on an object of its holder, with a controller that waits for its <see cref="Init"/>.</summary>
    public static HouseAdController Build(Node holder, AdsController? adControl, AdSettings settings)
    {
        var panel = holder.Add(new Window { Name = PanelName, Color = new Rgba(6, 10, 18, 245), CloseOnBack = false });
        var picture = panel.Add(new Button { Name = "HouseAdView", Stretch = true, Margin = 36, Color = Rgba.White, PreserveAspect = true });
        panel.Add(new Image { Name = "HouseAdBadge", Size = new(170, 40), Color = new Rgba(255, 255, 255, 40), CornerRadius = 20, Anchor = Vector2.Zero, Pivot = Vector2.Zero, Position = new(20, 20), RaycastTarget = false })
            .Add(new Text { Name = "Label", Stretch = true, FontSize = 20, Color = Rgba.White, Content = "Sponsored" });
        var close = panel.Add(new Button { Name = "HouseAdClose", Size = new(64, 64), Shape = ImageShape.Circle, Color = new Rgba(255, 255, 255, 235), LabelColor = new Rgba(30, 42, 56), LabelSize = 34, Anchor = new(1, 0), Pivot = new(1, 0), Position = new(-20, 20) });
        close.Label = "×";
        var controller = holder.AddComponent(new HouseAdController
        {
            AdShowed = settings.AdShowed, AndroidCallerID = settings.AndroidCallerID, ServerBase = settings.HouseAdsBaseUrl?.TrimEnd('/'),
            adView = picture, loadingPanel = panel, closeButton = close, adControl = adControl,
        });
        picture.OnClick.AddListener(controller.openAppStore);
        close.OnClick.AddListener(controller.closeAd);
        return controller;
    }

    bool initWanted;

    public void Init()
    {
        // the holder is set up before its children join the device; the controller then starts as it joins
        if (Node.Device == null) { initWanted = true; return; }
        Start();
    }

    protected override void OnCreated()
    {
        if (!initWanted) return;
        initWanted = false;
        Start();
    }

    void Start()
    {
        AdsManager.Instance.adsScript = this;
        GameManager.Instance.adsScript = this;
        if (ServerBase is { Length: > 0 } server) APIUrl = server + "/ServerPlay/default.php?";
        if (!HouseAdState.Instance.houseAdDisplayed && AdShowed) StartRoutine(DownloadConfiguration());
    }

    IEnumerator DownloadConfiguration()
    {
        yield return Wait.Seconds(2);
        if (APIUrl.Length == 0)
        {
            Device.Log("house ads: no server address set; every ad request goes to the mediation");
            yield break;
        }
        string? body = null;
        bool answered = false;
        var downloads = Device.TryGetService<IPictureDownloader>() ?? new NoPictureDownloader();
        downloads.DownloadText(APIUrl + "os=android&calling_app=" + Uri.EscapeDataString(AndroidCallerID), text => { body = text; answered = true; });
        while (!answered) yield return null;
        if (HouseAdConfiguration.Parse(body) is not { } configuration)
        {
            Device.Log(body == null ? "house ads: the configuration did not arrive" : "house ads: no configuration in the answer");
            yield break;
        }
        frames = [.. configuration.Frames];
        adsShowed = [.. configuration.AdsShowed];
        storeAppID = configuration.StoreAppId;
        var folder = Device.Platform.Orientation switch
        {
            ScreenOrientation.Landscape => "Landscape",
            ScreenOrientation.Portrait => "Portrait",
            _ => null,
        };
        if (folder == null) yield break;
        var download = pictureDownload = new PictureDownload();
        downloads.DownloadPicture($"{ServerBase}/ServerPlay/Android_PNG/{folder}/{storeAppID}.png", picture =>
        {
            download.Result = picture;
            download.Done = true;
        });
    }

    /// <summary>Every ad request of the game: a house ad at the listed requests when its picture is at hand, else the mediation.</summary>
    public void ShowAd(AdLocation location)
    {
        if (!networkAdLoaded) return;
        if (location is >= AdLocation.GameStart and <= AdLocation.GamePropertiesWindow && !(adControl?.WantsAdAt(location) ?? false)) return;
        showAttempts++;
        if (!adsShowed.Contains(showAttempts) || pictureDownload is not { Done: true, Result: { } picture } || picture.Width == 8 || picture.Height == 8)
        {
            GameManager.Instance.adsController.loadAd(location);
            return;
        }
        adView.Sprite = picture;
        loadingPanel.Open();
        HouseAdState.Instance.houseAdDisplayed = true;
        canPushButtons = false;
        closeButton.Opacity = 0.4f;
        Invoke(nameof(enableButtons), ButtonsDelay, enableButtons);
        leftFullScreen = Device.Platform.IsFullScreen;
        if (leftFullScreen) Device.Platform.ToggleFullScreen();
        isVisible = true;
        volume = Device.Audio.Volume;
        Device.Audio.Volume = 0;
        Device.Log($"house ad for {storeAppID} at request {showAttempts}");
    }

    public void enableButtons()
    {
        canPushButtons = true;
        closeButton.Opacity = 1;
    }

    public void closeAd()
    {
        if (canPushButtons) Close();
    }

    public void openAppStore()
    {
        // the desktop opens the store's web page, as the game's own store link does
        if (canPushButtons) Device.Platform.OpenUrl(StaticStrings.StoreLink(storeAppID));
    }

    protected override void OnUpdate(float deltaTime)
    {
        // the back key closes the house ad at once, even while its buttons still wait
        if (isVisible && Device.Input.WasPressed(Key.Escape)) Close();
    }

    void Close()
    {
        loadingPanel.Hide();
        if (leftFullScreen && !Device.Platform.IsFullScreen) Device.Platform.ToggleFullScreen();
        leftFullScreen = false;
        isVisible = false;
        Device.Audio.Volume = volume;
    }

    /// <summary>Removes the house-ad panel at once.</summary>
    public void destroy()
    {
        if (loadingPanel is { IsDestroyed: false }) loadingPanel.Destroy();
    }
}
