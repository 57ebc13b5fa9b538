using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Engine.Platform;
using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Services.Client.Backend;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Client.Rooms;
using Tavlito.Services.Hosting;

namespace Tavlito.App.Tests.Program;

/// <summary>
/// Closing the program in a match, on the networked clients against a real host: the room sees the seat leave as
/// after the leave button, and the other player's match goes on without it.
/// </summary>
public sealed class CloseDuringMatchTests : IAsyncLifetime
{
    readonly TempFolder temp = new("tavlito-close-");
    readonly HeadlessHost host = new();
    readonly List<IDisposable> clients = [];
    RunningServiceHost server = null!;

    public async Task InitializeAsync()
    {
        server = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = temp.DataDir,
            ConsoleLogging = false,
            Settings = new Dictionary<string, string?> { ["Backend:LoginRateLimitPerMinute"] = "10000" },
        });
    }

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await server.DisposeAsync();
        temp.Dispose();
    }

    Device NewGame(string name)
    {
        var device = host.AddDevice(new Device(new DeviceOptions
        {
            Name = name, Platform = new HeadlessPlatform(), Random = new Random(name.Length),
            DataFolder = Path.Combine(temp.Path, name),
        }));
        var backend = new HttpBackendClient(server.BaseUrl, device);
        clients.Add(backend);
        TavlitoGame.Install(device, new GameServices
        {
            Backend = backend,
            Rooms = new WebSocketRoomClient(server.BaseUrl, device),
            Chat = new WebSocketChatService(server.BaseUrl),
        });
        TavlitoGame.Start(device);
        return device;
    }

    void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"gave up waiting for {what}");
            host.Step();
            Thread.Sleep(1);
        }
    }

    void ClickWhenReady(Device d, string name)
    {
        WaitFor(() => host.CanClick(d, name), $"'{name}' on {d.Name}");
        host.Click(d, name);
    }

    [Fact]
    public void Closing_in_a_match_leaves_the_room_and_the_other_player_sees_the_seat_go()
    {
        var owner = NewGame("owner");
        var friend = NewGame("friend");
        foreach (var d in new[] { owner, friend })
        {
            ClickWhenReady(d, "GuestLoginButton");
            WaitFor(() => d.Scenes.Current == TavlitoGame.MenuScene && !d.Scenes.IsLoading, $"the menu on {d.Name}");
        }
        ClickWhenReady(owner, "PrivateRoomButton");
        ClickWhenReady(owner, "ModeClassic");
        ClickWhenReady(owner, "ConfigStartButton");
        string? code = null;
        WaitFor(() => { owner.Run(() => code = GameManager.Instance.privateRoomID); return code is { Length: 8 }; }, "the room code");
        ClickWhenReady(friend, "PrivateRoomButton");
        ClickWhenReady(friend, "EnterCodeButton");
        WaitFor(() => host.CanClick(friend, "PrivateCodeInput"), "the code dialog");
        host.Type(friend, "PrivateCodeInput", code!);
        ClickWhenReady(friend, "JoinByCodeButton");
        ClickWhenReady(owner, "StartPrivateButton");
        WaitFor(() => owner.FindComponent<GameGUIController>() is { IsOpen: true } && friend.FindComponent<GameGUIController>() is { IsOpen: true }, "the match on both");

        Assert.True(Farewell.LeaveAndDisconnect(friend, TimeSpan.FromSeconds(5)), "the service did not confirm the leave");
        WaitFor(() => friend.GetService<IRoomService>().State == RoomClientState.Disconnected, "the friend's disconnection");

        // Two players: with the friend gone the owner is the last one playing, and the result window opens.
        WaitFor(() => owner.FindComponent<GameGUIController>() is { FinishWindowActive: true }, "the owner's result window");
        var gui = owner.FindComponent<GameGUIController>()!;
        Assert.True(gui.playerObjects.Single(p => p.id != gui.playerObjects[gui.myIndex].id).AvatarObject!.leftRoomObject.Active);
    }
}
