/*
 * Tests chat presence across server nodes and at the level of the single grain. ChatFrames plays
 * the game's loop: it services the given clients until a condition holds, and brings a user online
 * through connect, subscribe and status. The cluster test uses it to follow one friendship over
 * two nodes, through a quiet spell and the shutdown of one node. The grain tests mostly skip the
 * sockets and attach hand-made observers, some of which fail on purpose, to see who is dropped and
 * what the watchers hear.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Tavlito.Game.Platform;
using Tavlito.Services.Chat;
using Tavlito.Services.Client.Chat;
using Tavlito.Services.Hosting.Realtime.Chat;

namespace Tavlito.Services.Tests.Chat;

/// <summary>Frames of the game's loop over real sockets; the deadline only bounds a broken run.</summary>
static class ChatFrames
{
    /// <summary>
    /// Services just the users passed in; events of other clients stay waiting. The condition is
    /// checked after servicing and before the deadline, so a condition met in the last round still
    /// counts.
    /// </summary>
    public static async Task Until(Func<bool> condition, string what, params ChatUser[] users)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (true)
        {
            foreach (var user in users) user.Client.Service();
            if (condition()) return;
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"In time: {what}.");
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Returns once the subscription is confirmed. The status is sent from that same event, so it
    /// may not have reached friends yet and callers wait for it themselves.
    /// </summary>
    public static async Task<ChatUser> Online(IChatService chat, string id)
    {
        var events = new RecordingListener();
        var user = new ChatUser(id, chat.CreateClient(events), events);
        // Set before connecting, so that the handler is in place when the subscription is
        // confirmed.
        events.WhenSubscribed = _ => user.Client.SetOnlineStatus(ChatStatuses.Online);
        user.Client.Connect(FakeRoomTokens.ChatAppId, "1.0", ChatUser.Auth(id));
        await Until(() => events.Saw("connected"), $"{id} connected", user);
        user.Client.Subscribe(["invitationsChannel"]);
        await Until(() => events.Saw("subscribed invitationsChannel"), $"{id} subscribed", user);
        return user;
    }

    /// <summary>
    /// Keeps 16 characters, so "alice" is followed by a dash and 10 hex digits and "bob" by a dash
    /// and 12. Fresh ids keep tests on one server from seeing each other's users.
    /// </summary>
    public static string Unique(string name) => $"{name}-{Guid.NewGuid():N}"[..16];
}

/// <summary>Two nodes in one process form one cluster: presence and messages cross between them.</summary>
public sealed class ChatClusterTests
{
    [Fact]
    public async Task A_user_on_one_node_sees_a_friend_on_the_other_and_gets_his_messages()
    {
        // The first node also serves rooms on the same silo and pipeline, as the server does.
        await using var first = await ChatTestNode.StartAsync(withRooms: true);
        // Joins the cluster of the first node. It is disposed by hand halfway through and again
        // when the method ends, so disposing a node twice must be harmless.
        await using var second = await ChatTestNode.StartAsync(primary: first);

        var alice = await ChatFrames.Online(new WebSocketChatService(first.BaseUrl), ChatFrames.Unique("alice"));
        var bobId = ChatFrames.Unique("bob");
        alice.Client.AddFriends([bobId]);
        // Waiting for the first offline report before Bob connects fixes the start of the sequence
        // 0, 2, 0 that is compared at the end.
        await ChatFrames.Until(() => alice.Events.Saw($"status {bobId} 0"), "alice sees bob offline", alice);

        var bob = await ChatFrames.Online(new WebSocketChatService(second.BaseUrl), bobId);
        await ChatFrames.Until(() => alice.Events.Saw($"status {bobId} 2"), "alice sees bob online", alice, bob);
        var invite = "INVITE_TO_PLAY_PRIVATE;Bob;500;12345678";
        bob.Client.SendPrivateMessage(alice.Id, invite);
        await ChatFrames.Until(() => alice.Events.Saw($"message {bobId} {invite}"), "alice gets bob's invitation", alice, bob);

        // Both clients answer the service's pings, so quiet connections outlive the idle timeout.
        var quietUntil = DateTime.UtcNow + ChatTestNode.IdleTimeout * 2;
        // Nothing but time ends this wait, while both clients go on being serviced. Twice the idle
        // timeout must stay below the 15 seconds that Until allows, so the timeout has to be under
        // 7.5 seconds.
        await ChatFrames.Until(() => DateTime.UtcNow > quietUntil, "a quiet while", alice, bob);
        Assert.Equal(ChatClientState.Connected, alice.Client.State);
        bob.Client.SendPrivateMessage(alice.Id, "still there?");
        await ChatFrames.Until(() => alice.Events.Saw($"message {bobId} still there?"), "a message after the quiet", alice, bob);

        // Carol on the first node watches alice. Whichever node holds alice's grain, it keeps its state when the
        // second node shuts down (the grain moves with it).
        var carol = await ChatFrames.Online(new WebSocketChatService(first.BaseUrl), ChatFrames.Unique("carol"));
        carol.Client.AddFriends([alice.Id]);
        await ChatFrames.Until(() => carol.Events.Saw($"status {alice.Id} 2"), "carol sees alice", alice, carol);

        // Bob's node shuts down: his connection ends and alice sees him go offline.
        await second.DisposeAsync();
        // Counts to two because the offline line from before Bob connected is already recorded;
        // Saw would return at once.
        await ChatFrames.Until(() => alice.Events.Count($"status {bobId} 0") == 2, "alice sees bob offline again", alice, carol);
        Assert.Equal([$"status {bobId} 0", $"status {bobId} 2", $"status {bobId} 0"], alice.Events.Statuses(bobId));
        Assert.Equal(ChatClientState.Connected, alice.Client.State);

        alice.Client.SetOnlineStatus(3);
        // Carol can hear this only if Alice's grain still knows both its connection and its
        // watchers after the second node has gone.
        await ChatFrames.Until(() => carol.Events.Saw($"status {alice.Id} 3"), "carol sees alice's change after the shutdown", alice, carol);
    }
}

/// <summary>The presence grain on its own: observers that cannot be reached are dropped.</summary>
public sealed class PresenceGrainTests(ChatServerFixture server) : IClassFixture<ChatServerFixture>
{
    /// <summary>
    /// Stands in for a connection. A failing one still records the line before it fails, so Seen
    /// lists the attempts made and not the successful deliveries.
    /// </summary>
    sealed class Observer(bool fails) : IChatObserver
    {
        /// <summary>
        /// Grain calls arrive on other threads than the test's, hence a concurrent queue.
        /// </summary>
        public readonly ConcurrentQueue<string> Seen = new();

        public Task OnStatusUpdate(string userId, int status) => Note($"status {userId} {status}");
        public Task OnPrivateMessage(string senderId, string message) => Note($"message {senderId} {message}");
        /// <summary>
        /// Leaves no line in Seen, which lets a test tell a probe from a real delivery.
        /// </summary>
        public Task Probe() => fails ? Task.FromException(new InvalidOperationException("gone")) : Task.CompletedTask;

        Task Note(string line)
        {
            Seen.Enqueue(line);
            return fails ? Task.FromException(new InvalidOperationException("this connection's silo is gone")) : Task.CompletedTask;
        }
    }

    IGrainFactory Grains => server.Services.GetRequiredService<IGrainFactory>();

    [Fact]
    public async Task An_unreachable_connection_is_dropped_and_its_user_turns_offline()
    {
        var ghost = new Observer(fails: true);
        var watcher = new Observer(fails: false);
        // Orleans holds the object behind such a reference only weakly; the assertions at the end
        // also keep both observers alive until then.
        var (ghostRef, watcherRef) = (Grains.CreateObjectReference<IChatObserver>(ghost), Grains.CreateObjectReference<IChatObserver>(watcher));
        var carolId = ChatFrames.Unique("carol");
        var carol = Grains.GetGrain<IPresenceGrain>(carolId);

        // The order shapes the result. The status is set before the watcher joins, so the watcher
        // first hears 2. "hello" then fails, the only connection is dropped and the watcher hears
        // 0, and "again" finds nobody.
        await carol.Attach("carol-1", ghostRef);
        await carol.SetStatus(ChatStatuses.Online);
        await carol.Watch("w-1", watcherRef);
        await carol.Deliver("dave", "hello");
        await carol.Deliver("dave", "again");

        // The first delivery failed, so the second found no connection; the watcher heard carol leave.
        Assert.Equal(["message dave hello"], ghost.Seen);
        Assert.Equal([$"status {carolId} 2", $"status {carolId} 0"], watcher.Seen);
    }

    [Fact]
    public async Task An_unreachable_watcher_is_dropped()
    {
        var ghost = new Observer(fails: true);
        var own = new Observer(fails: false);
        var (ghostRef, ownRef) = (Grains.CreateObjectReference<IChatObserver>(ghost), Grains.CreateObjectReference<IChatObserver>(own));
        var erinId = ChatFrames.Unique("erin");
        var erin = Grains.GetGrain<IPresenceGrain>(erinId);

        // The working connection lets Erin have a status at all; only her watcher is broken.
        await erin.Attach("erin-1", ownRef);
        await erin.Watch("w-ghost", ghostRef);
        await erin.SetStatus(ChatStatuses.Online);
        await erin.SetStatus(3);

        // Registering the watcher reports the current 0, and that call fails. The later changes to
        // 2 and 3 are no longer sent to it.
        Assert.Equal([$"status {erinId} 0"], ghost.Seen);
    }

    [Fact]
    public async Task Connections_of_a_silo_that_died_are_found_by_the_probe()
    {
        // Uses a node of its own, because the probe must run every 200 milliseconds here and the
        // shared server keeps its own settings.
        await using var node = await ChatTestNode.StartAsync(settings: new Dictionary<string, string?> { ["Chat:Presence:ProbeInterval"] = "00:00:00.200" });
        var grains = node.Services.GetRequiredService<IGrainFactory>();
        var ghost = new Observer(fails: true);
        var watcher = new Observer(fails: false);
        var heidiId = ChatFrames.Unique("heidi");
        var heidi = grains.GetGrain<IPresenceGrain>(heidiId);

        await heidi.Attach("heidi-1", grains.CreateObjectReference<IChatObserver>(ghost));
        await heidi.SetStatus(ChatStatuses.Online);
        await heidi.Watch("w-1", grains.CreateObjectReference<IChatObserver>(watcher));

        // Nothing is sent to heidi, yet her watcher learns she is gone.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (watcher.Seen.Count < 2 && DateTime.UtcNow < deadline) await Task.Delay(20);
        // The loop above simply ends after ten seconds, so it is this comparison that fails if the
        // probe found nothing.
        Assert.Equal([$"status {heidiId} 2", $"status {heidiId} 0"], watcher.Seen);
        // No status or message was tried on the ghost, so only the failed probe can have removed
        // it.
        Assert.Empty(ghost.Seen);
    }

    [Fact]
    public async Task Closed_connections_release_their_observers()
    {
        // The concrete type is needed for its observer count. The last wait wants exactly zero on
        // the shared server, so tests in this class must close the clients they open there.
        var presence = Assert.IsType<OrleansChatPresence>(server.Services.GetRequiredService<IChatPresence>());
        var chat = new WebSocketChatService(server.BaseUrl);
        var frank = await ChatFrames.Online(chat, ChatFrames.Unique("frank"));
        var grace = await ChatFrames.Online(chat, ChatFrames.Unique("grace"));
        grace.Client.AddFriends([frank.Id]);
        await ChatFrames.Until(() => grace.Events.Saw($"status {frank.Id} 2"), "grace sees frank", frank, grace);
        Assert.True(presence.Observers >= 2);

        frank.Client.Disconnect();
        await ChatFrames.Until(() => grace.Events.Saw($"status {frank.Id} 0"), "grace sees frank leave", grace);
        grace.Client.Disconnect();
        // The release follows some time after Disconnect returns, so it is awaited and not
        // asserted at once.
        await ChatFrames.Until(() => presence.Observers == 0, "every observer released", grace);
    }
}
