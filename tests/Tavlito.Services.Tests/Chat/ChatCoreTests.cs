/*
 * Tests ChatCore and its sessions directly, without sockets, on a local presence that the tests
 * can inspect. Each test connects sessions whose sinks record what they are told, and then checks
 * refusals, limits, closing or parallel use. Events have reached the sink by the time the awaited
 * request returns, so the lines are compared at once with no waiting. TrackedUsers back at zero
 * shows that closed sessions left nothing in the presence.
 */
using Tavlito.Services.Chat;

namespace Tavlito.Services.Tests.Chat;

public sealed class ChatCoreTests
{
    /// <summary>
    /// The lock is there for the parallel test, where several sessions may report to one sink at a
    /// time. Tests read the list only after awaiting the calls that fill it.
    /// </summary>
    sealed class Sink : IChatSessionSink
    {
        public List<string> Lines { get; } = [];
        public void OnStatusUpdate(string userId, int status) { lock (Lines) Lines.Add($"status {userId} {status}"); }
        public void OnPrivateMessage(string senderId, string message) { lock (Lines) Lines.Add($"message {senderId} {message}"); }
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so the count of tracked users starts from zero
    /// each time.
    /// </summary>
    readonly LocalChatPresence presence = new();
    readonly ChatCore core;

    public ChatCoreTests()
    {
        var options = FakeRoomTokens.Options();
        // Small limits keep the cases short: three channels or four friends are already one too
        // many.
        options.MaxChannelsPerConnection = 2;
        options.MaxFriendsPerConnection = 3;
        core = new ChatCore(options, new FakeRoomTokens(), presence);
    }

    /// <summary>
    /// The id, the user name and the token all agree, so the login itself gives no ground for
    /// refusal.
    /// </summary>
    Task<ChatSession> Connect(string id, IChatSessionSink? sink = null) =>
        core.ConnectAsync(id, FakeRoomTokens.ChatAppId, id, FakeRoomTokens.For(id), sink ?? new Sink());

    [Fact]
    public async Task Refusals_carry_a_code_and_a_reason_without_the_token()
    {
        var e = await Assert.ThrowsAsync<ChatException>(() => core.ConnectAsync("eve", FakeRoomTokens.ChatAppId, "eve", "secret-token-value", new Sink()));
        Assert.Equal(ChatException.AuthenticationFailed, e.Code);
        Assert.DoesNotContain("secret-token-value", e.Message);

        // The token matches the id here, so the line break in the id is the only fault, and it
        // gets a code of its own.
        var bad = await Assert.ThrowsAsync<ChatException>(() => core.ConnectAsync("eve\n", FakeRoomTokens.ChatAppId, null, FakeRoomTokens.For("eve\n"), new Sink()));
        Assert.Equal(ChatException.InvalidArgument, bad.Code);
    }

    /// <summary>
    /// The list with "ok" and a bad entry checks that a request is refused as a whole: the valid
    /// name before the bad one must not be registered.
    /// </summary>
    public static TheoryData<string, Func<ChatSession, Task>> Refused => new()
    {
        { ChatException.LimitExceeded, s => s.SubscribeAsync(["a", "b", "c"]) },
        { ChatException.InvalidArgument, s => s.SubscribeAsync([""]) },
        { ChatException.InvalidArgument, s => s.SubscribeAsync([new string('c', 65)]) },
        { ChatException.LimitExceeded, s => s.AddFriendsAsync(["f1", "f2", "f3", "f4"]) },
        { ChatException.InvalidArgument, s => s.AddFriendsAsync(["ok", "bad\u0001"]) },
        { ChatException.LimitExceeded, s => s.SendPrivateMessageAsync("bob", new string('€', 683)) }, // 2049 bytes
        { ChatException.InvalidArgument, s => s.SendPrivateMessageAsync("", "hi") },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Requests_beyond_the_limits_are_refused_and_change_nothing(string code, Func<ChatSession, Task> request)
    {
        var session = await Connect("alice");
        var e = await Assert.ThrowsAsync<ChatException>(() => request(session));
        Assert.Equal(code, e.Code);

        // The session still works, and a refused friends list registered nobody.
        await session.AddFriendsAsync(["f1", "f2", "f3"]);
        // Two channels and three friends use up both limits. They fit only if the refused request
        // left nothing behind; a leftover "ok" would make four friends.
        await session.SubscribeAsync(["a", "b"]);
    }

    [Fact]
    public async Task Limits_count_what_is_already_held_but_not_repeats()
    {
        var session = await Connect("alice");
        await session.AddFriendsAsync(["f1", "f2"]);
        // Adds just f3: f1 is held already and the second f3 is a repeat, which makes three. f4
        // would be the fourth and is refused until removing f1 brings the count down to two.
        await session.AddFriendsAsync(["f1", "f3", "f3"]);
        await Assert.ThrowsAsync<ChatException>(() => session.AddFriendsAsync(["f4"]));
        await session.RemoveFriendsAsync(["f1"]);
        await session.AddFriendsAsync(["f4"]);
    }

    [Fact]
    public async Task Closed_sessions_refuse_requests_and_leave_nothing_behind()
    {
        var aliceSink = new Sink();
        var alice = await Connect("alice", aliceSink);
        var bob = await Connect("bob");
        // Bob is connected but has set no status, and Carol never connected; both are reported as
        // 0.
        await alice.AddFriendsAsync(["bob", "carol"]);
        await bob.SetStatusAsync(2);
        await bob.SendPrivateMessageAsync("alice", "hi");
        Assert.Equal(["status bob 0", "status carol 0", "status bob 2", "message bob hi"], aliceSink.Lines);

        await alice.CloseAsync();
        // Closing twice must do nothing more and must not throw.
        await alice.CloseAsync();
        var e = await Assert.ThrowsAsync<ChatException>(() => alice.SetStatusAsync(2));
        Assert.Equal(ChatException.NotConnected, e.Code);
        await bob.SetStatusAsync(0);
        await bob.SendPrivateMessageAsync("alice", "gone");
        // Still the four lines from before closing: neither Bob's change nor his message reached
        // the closed session.
        Assert.Equal(4, aliceSink.Lines.Count);

        await bob.CloseAsync();
        // Carol was only ever watched, and her entry must be gone as well.
        Assert.Equal(0, presence.TrackedUsers);
    }

    [Fact]
    public async Task Concurrent_sessions_of_one_user_end_offline_once_all_are_closed()
    {
        var watcherSink = new Sink();
        var watcher = await Connect("watcher", watcherSink);
        await watcher.AddFriendsAsync(["alice"]);

        // Task.Run puts the 32 calls on pool threads so that they really overlap. Each phase is
        // awaited before the next, so no session closes while another is still connecting.
        var sessions = await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(() => Connect("alice"))));
        await Task.WhenAll(sessions.Select(s => Task.Run(() => s.SetStatusAsync(2))));
        await Task.WhenAll(sessions.Select(s => Task.Run(s.CloseAsync)));

        // 32 equal statuses give one online line, and 32 closings give one offline line, sent when
        // the last session ends.
        Assert.Equal(["status alice 0", "status alice 2", "status alice 0"], watcherSink.Lines);
        await watcher.CloseAsync();
        Assert.Equal(0, presence.TrackedUsers);
    }
}
