/*
 * Starts real service hosts whose start-up is held open by a step the test controls, and checks
 * what they answer before, during and after it. Start hands back two tasks, one for the whole
 * start and one for the moment the host reports its address; each test compares them around
 * completing or failing its release source. The hosted step passes that outcome into the host's
 * own start. The tests cover a host that listens early, one whose held step fails, and one that
 * listens last.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting;

namespace Tavlito.Services.Tests.Hosting;

/// <summary>
/// What a host answers while parts of it still start: a host of its own (the desktop program's) listens at once and
/// holds what needs the silo; a node of a cluster listens only once all of it is up.
/// </summary>
public sealed class ServiceHostStartTests : IDisposable
{
    /// <summary>
    /// Upper bound for each wait that should succeed, so a host that hangs fails the test with a
    /// TimeoutException instead of blocking the run.
    /// </summary>
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);
    readonly string dataDir = Directory.CreateTempSubdirectory("tavlito-start-").FullName;
    readonly HttpClient http = new() { Timeout = Long };

    public void Dispose()
    {
        http.Dispose();
        // Pooled SQLite connections keep their database files open after use, and an open file can
        // stop the folder below from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>A hosted service registered after the silo, so it starts after it: the test decides when it is done.</summary>
    sealed class HeldStep(Task release) : IHostedService
    {
        /// <summary>
        /// Ends as the release task ends: success lets the start go on, an exception becomes the
        /// exception of this step, and a cancelled start stops the wait even if the test never
        /// releases it.
        /// </summary>
        public Task StartAsync(CancellationToken cancellationToken) => release.WaitAsync(cancellationToken);
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    (Task<RunningServiceHost> Start, Task<Uri> Listening) Start(bool listenWhileStarting, Task release)
    {
        // Asynchronous continuations keep the awaiting test from running inside the Listening
        // callback, where it would hold up the host that is calling it.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDir = dataDir,
            ConsoleLogging = false,
            Settings = new Dictionary<string, string?> { ["SocialNetwork:PasswordIterations"] = "1000" },
            ListenWhileStarting = listenWhileStarting,
            Listening = url => listening.TrySetResult(url),
            ConfigureServices = s => s.AddSingleton<IHostedService>(new HeldStep(release)),
        });
        return (start, listening.Task);
    }

    static Uri Socket(Uri baseUrl, string path) => new UriBuilder(baseUrl) { Scheme = "ws", Path = path }.Uri;

    [Fact]
    public async Task A_host_of_its_own_answers_the_backend_at_once_and_holds_room_and_chat_connections_until_the_silo_is_up()
    {
        var release = new TaskCompletionSource();
        var (start, listening) = Start(listenWhileStarting: true, release.Task);
        var url = await listening.WaitAsync(Long);

        // the login's first steps: the backend and the social network's discovery document
        var login = await http.PostAsJsonAsync(new Uri(url, BackendRoutes.LoginCustom.TrimStart('/')),
            new CustomIdLoginRequest("tavlito", "early-login-" + Guid.NewGuid().ToString("N"), true), BackendJson.Options);
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(url, SocialRoutes.Configuration))).StatusCode);

        using var rooms = new ClientWebSocket();
        using var chat = new ClientWebSocket();
        var roomsOpen = rooms.ConnectAsync(Socket(url, RoomWire.Path), CancellationToken.None);
        var chatOpen = chat.ConnectAsync(Socket(url, ChatWire.Path), CancellationToken.None);
        // Something that must not happen cannot be awaited, so the connections get 300 ms in which
        // a premature accept would show.
        await Task.Delay(300);
        Assert.False(roomsOpen.IsCompleted, "a room connection was taken before the silo had started");
        Assert.False(chatOpen.IsCompleted, "a chat connection was taken before the silo had started");
        Assert.False(start.IsCompleted);

        release.SetResult();
        await roomsOpen.WaitAsync(Long);
        await chatOpen.WaitAsync(Long);
        Assert.Equal(WebSocketState.Open, rooms.State);
        // The host is disposed when the method ends, before the test class's Dispose deletes the
        // data folder the host works in.
        await using var host = await start.WaitAsync(Long);
        Assert.Equal(url, host.BaseUrl);
    }

    [Fact]
    public async Task A_part_that_fails_behind_the_listening_fails_the_start_and_the_connections_waiting_for_it()
    {
        var release = new TaskCompletionSource();
        var (start, listening) = Start(listenWhileStarting: true, release.Task);
        var url = await listening.WaitAsync(Long);
        using var rooms = new ClientWebSocket();
        // Without this option HttpStatusCode stays 0 even when the server answered the handshake,
        // and the comparison with 101 below would tell nothing.
        rooms.Options.CollectHttpResponseDetails = true;
        var roomsOpen = rooms.ConnectAsync(Socket(url, RoomWire.Path), CancellationToken.None);
        // Gives the handshake time to reach the server, so that it is already waiting when the
        // start fails.
        await Task.Delay(100);

        release.SetException(new InvalidOperationException("the silo's port is taken"));
        // The exception must come through with its own type and message; a start that merely hung
        // would give a TimeoutException and fail here.
        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => start.WaitAsync(Long));
        Assert.Equal("the silo's port is taken", failed.Message);
        // Accepts WebSocketException and types derived from it, but not the TimeoutException of a
        // connection left hanging.
        await Assert.ThrowsAnyAsync<WebSocketException>(() => roomsOpen.WaitAsync(Long));
        Assert.NotEqual(StatusCodes.Status101SwitchingProtocols, (int)rooms.HttpStatusCode);
        // stopped: nothing answers there any more
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(url, "health")));
    }

    [Fact]
    public async Task A_node_of_a_cluster_listens_only_once_its_silo_and_everything_after_it_have_started()
    {
        var release = new TaskCompletionSource();
        var (start, listening) = Start(listenWhileStarting: false, release.Task);
        await Task.Delay(300);
        Assert.False(listening.IsCompleted, "the node listened before its silo had started");

        release.SetResult();
        await using var host = await start.WaitAsync(Long);
        // Checked without waiting: the address must already have been reported by the time the
        // start completes.
        Assert.True(listening.IsCompletedSuccessfully);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(new Uri(host.BaseUrl, "health"))).StatusCode);
        using var rooms = new ClientWebSocket();
        await rooms.ConnectAsync(Socket(host.BaseUrl, RoomWire.Path), CancellationToken.None).WaitAsync(Long);
    }
}
