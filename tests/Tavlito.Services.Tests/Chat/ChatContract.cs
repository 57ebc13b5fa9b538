/*
 * Defines the behaviour that each hosting of the chat service must show, as tests a subclass
 * inherits by supplying the service and a way to step its clients. Users are created with a
 * recording listener, and the tests compare the lines it gathers, such as "status id 2" or
 * "message id text". Requests take effect later, so a test waits with Until for a visible event
 * before it goes on. To prove that something did not happen, it waits for a later event that would
 * have come after it.
 */
using Tavlito.Game.Platform;

namespace Tavlito.Services.Tests.Chat;

/// <summary>
/// What every hosting of the chat service must do, seen from the game's side of <see cref="IChatService"/>.
/// Subclasses supply the service; the tests step clients the way the game's frames do.
/// </summary>
public abstract class ChatContract
{
    const string Channel = "invitationsChannel";

    /// <summary>
    /// Read anew for each user that is created, so it should return the same service throughout one
    /// test.
    /// </summary>
    protected abstract IChatService Chat { get; }

    /// <summary>Services the clients, frame by frame, until the condition holds.</summary>
    protected abstract Task Until(Func<bool> condition, params ChatUser[] users);

    /// <summary>
    /// The listener comes first because the client takes it at creation; the test later reads the
    /// same object through the user's Events.
    /// </summary>
    ChatUser NewUser(string id) { var events = new RecordingListener(); return new ChatUser(id, Chat.CreateClient(events), events); }

    /// <summary>Connects the way the game does: subscribe on connect, announce online on subscribe.</summary>
    async Task<ChatUser> Online(string id, params ChatUser[] others)
    {
        var user = NewUser(id);
        // Must be set before connecting. The status goes out from the subscribed event, so friends
        // may see it only after this method has returned.
        user.Events.WhenSubscribed = _ => user.Client.SetOnlineStatus(2);
        user.Client.Connect(FakeRoomTokens.ChatAppId, "1.0", ChatUser.Auth(id));
        // The other users are stepped along, so their clients do not stand still while this one
        // connects.
        await Until(() => user.Events.Saw("connected"), [user, .. others]);
        Assert.True(user.Client.Subscribe([Channel]));
        await Until(() => user.Events.Saw("subscribed " + Channel), [user, .. others]);
        return user;
    }

    /// <summary>
    /// Connects without subscribing or announcing a status. That is enough to watch friends and to
    /// receive messages.
    /// </summary>
    async Task<ChatUser> Connected(string id, params ChatUser[] others)
    {
        var user = NewUser(id);
        user.Client.Connect(FakeRoomTokens.ChatAppId, "1.0", ChatUser.Auth(id));
        await Until(() => user.Events.Saw("connected"), [user, .. others]);
        return user;
    }

    /// <summary>
    /// Cuts the id to 16 characters, so "alice" keeps 10 random hex digits. Fresh ids keep one
    /// test's events out of another's when a subclass shares its service.
    /// </summary>
    static string Unique(string name) => $"{name}-{Guid.NewGuid():N}"[..16];

    [Fact]
    public async Task Events_wait_for_Service_and_connect_then_disconnect_are_reported()
    {
        var alice = NewUser(Unique("alice"));
        alice.Client.Connect(FakeRoomTokens.ChatAppId, "1.0", ChatUser.Auth(alice.Id));
        // Holds however fast the service answers, because events are handed over only while the
        // client is being serviced.
        Assert.Empty(alice.Events.Lines);
        await Until(() => alice.Events.Saw("connected"), alice);
        Assert.Equal(ChatClientState.Connected, alice.Client.State);
        Assert.Equal(alice.Id, alice.Client.UserId);

        alice.Client.Disconnect();
        // The same rule applies to leaving: the line appears with the next servicing, not inside
        // Disconnect.
        Assert.DoesNotContain("disconnected", alice.Events.Lines);
        await Until(() => alice.Events.Saw("disconnected"), alice);
        Assert.Equal(ChatClientState.Disconnected, alice.Client.State);
        // Sending on a closed client is reported by the return value, not by an exception.
        Assert.False(alice.Client.SendPrivateMessage("x", "after disconnect"));
    }

