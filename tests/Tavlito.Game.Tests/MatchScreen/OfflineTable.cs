/*
 * Builds a complete offline match on one headless device and replaces the services around it with
 * recording doubles. The constructor prepares the device, fills GameManager and loads the game
 * scene, so a test gets a running match back. Tests then advance Host, reach the device's own
 * state through Run, and read the log, ads, shares and audio from the table's properties.
 * Disposing the table deletes its data folder, so files must be checked before that.
 */
using Tavlito.Engine;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.MatchScreen;

/// <summary>Records what the match hands to the share sheet.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Path, string Text)> Files { get; } = [];
    public void ShareText(string text, string chooserTitle) { }
    public void ShareFile(string path, string text) => Files.Add((path, text));
}

/// <summary>
/// Answers its callbacks at once, within the call, so a test sees the outcome of a share without
/// waiting.
/// </summary>
public sealed class RecordingSocialNetwork : ISocialNetwork
{
    public List<string> Shared { get; } = [];
    /// <summary>
    /// Can be changed between two shares; ShareLink hands over whatever is set at that moment.
    /// </summary>
    public SocialShareResult Answer { get; set; } = new(false, null, null);
    public bool IsInitialized => true;
    public string? CurrentAccessToken => null;
    public string? CurrentUserId => null;
    public void Initialize(Action onInitialized, Action<bool>? onGameShown = null) => onInitialized();
    public void ActivateApp() { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) { }
    public void GraphRequest(string query, Action<SocialGraphResult> callback) => callback(new("offline", "", new Dictionary<string, string>()));
    public void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback) => callback(new(true, null, null, []));
    public void ShareLink(string url, string title, string description, Action<SocialShareResult> callback)
    {
        // Recorded before the callback runs, so the share is already listed when the game reacts
        // to the answer.
        Shared.Add(url + " | " + title);
        callback(Answer);
    }
}

/// <summary>One device playing offline against bots: no room, no backend, the match screen alone.</summary>
public sealed class OfflineTable : IDisposable
{
    /// <summary>
    /// Goes into payoutCoins; the coin checks subtract it from the starting 5000.
    /// </summary>
    public const int Fee = 500;

    // The device's data folder (the result picture lands there) goes with the table.
    readonly string folder = Path.Combine(Path.GetTempPath(), "tavlito-match-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A file still in use leaves the folder behind rather than failing a test that has already
        // passed.
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    public HeadlessHost Host { get; } = new(0.05f);
    public Device Device { get; }
    public SilentAudioBackend Audio { get; } = new();
    public HeadlessPlatform Platform { get; } = new();
    public JsonLinesMatchLog Log { get; } = new();
    public RecordingHouseAds Ads { get; } = new();
    public RecordingShareSheet Share { get; } = new();
    public RecordingSocialNetwork Social { get; } = new();

    public OfflineTable(int seats, MyGameMode mode, int seed, bool autoPlay = true, Action<GameManager>? setUp = null)
    {
        Device = new Device(new DeviceOptions
        {
            Name = "offline", Random = new Random(seed), Audio = Audio, Platform = Platform,
            DataFolder = folder,
        });
        // One host second counts as four game seconds, so a turn clock of 20 s runs out in about
        // 5.
        Device.TimeScale = 4;
        // Services and scenes are registered before the game scene loads below, so its controllers
        // can already find them while it is built.
        Device.SetService<IMatchLog>(Log);
        Device.SetService<IShareSheet>(Share);
        Device.SetService<ISocialNetwork>(Social);
        Device.Scenes.Register(TavlitoGame.GameScene, GameSceneBuilder.Build);
        Device.Scenes.Register(TavlitoGame.MenuScene, _ => { });
        Host.AddDevice(Device);
        Device.Run(() =>
        {
            var gm = GameManager.Instance;
            gm.adsScript = Ads;
            gm.offlineMode = true;
            gm.roomOwner = true;
            gm.requiredPlayers = seats;
            gm.payoutCoins = Fee;
            gm.mode = mode;
            gm.nameMy = "Me";
            // Copies the initial data and overrides only the coins, which gives each match a known
            // balance to count from.
            gm.myPlayerData = MyPlayerData.FromValues(new Dictionary<string, string>(MyPlayerData.InitialUserData(false)) { [MyPlayerData.CoinsKey] = "5000" });
            // Runs after the defaults and before the scene loads, so a test can override any of
            // them in time for the match to start with its values.
            setUp?.Invoke(gm);
            Device.Scenes.LoadNow(TavlitoGame.GameScene);
            // Has to follow LoadNow: Ludo looks its controller up by name, and the object comes
            // with the game scene.
            Ludo.AutoPlay = autoPlay;
        });
    }

    public GameGUIController Gui => Device.FindObject(GameGUIController.ObjectName)!.GetComponent<GameGUIController>()!;
    public LudoGameController Ludo => Device.FindObject(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!;
    public GameManager Game => Run(() => GameManager.Instance);
    /// <summary>
    /// Evaluates the function while the device is entered and leaves it again even if the function
    /// throws.
    /// </summary>
    public T Run<T>(Func<T> read) { using (Device.Enter()) return read(); }
    public void Run(Action work) => Device.Run(work);

    /// <summary>
    /// The scene is tested first, so Gui is not looked up while another scene is current. The wait
    /// ends at the result window, not at the last move.
    /// </summary>
    public void PlayToTheEnd(double maxSeconds = 5000) =>
        Host.WaitFor(() => Device.Scenes.Current == TavlitoGame.GameScene && Gui.FinishWindowActive, "the result window", maxSeconds);
}

/// <summary>Takes the place of the house ads and remembers each ad request of the match.</summary>
public sealed class RecordingHouseAds : Tavlito.Game.Ads.IHouseAds
{
    /// <summary>
    /// Keeps the order of the calls and any repeats, so a test can check which places asked for an
    /// ad.
    /// </summary>
    public List<Tavlito.Game.Platform.AdLocation> Requests { get; } = [];
    public void Init() { }
    public void ShowAd(Tavlito.Game.Platform.AdLocation location) => Requests.Add(location);
}
