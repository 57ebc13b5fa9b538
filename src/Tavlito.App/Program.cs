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
using Tavlito.Services.Hosting;

AppOptions options;
try
{
    options = AppOptions.Parse(args.Where(a => !a.StartsWith("--", StringComparison.Ordinal) || !a.Contains('=')).ToArray());
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine($"tavlito: {e.Message}");
    return 64;
}
Directory.CreateDirectory(options.DataDir);

// Settings: a file in the data folder, TAVLITO_ environment variables, --Key=value on the command line.
var config = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(options.DataDir, "settings.json"), optional: true)
    .AddEnvironmentVariables("TAVLITO_")
    .AddCommandLine(args.Where(a => a.Contains('=')).ToArray())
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

var gameAds = config.GetSection("Ads").Get<Tavlito.Game.Ads.AdSettings>() ?? new Tavlito.Game.Ads.AdSettings();
EmbeddedServices.Connection services;
try
{
    services = options.Server is { } server
        ? new EmbeddedServices.Connection(server, null)
        : await EmbeddedServices.FindOrStartAsync(options.DataDir, config.GetValue("Services:EmbeddedPort", EmbeddedServices.DefaultPort), log,
            EmbeddedAds.Settings(config, gameAds));
}
catch (Exception e) when (e is InvalidOperationException or IOException)
{
    log.LogError("The services could not be started: {Message}", e.Message);
    return 69;
}

void WindowLog(string line) => log.LogInformation("{Line}", line);
var platform = new RaylibPlatform(WindowLog);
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

using var backend = new HttpBackendClient(services.BaseUrl, device);
using var pictures = new HttpPictureDownloader(device, WindowLog);
using var adTransport = new HttpAdTransport(services.BaseUrl, device);
using var notifications = new Tavlito.App.Platform.DesktopNotifications(device, await Tavlito.App.Platform.FreedesktopNotifications.ConnectAsync(null, TimeSpan.FromSeconds(2)));
TavlitoGame.Install(device, new GameServices
{
    Backend = backend,
    Pictures = pictures,
    AdNetworks = new AdNetworkLibraries(device, adTransport),
    AdSettings = EmbeddedAds.Game(config, services.BaseUrl),
    Rooms = new WebSocketRoomClient(services.BaseUrl, device, loggers.CreateLogger("Tavlito.Rooms")),
    Chat = new WebSocketChatService(services.BaseUrl, loggers.CreateLogger("Tavlito.Chat")),
    Notifications = notifications,
    Purchases = new Tavlito.Services.Client.Store.HttpStoreClient(services.BaseUrl, device),
});
TavlitoGame.Start(device);

int code = WindowHost.Run(device, new WindowOptions
{
    Title = "Tavlito",
    Icon = GameArt.Build().Logo256,
    ScreenshotPath = options.ScreenshotPath,
    MaxFrames = options.MaxFrames,
    Log = WindowLog,
});
if (WindowHost.LastStats is { } stats)
    log.LogInformation("{Frames} frames, {Ms:F2} ms per frame ({Step:F2} ms update, {Draw:F2} ms draw)", stats.Frames, stats.MeanFrameMs, stats.MeanStepMs, stats.MeanDrawMs);
device.Preferences.Save();
if (services.Hosted != null) await services.Hosted.DisposeAsync();
return code;
