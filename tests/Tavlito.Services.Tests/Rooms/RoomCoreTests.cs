/*
 * Drives RoomServiceCore in memory, with no socket between the test and the service. Every session
 * is connected with an Inbox, and the tests call the session and then read that inbox at once, so
 * they rely on a notice being delivered before the call that caused it returns. Limits come from
 * the shared Options, while each test builds its own core, so no rooms carry over. Only the
 * grace-time test passes a clock, which it moves by hand.
 */
using Tavlito.Services.Rooms;
using Tavlito.Services.Tests.Realtime;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>What the core refuses, seen directly on its notices (the game's clients only log these).</summary>
public sealed class RoomCoreTests
{
    /// <summary>
    /// Keeps the notices in the order they were delivered. LastFailure skips later notices of other
    /// kinds and throws when nothing has failed, so a refusal that never came fails the test there.
    /// </summary>
    sealed class Inbox : IRoomNoticeSink
    {
        public List<RoomNotice> Notices { get; } = [];
        public void Deliver(RoomNotice notice) => Notices.Add(notice);
        public RoomNotice.OperationFailed LastFailure => Notices.OfType<RoomNotice.OperationFailed>().Last();
    }

    /// <summary>
    /// The limits are small so that short inputs cross them: a 17-character property text, a fifth
    /// property, a 9-character event text. Limits not set here keep their defaults, and tests read
    /// those from Options instead of repeating numbers.
    /// </summary>
    static readonly RoomServiceOptions Options = new() { AppId = RoomTestTokens.AppId, MaxPropertiesPerRoom = 4, MaxPropertyTextLength = 16, MaxEventTextLength = 8 };

    /// <summary>
    /// Connects the account "ann" to the given core, or to a fresh one when none is passed.
    /// </summary>
    static (RoomServiceCore core, RoomSession session, Inbox inbox) Connected(RoomServiceCore? core = null)
    {
        core ??= new RoomServiceCore(Options, new RoomTestTokens());
        var inbox = new Inbox();
        var session = core.Connect(RoomTestTokens.AppId, "ann", new Dictionary<string, string> { ["username"] = "ann", ["Token"] = RoomTestTokens.For("ann") }, inbox);
        return (core, session, inbox);
    }

    /// <summary>
    /// The type decides, not the value: 5L would fit an int and is refused all the same. The text
    /// has 17 characters, one more than MaxPropertyTextLength.
    /// </summary>
    public static TheoryData<string, object> RefusedValues => new()
    {
        { "a double", 2.5 },
        { "a long", 5L },
        { "a bool", true },
        { "a text too long", new string('x', 17) },
    };

    [Theory, MemberData(nameof(RefusedValues))]
    public void Property_values_other_than_short_texts_and_ints_are_refused(string why, object value)
    {
        var (_, session, inbox) = Connected();
        session.CreateRoom("r", new RoomSettings { Properties = new Dictionary<string, object> { ["k"] = value } }, "ann");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
        Assert.Equal(RoomOperation.CreateRoom, inbox.LastFailure.Operation);

        // The same session and name can be used again only because the refused create left no room
        // behind and the session outside one.
        session.CreateRoom("r", new RoomSettings(), "ann");
        session.SetProperties(new Dictionary<string, object> { ["k"] = value });
        // The operation is compared too, since the failed create above left the same code in the
        // inbox.
        Assert.True(inbox.LastFailure is { Operation: RoomOperation.SetProperties, Code: RoomErrors.InvalidArgument }, why);
    }

    [Fact]
    public void A_room_holds_a_bounded_number_of_properties()
    {
        var (_, session, inbox) = Connected();
        session.CreateRoom("r", new RoomSettings { Properties = new Dictionary<string, object> { ["a"] = 1, ["b"] = 2, ["c"] = 3 } }, "ann");
        // Overwriting "a" adds nothing to the count, so "d" makes four properties, exactly the
        // limit. "e" would be the fifth.
        session.SetProperties(new Dictionary<string, object> { ["a"] = 10, ["d"] = 4 });
        Assert.DoesNotContain(inbox.Notices, n => n is RoomNotice.OperationFailed);
        session.SetProperties(new Dictionary<string, object> { ["e"] = 5 });
        Assert.Equal(RoomErrors.LimitExceeded, inbox.LastFailure.Code);
    }

    [Fact]
    public void Requests_that_need_a_room_are_refused_outside_one_and_bad_events_are_refused_inside()
    {
        var (_, session, inbox) = Connected();
        session.RaiseEvent(50, "x");
        Assert.Equal((RoomOperation.RaiseEvent, RoomErrors.NotInRoom), (inbox.LastFailure.Operation, inbox.LastFailure.Code));
        session.SetOpen(false);
        Assert.Equal(RoomErrors.NotInRoom, inbox.LastFailure.Code);
        session.LeaveRoom();
        Assert.Equal(RoomErrors.NotInRoom, inbox.LastFailure.Code);

        // This create succeeds, so the next one meets AlreadyInRoom, and the two events after it
        // are judged by their content: nine characters against a limit of eight, then a double.
        session.CreateRoom("r", new RoomSettings(), "ann");
        session.CreateRoom("s", new RoomSettings(), "ann");
        Assert.Equal(RoomErrors.AlreadyInRoom, inbox.LastFailure.Code);
        session.RaiseEvent(50, "123456789");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
        session.RaiseEvent(50, 1.5);
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
    }

    /// <summary>
    /// An empty name, one with a line feed and one of 76 characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bad\nname")]
    [InlineData("a-name-that-is-far-longer-than-sixty-four-characters-which-is-the-limit-here")]
    public void Room_names_are_checked(string name)
    {
        var (_, session, inbox) = Connected();
        session.CreateRoom(name, new RoomSettings(), "ann");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
    }

    [Fact]
    public void Sizes_beyond_the_service_limit_are_refused_and_zero_means_the_largest()
    {
        var (_, session, inbox) = Connected();
        session.CreateRoom("r", new RoomSettings { MaxPlayers = Options.MaxPlayersPerRoom + 1 }, "ann");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
        session.CreateRoom("r", new RoomSettings { MaxPlayers = 0 }, "ann");
        // Single also shows that the refused create sent no JoinedRoom notice.
        Assert.Equal(Options.MaxPlayersPerRoom, inbox.Notices.OfType<RoomNotice.JoinedRoom>().Single().Room.MaxPlayers);
    }

    [Fact]
    public void A_disconnected_session_leaves_its_room_and_hears_nothing_more()
    {
        var core = new RoomServiceCore(Options, new RoomTestTokens());
        // Both sessions log in as the account "ann"; they differ in the player name given to
        // CreateRoom and JoinRoom.
        var (_, ann, annInbox) = Connected(core);
        var (_, bob, bobInbox) = Connected(core);
        ann.CreateRoom("r", new RoomSettings(), "ann");
        bob.JoinRoom("r", "bob");
        bob.Disconnect();
        // Counted after Disconnect, so whatever the disconnect itself delivered is not mistaken
        // for the event raised next.
        var heard = bobInbox.Notices.Count;
        ann.RaiseEvent(1, null);
        Assert.Equal(heard, bobInbox.Notices.Count);
        // PlayerLeft is still the last notice although ann raised an event after it, so a sender
        // does not hear its own event.
        Assert.IsType<RoomNotice.PlayerLeft>(annInbox.Notices.Last());
        ann.Disconnect();
        Assert.Equal(0, core.RoomCount);
    }

    /// <summary>
    /// Connects a chosen account to a shared core, so that a second session can come back to the
    /// seat the first one left.
    /// </summary>
    static (RoomSession session, Inbox inbox) Connect(RoomServiceCore core, string id)
    {
        var inbox = new Inbox();
        return (core.Connect(RoomTestTokens.AppId, id, new Dictionary<string, string> { ["username"] = id, ["Token"] = RoomTestTokens.For(id) }, inbox), inbox);
    }

    [Fact]
    public void A_kept_seat_runs_out_at_its_grace_time_and_the_others_hear_its_member_left()
    {
        // Virtual time moves only on Advance, which lets a 60-second grace time pass without
        // waiting.
        var clock = new Tavlito.Engine.Hosting.VirtualTime();
        var core = new RoomServiceCore(Options, new RoomTestTokens(), clock);
        var (ann, annInbox) = Connect(core, "ann");
        var (bob, _) = Connect(core, "bob");
        ann.CreateRoom("r", new RoomSettings { MaxPlayers = 2, PlayerTtlSeconds = 60 }, "ann");
        bob.JoinRoom("r", "bob");
        ann.SetOpen(false);
        bob.Disconnect();
        Assert.Equal(60, annInbox.Notices.OfType<RoomNotice.PlayerAway>().Single().Seconds);

        clock.Advance(TimeSpan.FromSeconds(59.5));
        var (back, backInbox) = Connect(core, "bob");
        // At 59.5 of 60 seconds the seat is still held, and the notice carries 1 with half a
        // second left. Finding the seat neither takes it nor renews its time, as the next step
        // shows.
        back.FindSeat("r");
        Assert.Equal(new RoomNotice.SeatFound("r", 1), backInbox.Notices.Last());
        Assert.DoesNotContain(annInbox.Notices, n => n is RoomNotice.PlayerLeft);

        // Now 60.5 seconds have passed since bob disconnected, so the seat is given up and ann
        // hears PlayerLeft.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("bob", Assert.IsType<RoomNotice.PlayerLeft>(annInbox.Notices.Last()).Player.UserId);
        back.RejoinRoom("r");
        Assert.Equal(RoomErrors.SeatGone, backInbox.LastFailure.Code);
        // The room outlives the lost seat because ann is still in it.
        Assert.Equal(1, core.RoomCount);
    }

    [Fact]
    public void A_grace_time_longer_than_the_service_allows_is_refused()
    {
        var (_, session, inbox) = Connected();
        // Tries one second above the allowed range, then a negative time below it.
        session.CreateRoom("r", new RoomSettings { PlayerTtlSeconds = Options.MaxPlayerTtlSeconds + 1 }, "ann");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
        session.CreateRoom("r", new RoomSettings { PlayerTtlSeconds = -1 }, "ann");
        Assert.Equal(RoomErrors.InvalidArgument, inbox.LastFailure.Code);
    }
}
