using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Storage;
using Tavlito.Engine.UI;
using Tavlito.Game;
using Tavlito.Game.Menus;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;
using Tavlito.Game.Ads;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Backend;
using Tavlito.Services.Chat;
using Tavlito.Services.Client.Ads;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.HouseAds;
using Tavlito.Services.Rooms;
using Tavlito.Services.Client.Store;
using Tavlito.Services.Store;

namespace Tavlito.Scenarios.Support;

/// <summary>Keeps recovery mails in memory so a test can read them.</summary>
public sealed class RecordingMailer : IRecoveryMailer
{
    readonly ConcurrentQueue<RecoveryMail> sent = new();
    public IReadOnlyList<RecoveryMail> Sent => [.. sent];
    public void Send(RecoveryMail mail) => sent.Enqueue(mail);
}

/// <summary>
/// Several devices on one headless host over one backend, room service and chat service, all in this process,
/// on the virtual clock. <see cref="AddDevice"/> starts a game on a fresh device; <see cref="AddDeviceInMenu"/>
/// also logs it in as a guest and waits until its main menu is open.
/// </summary>
public sealed class ScenarioWorld : IDisposable
{
    /// <summary>The hidden name that credits coins in these scenarios.</summary>
    public const string HiddenCoinCode = "let-me-have-coins";

    // The devices' data folders (screenshots and replays land there), all under one folder that goes with the world;
    // the worlds' folders sit in one of this test process, which goes when the process ends, so a world nobody
    // disposed leaves nothing behind either.
    static readonly string processFolder = ProcessFolder();
    readonly string folder = Path.Combine(processFolder, Guid.NewGuid().ToString("N"));

