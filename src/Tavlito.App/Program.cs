using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Tavlito.App;
using Tavlito.Engine;
using Tavlito.Engine.Raylib;
using Tavlito.Engine.Storage;
using Tavlito.Game;
using Tavlito.Game.Art;
using Tavlito.Game.State;
using Tavlito.Services.Client.Ads;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Downloads;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Client.SocialNetwork;
using Tavlito.Services.Hosting;

var parsed = AppOptions.Parse(args);
if (parsed.Options is not { } options) return parsed.ExitCode;

// Before anything opens a window: the window library dies without a word on a display that does not answer.
if (DisplayProbe.WhyNoWindow() is { } noWindow)
{
    Console.Error.WriteLine($"tavlito: {noWindow}");
    return DisplayProbe.NoDisplayExitCode;
}
Directory.CreateDirectory(options.DataDir);

// Settings: a file in the data folder, TAVLITO_ environment variables, --Section:Key=value on the command line.
var config = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(options.DataDir, "settings.json"), optional: true)
    .AddEnvironmentVariables("TAVLITO_")
    .AddCommandLine([.. options.Settings])
    .Build();
StaticStrings.Configure(config.GetSection("Game").Get<GameSettings>() ?? new GameSettings());

using var loggers = LoggerFactory.Create(b =>
{
    b.SetMinimumLevel(LogLevel.Information);
    b.AddFilter("Microsoft", LogLevel.Warning);
    b.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
    b.AddLogFile(Path.Combine(options.DataDir, "logs", "game.log"), LogFileOptions.From(config));
});
var log = loggers.CreateLogger("Tavlito");
void WindowLog(string line) => log.LogInformation("{Line}", line);

// The services start beside the window: the login screen shows while they come up, and a login waits for them.
int port;
try { port = config.GetValue("Services:EmbeddedPort", EmbeddedServices.DefaultPort); }
catch (InvalidOperationException) { port = -1; }
if (options.Server == null && port is < 0 or > 65535)
{
    Console.Error.WriteLine($"tavlito: the setting Services:EmbeddedPort needs a port number (0 to 65535), not '{config["Services:EmbeddedPort"]}'");
    return AppOptions.UsageExitCode;
}
var gameAds = config.GetSection("Ads").Get<Tavlito.Game.Ads.AdSettings>() ?? new Tavlito.Game.Ads.AdSettings();
await using var services = options.Server is { } server
    ? EmbeddedServices.Connection.Remote(server)
    : EmbeddedServices.Locate(options.DataDir, EmbeddedServices.RuntimeDir(options.DataDir), port, log, EmbeddedAds.Settings(config, gameAds));
// The session bus is asked beside the window too; the game takes the answer when it is installed.
var desktop = Tavlito.App.Platform.FreedesktopNotifications.ConnectAsync(null, TimeSpan.FromSeconds(2));

var platform = new RaylibPlatform(WindowLog);
using var stopSignals = new StopSignals(platform, WindowLog);
var device = new Device(new DeviceOptions
{
    Name = "player",
    Preferences = new FilePreferenceStore(Path.Combine(options.DataDir, "preferences.json")),
    Credentials = new FileCredentialStore(Path.Combine(options.DataDir, "credentials")),
    Platform = platform,
    Audio = new RaylibAudio(WindowLog),
    Logger = loggers.CreateLogger("Tavlito.Game"),
    DataFolder = options.DataDir,
});

// Every client of our own services holds its requests until they are up (the login, the store, the ad networks).
HttpClient ServicesHttp() => new(new WaitForServices(services.Answering, services.Hosting)) { Timeout = TimeSpan.FromSeconds(20) };
using var backendHttp = ServicesHttp();
using var storeHttp = ServicesHttp();
using var adHttp = ServicesHttp();
adHttp.MaxResponseContentBufferSize = Tavlito.Services.Contracts.AdRoutes.MaxAnswerBytes;
using var backend = new HttpBackendClient(services.BaseUrl, device, backendHttp);
using var pictures = new HttpPictureDownloader(device, WindowLog);
// The social network is the services' own unless the settings name another provider.
var ownSocialNetwork = config["SocialNetwork:Address"] is not { Length: > 0 };
Uri? provider = ownSocialNetwork ? new Uri(services.BaseUrl, "social/")
    : Uri.TryCreate(config["SocialNetwork:Address"], UriKind.Absolute, out var named) && named.Scheme is "http" or "https" ? named : null;
if (provider == null)
{
    Console.Error.WriteLine($"tavlito: the setting SocialNetwork:Address needs an http(s) address, not '{config["SocialNetwork:Address"]}'");
    return AppOptions.UsageExitCode;
}
using var social = new HttpSocialNetwork(new SocialNetworkClientOptions
{
    Provider = provider,
    AppId = StaticStrings.SocialNetworkAppID,
    UseSystemBrowser = config.GetValue("SocialNetwork:SignInInBrowser", false),
    Name = config["SocialNetwork:Name"] is { Length: > 0 } name ? name : "Facebook",
}, device, pictures, ownSocialNetwork ? new WaitForServices(services.Answering, services.Hosting) : null);
using var adTransport = new HttpAdTransport(services.BaseUrl, device, adHttp);
Tavlito.App.Platform.DesktopNotifications? notifications = null;
GameServices Games() => new()
{
    Backend = backend,
    SocialNetwork = social,
    Pictures = pictures,
    AdNetworks = new AdNetworkLibraries(device, adTransport),
    AdSettings = EmbeddedAds.Game(config, services.BaseUrl),
    Rooms = new WebSocketRoomClient(services.BaseUrl, device, loggers.CreateLogger("Tavlito.Rooms")),
    Chat = new WebSocketChatService(services.BaseUrl, loggers.CreateLogger("Tavlito.Chat")),
    Notifications = notifications = new Tavlito.App.Platform.DesktopNotifications(device, desktop.Result),
    Purchases = new Tavlito.Services.Client.Store.HttpStoreClient(services.BaseUrl, device, http: storeHttp),
    StoreAddress = services.BaseUrl.AbsoluteUri,
};
// The game's pictures take longest to make: they are drawn while the window opens (not earlier, where they would
// only slow the steps before), and the game is installed in the first frame, once the window is open.
var art = Task.Run(GameArt.Build);
device.Post(() =>
{
    try
    {
        TavlitoGame.Install(device, Games());
        TavlitoGame.Start(device);
        WindowIcon.Set(art.Result.Logo256);
    }
    catch (Exception e)
    {
        log.LogError(e, "The game could not start");
        platform.Quit();
    }
});
StartTimes.Watch(device, WindowLog);

int code = WindowHost.Run(device, new WindowOptions
{
    Title = "Tavlito",
    ScreenshotPath = options.ScreenshotPath,
    MaxFrames = options.MaxFrames,
    Log = WindowLog,
});
if (WindowHost.LastStats is { } stats)
    log.LogInformation("{Frames} frames, {Ms:F2} ms per frame ({Step:F2} ms update, {Draw:F2} ms draw)", stats.Frames, stats.MeanFrameMs, stats.MeanStepMs, stats.MeanDrawMs);

// However the window closed, the same way out: leave the room, save, stop the services. All within 2 s.
Farewell.LeaveAndDisconnect(device, TimeSpan.FromSeconds(0.5));
device.Preferences.Save();
Tavlito.Game.Match.Replays.ReplayLibrary.Of(device)?.Flush(); // a replay still being written
notifications?.Dispose();
await services.StopAsync(TimeSpan.FromSeconds(1.2));
if (stopSignals.Signal is { } signal) log.LogInformation("Closed after {Signal}", signal);
return code;