    [Fact]
    public async Task Friend_sees_online_on_subscribe_and_offline_only_when_the_last_connection_ends()
    {
        var bob = await Connected(Unique("bob"));
        var aliceId = Unique("alice");
        Assert.True(bob.Client.AddFriends([aliceId]));
        // Bob must register before Alice connects, so that his list starts with her offline
        // status.
        await Until(() => bob.Events.Saw($"status {aliceId} 0"), bob);

        var phone = await Online(aliceId, bob);
        await Until(() => bob.Events.Saw($"status {aliceId} 2"), bob, phone);
        // Announces 2 a second time for the same user. The status is unchanged, so Bob must get no
        // further line.
        var laptop = await Online(aliceId, bob, phone);

        phone.Client.Disconnect();
        await Until(() => phone.Events.Saw("disconnected"), bob, phone, laptop);
        // A change from the remaining connection marks the point by which a wrong "offline" would have arrived.
        laptop.Client.SetOnlineStatus(3);
        await Until(() => bob.Events.Saw($"status {aliceId} 3"), bob, laptop);
        laptop.Client.Disconnect();
        // Waits by count, since a "status 0" line is there from the start. With "at least four", a
        // surplus line fails the comparison below instead of running into the deadline.
        await Until(() => bob.Events.Statuses(aliceId).Count >= 4, bob, laptop);

        // Initial offline, online once (the second connection changes nothing), offline only once the laptop leaves.
        Assert.Equal([$"status {aliceId} 0", $"status {aliceId} 2", $"status {aliceId} 3", $"status {aliceId} 0"], bob.Events.Statuses(aliceId));
    }

    [Fact]
    public async Task A_friend_added_while_online_reports_the_current_status_and_other_values_pass_through()
    {
        var alice = await Online(Unique("alice"));
        var bob = await Connected(Unique("bob"), alice);
        bob.Client.AddFriends([alice.Id]);
        await Until(() => bob.Events.Saw($"status {alice.Id} 2"), alice, bob);

        alice.Client.SetOnlineStatus(3);
        await Until(() => bob.Events.Saw($"status {alice.Id} 3"), alice, bob);
        // Statuses are not limited to the known values; even a negative number must arrive
        // unchanged.
        alice.Client.SetOnlineStatus(-7);
        await Until(() => bob.Events.Saw($"status {alice.Id} -7"), alice, bob);
        alice.Client.SetOnlineStatus(2);
        // A 2 was recorded at the start already, so only the count shows that the second one has
        // come.
        await Until(() => bob.Events.Statuses(alice.Id).Count == 4, alice, bob);
        Assert.Equal([$"status {alice.Id} 2", $"status {alice.Id} 3", $"status {alice.Id} -7", $"status {alice.Id} 2"], bob.Events.Statuses(alice.Id));
    }

    [Fact]
    public async Task Unregistered_friends_are_no_longer_reported()
    {
        var alice = await Online(Unique("alice"));
        var bob = await Connected(Unique("bob"), alice);
        var carol = await Connected(Unique("carol"), alice, bob);
        bob.Client.AddFriends([alice.Id]);
        carol.Client.AddFriends([alice.Id]);
        await Until(() => bob.Events.Saw($"status {alice.Id} 2") && carol.Events.Saw($"status {alice.Id} 2"), alice, bob, carol);

        // True does not mean that the removal is done, which is why a message to himself follows.
        Assert.True(bob.Client.RemoveFriends([alice.Id]));
        // A message to himself comes back after his earlier requests are done, so the removal has taken effect.
        bob.Client.SendPrivateMessage(bob.Id, "removed");
        await Until(() => bob.Events.Saw($"message {bob.Id} removed"), alice, bob, carol);
        // Carol still watches: once she sees the change, Bob would have seen it too had he still been registered.
        // Registering again then reports the current value once.
        alice.Client.SetOnlineStatus(3);
        // It is Carol's view that is awaited, because Bob is expected to hear nothing here.
        await Until(() => carol.Events.Saw($"status {alice.Id} 3"), alice, bob, carol);
        bob.Client.AddFriends([alice.Id]);
        await Until(() => bob.Events.Saw($"status {alice.Id} 3"), alice, bob, carol);
        alice.Client.Disconnect();
        await Until(() => carol.Events.Saw($"status {alice.Id} 0") && bob.Events.Saw($"status {alice.Id} 0"), alice, bob, carol);

        // Had Bob still been registered, he would have a 3 from the change itself and possibly
        // another from registering again; one 3 is right.
        Assert.Equal([$"status {alice.Id} 2", $"status {alice.Id} 3", $"status {alice.Id} 0"], bob.Events.Statuses(alice.Id));
    }