    static string ProcessFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tavlito-scenarios-{Environment.ProcessId}");
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); }
            catch (IOException) { }
        };
        return path;
    }

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    static ScenarioWorld() => StaticStrings.Configure(new GameSettings { AddCoinsHackString = HiddenCoinCode });

    readonly byte[] signingKey = RandomNumberGenerator.GetBytes(32);
    int deviceCount;

    public HeadlessHost Host { get; } = new();
    public InMemoryBackendStore Store { get; } = new();
    public RecordingMailer Mail { get; } = new();
    public BackendCore Backend { get; }
    public RoomServiceCore Rooms { get; }
    public ChatCore Chat { get; }
    /// <summary>The store the devices buy coin packs from; the backend credits its receipts.</summary>
    public StoreCore Shop { get; }
    /// <summary>Our ad networks, serving the identifiers of <see cref="RegisteredAds"/>; a test may change its options first.</summary>
    public AdNetworksOptions AdNetworkOptions { get; } = new();
    public AdNetworkCore AdNetworks => adNetworks ??= new AdNetworkCore(AdNetworkOptions, new Random(5));
    AdNetworkCore? adNetworks;
    /// <summary>The house-ads server; none is promoted unless a test sets its options first.</summary>
    public HouseAdsOptions HouseAdsOptions { get; } = new();
    public HouseAdsCore HouseAds => houseAds ??= new HouseAdsCore(HouseAdsOptions);
    HouseAdsCore? houseAds;

    /// <summary>The game's ad settings with the identifiers our test networks know; every place wants no ad.</summary>
    public static AdSettings RegisteredAds { get; } = new()
    {
        NetworkAAndroidId = "tavlito-a", NetworkBAndroidId = "tavlito-b", NetworkCAndroidId = "tavlito-c", NetworkCAndroidSignature = "c-signature",
        RewardedVideoGameId = "tavlito-video", HouseAdsBaseUrl = InProcessHouseAds.DefaultBase,
    };
    public List<ScenarioDevice> Devices { get; } = [];

    /// <summary>The social network the devices sign in with, when the scenario runs one.</summary>
    public SocialProvider? Social { get; }

    public ScenarioWorld(SocialProvider? social = null)
    {
        Social = social;
        // the network answers over real sockets: frames then take real time, so its answers arrive in step
        Host.RealTimePacing = social != null;
        // A few hash rounds keep e-mail logins quick on the virtual clock; the real default is a setting.
        var options = new BackendOptions { TitleId = StaticStrings.BackendTitleID, PasswordIterations = 1000 };
        var tokens = new RoomTokenService(signingKey, options.RoomTokenLifetime);
        Shop = new StoreCore(new StoreOptions(), new InMemoryStoreLedger(), ECDsa.Create(ECCurve.NamedCurves.nistP256), tokens);
        Backend = new BackendCore(Store, options, tokens, social?.Verifier ?? new TestSignedSocialTokenVerifier(signingKey), Mail,
            receipts: new StoreReceiptVerifier(Shop.ReceiptPublicKey));
        Rooms = new RoomServiceCore(new RoomServiceOptions { AppId = StaticStrings.RoomServiceAppID }, tokens, Host.Clock);
        Chat = new ChatCore(new ChatOptions { AppId = StaticStrings.ChatServiceAppID, RoomAppId = StaticStrings.RoomServiceAppID }, tokens);
        AdNetworkOptions.A.Applications.Add("tavlito-a");
        AdNetworkOptions.B.Applications.Add("tavlito-b");
        AdNetworkOptions.C.Signatures["tavlito-c"] = "c-signature";
        AdNetworkOptions.Video.Applications.Add("tavlito-video");
    }

    /// <summary>
    /// A new device with its own clients, the game installed and started. Pass the stores of an earlier device to
    /// start the game again "on the same machine". The wrappers let a test put a fixture between the game and a
    /// service (to hold or count calls).
    /// </summary>
    public ScenarioDevice AddDevice(IPreferenceStore? preferences = null, ICredentialStore? credentials = null, bool start = true,
        Func<IBackendService, IBackendService>? wrapBackend = null, Func<IRoomService, IRoomService>? wrapRooms = null,
        Func<IChatService, IChatService>? wrapChat = null, AdSettings? ads = null, Func<IPurchaseService, IPurchaseService>? wrapPurchases = null)
    {
        int n = ++deviceCount;
        var platform = new HeadlessPlatform();
        var prefs = preferences ?? new MemoryPreferenceStore();
        var creds = credentials ?? new MemoryCredentialStore();
        var log = new RecordingLog();
        var device = new Device(new DeviceOptions
        {
            Name = $"device{n}", Preferences = prefs, Credentials = creds, Platform = platform, Random = new Random(1000 + n), Logger = log,
            DataFolder = Path.Combine(folder, $"device{n}"),
        });
        var rooms = new InProcessRoomClient(Rooms, device);
        var backend = new InProcessBackendClient(Backend, device);
        var notifications = new InMemoryNotifications();
        var pictures = Social?.PicturesFor(device);
        TavlitoGame.Install(device, new GameServices
        {
            SocialNetwork = pictures != null ? Social!.NetworkFor(device, pictures) : new UnavailableSocialNetwork(device.Log),
            Backend = wrapBackend?.Invoke(backend) ?? backend, Rooms = wrapRooms?.Invoke(rooms) ?? rooms,
            Chat = wrapChat?.Invoke(new InProcessChatService(Chat)) ?? new InProcessChatService(Chat), Notifications = notifications,
            AdNetworks = new AdNetworkLibraries(device, new InProcessAdTransport(AdNetworks, device)),
            AdSettings = ads ?? RegisteredAds,
            Pictures = pictures != null ? new WebOrHouseAds(pictures, new InProcessHouseAds(HouseAds, device)) : new InProcessHouseAds(HouseAds, device),
            Purchases = wrapPurchases?.Invoke(new InProcessStoreClient(Shop, device)) ?? new InProcessStoreClient(Shop, device),
        });
        Host.AddDevice(device);
        var d = new ScenarioDevice(this, device, platform, prefs, creds, rooms, backend, notifications, log);
        Devices.Add(d);
        if (start) TavlitoGame.Start(device);
        return d;
    }

    /// <summary>A new device whose player logged in as a guest and waits in the main menu.</summary>
    public ScenarioDevice AddDeviceInMenu(AdSettings? ads = null)
    {
        var d = AddDevice(ads: ads);
        d.WaitForClickable("GuestLoginButton");
        d.Click("GuestLoginButton");
        d.WaitForMenu();
        return d;
    }

    public void WaitFor(Func<bool> condition, string what, double maxSeconds = 30) => Host.WaitFor(condition, what, maxSeconds);

    public void RunFor(double seconds) => Host.RunFor(seconds);
}

