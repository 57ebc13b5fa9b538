using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Hosting;

namespace Tavlito.Scenarios.Support;

/// <summary>
/// Games on the networked clients against the server's own host on loopback, the way windows on two machines meet:
/// each logs in, and two meet in a private room by its code. The sockets run in real time between frames.
/// </summary>
public sealed class SocketGames : IAsyncDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "tavlito-e2e-" + Guid.NewGuid().ToString("N"));
    readonly List<IDisposable> clients = [];
    RunningServiceHost server = null!;

    public HeadlessHost Host { get; } = new();

    public Uri BaseUrl => server.BaseUrl;

    public static async Task<SocketGames> StartAsync()
    {
        var games = new SocketGames();
        games.server = await games.StartServer(null);
        return games;
    }

    Task<RunningServiceHost> StartServer(Uri? at) => ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = at is null ? null : [at.ToString().TrimEnd('/')],
        DataDir = dataDir,
        ConsoleLogging = false,
        Settings = new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "10000" },
    });

    /// <summary>Stops the host as an operator does; the games see it go.</summary>
    public Task StopServerAsync() => Task.Run(() => server.DisposeAsync().AsTask());

    /// <summary>Starts the host again on the address it had, over the same data.</summary>
    public async Task StartServerAgainAsync() => server = await StartServer(server.BaseUrl);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A game on its start screen; game time runs <paramref name="timeScale"/> times faster than the frames.</summary>
    public Device NewGame(string name, float timeScale = 1f)
    {
        var device = Host.AddDevice(new Device(new DeviceOptions
        {
            Name = name, Platform = new HeadlessPlatform(), Random = new Random(name.GetHashCode()),
            DataFolder = Path.Combine(dataDir, name),
        }));
        device.TimeScale = timeScale;
        var backend = new HttpBackendClient(server.BaseUrl, device);
        clients.Add(backend);
        TavlitoGame.Install(device, new GameServices
        {
            Backend = backend,
            Rooms = new WebSocketRoomClient(server.BaseUrl, device),
            Chat = new WebSocketChatService(server.BaseUrl),
            StoreAddress = server.BaseUrl.AbsoluteUri,
        });
        TavlitoGame.Start(device);
        return device;
    }

    /// <summary>Frames until the condition holds, giving the sockets real time between frames (and doing <paramref name="each"/> first).</summary>
    public void WaitFor(Func<bool> condition, string what, double realSeconds = 60, Action? each = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            each?.Invoke();
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void ClickWhenReady(Device d, string name)
    {
        WaitFor(() => Host.CanClick(d, name), $"'{name}' on {d.Name}");
        Host.Click(d, name);
    }

    public void LogInAsGuest(Device d)
    {
        ClickWhenReady(d, "GuestLoginButton");
        WaitFor(() => d.Scenes.Current == TavlitoGame.MenuScene && !d.Scenes.IsLoading, $"the menu on {d.Name}");
    }

    /// <summary>The owner opens a private room of that mode, the friend joins it by its code, and the owner starts the match.</summary>
    public void MeetByCode(Device owner, Device friend, string modeButton)
    {
        ClickWhenReady(owner, "PrivateRoomButton");
        ClickWhenReady(owner, modeButton);
        ClickWhenReady(owner, "ConfigStartButton");
        string? code = null;
        WaitFor(() =>
        {
            owner.Run(() => code = GameManager.Instance.privateRoomID);
            return code is { Length: 8 };
        }, "the room code");

        ClickWhenReady(friend, "PrivateRoomButton");
        ClickWhenReady(friend, "EnterCodeButton");
        WaitFor(() => Host.CanClick(friend, "PrivateCodeInput"), "the code dialog");
        Host.Type(friend, "PrivateCodeInput", code!);
        // A private room is hidden from the lobby's list: the code alone finds it.
        Assert.DoesNotContain(friend.GetService<Tavlito.Game.Platform.IRoomService>().LobbyRooms, r => r.Name == code);
        ClickWhenReady(friend, "JoinByCodeButton");

        ClickWhenReady(owner, "StartPrivateButton");
        WaitFor(() => owner.FindComponent<GameGUIController>() is { IsOpen: true } && friend.FindComponent<GameGUIController>() is { IsOpen: true }, "the match on both");
    }
}