    [Fact]
    public async Task Direct_messages_reach_every_connection_of_the_target_and_are_dropped_for_offline_users()
    {
        var aliceId = Unique("alice");
        var phone = await Connected(aliceId);
        var laptop = await Connected(aliceId, phone);
        var bob = await Connected(Unique("bob"), phone, laptop);

        // A message to a user who is not connected is accepted all the same, so the result says
        // nothing about delivery.
        Assert.True(bob.Client.SendPrivateMessage(Unique("nobody"), "lost"));
        // The name holds a semicolon and spaces on purpose: the service must pass the text on as
        // it is and not split it.
        var invite = "INVITE_TO_PLAY_PRIVATE;Bob; the builder;500;12345678";
        Assert.True(bob.Client.SendPrivateMessage(aliceId, invite));
        await Until(() => phone.Events.Saw($"message {bob.Id} {invite}") && laptop.Events.Saw($"message {bob.Id} {invite}"), phone, laptop, bob);

        var longest = new string('é', 1024); // 2048 bytes in UTF-8
        Assert.True(bob.Client.SendPrivateMessage(aliceId, longest));
        // One more byte makes 2049, which is refused even though the text has just 1025
        // characters. The limit counts bytes, and going over it must not cost Bob his connection.
        Assert.False(bob.Client.SendPrivateMessage(aliceId, longest + "x"));
        await Until(() => phone.Events.Saw($"message {bob.Id} {longest}"), phone, laptop, bob);

        Assert.Equal(ChatClientState.Connected, bob.Client.State);
        // The sender gets neither an echo of his messages nor a notice about the lost one.
        Assert.DoesNotContain(bob.Events.Lines, l => l.StartsWith("message", StringComparison.Ordinal));
        // Two connections of one user must not lead to two copies on either; the phone is checked
        // here.
        Assert.Equal(1, phone.Events.Count($"message {bob.Id} {invite}"));
    }

    /// <summary>
    /// The id is made only when the test runs, so the rows write USER in its place and the test
    /// puts the real id into the token. A null user name means the user's own id.
    /// </summary>
    public static TheoryData<string, string, string, string?> RefusedLogins => new()
    {
        { "wrong token", FakeRoomTokens.ChatAppId, "garbage", null },
        { "another account's token", FakeRoomTokens.ChatAppId, FakeRoomTokens.For("mallory"), null },
        { "token for another application", FakeRoomTokens.ChatAppId, FakeRoomTokens.For("USER", "other-app"), null },
        { "missing token", FakeRoomTokens.ChatAppId, "", null },
        { "wrong chat application", "other-chat-app", FakeRoomTokens.For("USER"), null },
        { "user name naming someone else", FakeRoomTokens.ChatAppId, FakeRoomTokens.For("USER"), "mallory" },
    };

    [Theory]
    [MemberData(nameof(RefusedLogins))]
    public async Task Refused_logins_end_in_disconnected_without_ever_connecting(string why, string appId, string token, string? username)
    {
        var id = Unique("eve");
        var eve = NewUser(id);
        // Apart from the one fault in its row, each login is consistent, so it cannot be refused
        // for a second reason.
        var parameters = new Dictionary<string, string> { ["username"] = username ?? id, ["Token"] = token.Replace("USER", id) };
        eve.Client.Connect(appId, "1.0", new ServiceAuthentication(id, parameters));
        await Until(() => eve.Events.Saw("disconnected"), eve);

        // Written as Assert.True because that takes a message, and the message names the row that
        // failed.
        Assert.True(eve.Events.Lines.All(l => l != "connected"), why);
        Assert.Equal(ChatClientState.Disconnected, eve.Client.State);
        Assert.False(eve.Client.Subscribe([Channel]));
    }
}
