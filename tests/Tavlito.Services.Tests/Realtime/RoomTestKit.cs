using Tavlito.Game.Platform;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Tests.Realtime;

/// <summary>Accepts exactly the token "token:{account}:{appId}".</summary>
public class RoomTestTokens : IRoomTokenVerifier
{
    public const string AppId = "rooms-app";

    public static string For(string account, string appId = AppId) => $"token:{account}:{appId}";

    public bool Verify(string token, string accountId, string appId, out string error)
    {
        var ok = token == For(accountId, appId);
        error = ok ? "" : "not a token for this account and application";
        return ok;
    }

    public static ServiceAuthentication Auth(string id, string? token = null) =>
        new(id, new Dictionary<string, string> { ["username"] = id, ["Token"] = token ?? For(id) });
}

/// <summary>A way of running the room service for the contract tests: in process, or over sockets.</summary>
public interface IRoomTestHosting : IAsyncDisposable
{
    /// <summary>False when every request completes by pumping the main threads alone.</summary>
    bool IsNetworked { get; }
    IRoomService CreateClient(TestMainThread mainThread);
}

/// <summary>One device of a test: its main thread, its room client and what the client reported.</summary>
public sealed record RoomUser(string Id, TestMainThread Thread, IRoomService Client, RecordingRoomCallbacks Seen);

/// <summary>Several devices on one room service, pumped together until a condition holds.</summary>
public sealed class RoomWorld(IRoomTestHosting hosting) : IAsyncDisposable
{
    readonly List<RoomUser> users = [];

    public IRoomTestHosting Hosting => hosting;

    public RoomUser User(string id)
    {
        var thread = new TestMainThread();
        var client = hosting.CreateClient(thread);
        var seen = new RecordingRoomCallbacks();
        client.AddCallbackTarget(seen);
        client.LocalPlayerName = id;
        var user = new RoomUser(id, thread, client, seen);
        users.Add(user);
        return user;
    }

    /// <summary>A device connected the way the game connects, and in the default lobby (watching its room list, if asked).</summary>
    public async Task<RoomUser> InLobby(string id, bool watch = false)
    {
        var user = User(id);
        user.Client.Connect(RoomTestTokens.AppId, "1.0", RoomTestTokens.Auth(id));
        await Until(() => user.Client.State == RoomClientState.OnMasterServer, $"{id} on the master server");
        user.Client.WatchRoomList = watch;
        user.Client.JoinLobby();
        await Until(() => user.Client.InLobby && (!watch || user.Seen.SawStart("list")), $"{id} in the lobby");
        return user;
    }

    public async Task<RoomUser> InRoom(string id, string room)
    {
        var user = await InLobby(id);
        user.Client.JoinRoom(room);
        await Until(() => user.Client.InRoom, $"{id} in room {room}");
        return user;
    }

    public int Pump() => users.Sum(u => u.Thread.Pump());

    /// <summary>Pumps every device until the condition holds; fails when it cannot hold any more (or, over sockets, after a while).</summary>
    public async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            var ran = Pump();
            if (condition()) return;
            if (!hosting.IsNetworked && ran == 0) Assert.Fail($"Never happened: {what}.");
            if (DateTime.UtcNow > deadline) Assert.Fail($"Timed out waiting for: {what}.");
            if (ran == 0) await Task.Delay(2);
        }
    }

    /// <summary>Lets everything in flight arrive, so a test can check that something did not happen.</summary>
    public async Task Settle()
    {
        if (!hosting.IsNetworked) { while (Pump() > 0) { } return; }
        var end = DateTime.UtcNow + TimeSpan.FromMilliseconds(300);
        while (DateTime.UtcNow < end) { Pump(); await Task.Delay(5); }
        Pump();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var user in users) user.Client.Disconnect();
        await Settle();
        await hosting.DisposeAsync();
    }
}