/// <summary>One device of a <see cref="ScenarioWorld"/>, with what a test needs to drive and inspect it.</summary>
public sealed class ScenarioDevice(
    ScenarioWorld world, Device device, HeadlessPlatform platform, IPreferenceStore preferences, ICredentialStore credentials,
    InProcessRoomClient rooms, InProcessBackendClient backend, InMemoryNotifications notifications, RecordingLog log)
{
    public ScenarioWorld World { get; } = world;
    public Device Device { get; } = device;
    public HeadlessPlatform Platform { get; } = platform;
    public IPreferenceStore Preferences { get; } = preferences;
    public ICredentialStore Credentials { get; } = credentials;
    public InProcessRoomClient Rooms { get; } = rooms;
    public InProcessBackendClient Backend { get; } = backend;
    public InMemoryNotifications Notifications { get; } = notifications;
    public RecordingLog Log { get; } = log;

    HeadlessHost Host => World.Host;

    /// <summary>Runs code as this device (GameManager.Instance and the like answer for it).</summary>
    public T Run<T>(Func<T> read)
    {
        using (Device.Enter()) return read();
    }

    public void Run(Action work) => Device.Run(work);

    public GameManager Game => Run(() => GameManager.Instance);
    public OnlineManager? Online => Run(OnlineManager.Find);
    public InitMenuScript? Menu => Game.initMenuScript is { IsDestroyed: false } m ? m : null;
    public string? Scene => Device.Scenes.Current;
    public int Coins => Run(() => GameManager.Instance.myPlayerData.GetCoins());
    public string? AccountId => Online?.BackendId;

    public bool InMenu => Scene == TavlitoGame.MenuScene && Menu != null && !Device.Scenes.IsLoading;

    public Node? Find(string nameOrPath) => Device.FindObject(nameOrPath);
    public T Find<T>(string nameOrPath) where T : Node =>
        Device.FindObject(nameOrPath) as T ?? throw new InvalidOperationException($"no {typeof(T).Name} '{nameOrPath}' on {Device.Name}");

    public bool IsShown(string nameOrPath) => Find(nameOrPath) is { ActiveInHierarchy: true };
    public bool CanClick(string nameOrPath) => Host.CanClick(Device, nameOrPath);
    public string TextOf(string nameOrPath) => Find<Text>(nameOrPath).Content;

    public void Click(string nameOrPath) => Host.Click(Device, nameOrPath);
    public void Type(string field, string text) => Host.Type(Device, field, text);

    public void WaitFor(Func<bool> condition, string what, double maxSeconds = 30) => World.WaitFor(condition, $"{what} on {Device.Name}", maxSeconds);
    public void WaitForClickable(string nameOrPath, double maxSeconds = 30) => WaitFor(() => CanClick(nameOrPath), $"'{nameOrPath}' to be clickable", maxSeconds);
    public void WaitForMenu(double maxSeconds = 30) => WaitFor(() => InMenu, "the main menu", maxSeconds);

    /// <summary>Opens a window of the menu by clicking a control and waits until its opening animation ends.</summary>
    public void ClickAndSettle(string nameOrPath, double seconds = 0.5)
    {
        Click(nameOrPath);
        World.RunFor(seconds);
    }
}
