/*
 * Pins the formats a match shares with other devices and with its log: event codes, integer and
 * chat payloads, and JSON lines. The payload parsers get accepted and refused input and must
 * report a refusal through their bool result. Expected codes and JSON are written as literals, so
 * a changed constant or property name fails here instead of changing both sides of the comparison.
 */
using Tavlito.Game.Rooms;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Tests.MatchScreen;

public sealed class MatchProtocolTests
{
    // The codes other devices send: the one place that spells them out.
    [Fact]
    public void Event_codes_are_the_ones_on_the_wire()
    {
        // The arrays are compared position by position, so a code and its constant must keep the
        // same place in both lists.
        Assert.Equal(new byte[] { 50, 51, 172, 175, 176, 177, 178 }, new[]
        {
            MatchEvents.DiceRoll, MatchEvents.PawnMove, MatchEvents.TurnFinished, MatchEvents.ChatPhrase,
            MatchEvents.ChatEmoji, MatchEvents.FriendRequest, MatchEvents.PlayerFinished,
        });
        Assert.Equal(new byte[] { 171, 173, 174 }, new[] { MatchmakingEvents.StartPrivateMatch, MatchmakingEvents.AddBots, MatchmakingEvents.StartMatch });
        Assert.All(new byte[] { 171, 173, 174 }, code => Assert.True(MatchmakingEvents.IsMatchmaking(code)));
        // 172 lies between the matchmaking codes 171 and 173, so a plain range check from 171 to
        // 174 would fail here.
        Assert.All(new byte[] { 50, 172, 178, 198 }, code => Assert.False(MatchmakingEvents.IsMatchmaking(code)));
    }

    /// <summary>
    /// The count must match exactly, neither fewer nor more. Signs and spaces are refused even
    /// where a lenient integer parse would take them, and 99999999999 does not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("6;2", 2, true)]
    [InlineData("0;1;6", 3, true)]
    [InlineData("6", 2, false)]
    [InlineData("6;2;1", 2, false)]
    [InlineData("-1;2", 2, false)]
    [InlineData("+6;2", 2, false)]
    [InlineData("6; 2", 2, false)]
    [InlineData("99999999999;2", 2, false)]
    [InlineData("", 2, false)]
    [InlineData(null, 2, false)]
    public void Integer_payloads_must_be_exactly_the_listed_decimals(string? text, int count, bool ok) =>
        Assert.Equal(ok, MatchEvents.TryInts(text, count, out _));

    [Fact]
    public void Integer_payloads_refuse_other_content_types_and_oversized_texts()
    {
        // TryInts wants text, so even a plain integer is refused; TryInt below takes an int or its
        // decimal text, but not 3.5.
        Assert.False(MatchEvents.TryInts(42, 1, out _));
        Assert.False(MatchEvents.TryInts(new string('1', MatchEvents.MaxTextLength + 1), 1, out _));
        Assert.True(MatchEvents.TryInt(3, out var a) && a == 3);
        Assert.True(MatchEvents.TryInt("3", out var b) && b == 3);
        Assert.False(MatchEvents.TryInt(3.5, out _));
    }

    /// <summary>
    /// The name is whatever follows the last semicolon, so the head may hold semicolons itself, as
    /// in ";D", or be empty.
    /// </summary>
    [Theory]
    [InlineData(";D;alice", ";D", "alice")]
    [InlineData("Hi;bob", "Hi", "bob")]
    [InlineData("12;carol", "12", "carol")]
    [InlineData(";alice", "", "alice")]
    public void Chat_payloads_split_at_the_last_semicolon(string text, string head, string name)
    {
        Assert.True(MatchEvents.TrySplitLast(text, out var h, out var n));
        Assert.Equal((head, name), (h, n));
    }

    /// <summary>
    /// An empty name is refused, although an empty head is accepted above.
    /// </summary>
    [Theory]
    [InlineData("no separator")]
    [InlineData("ends with;")]
    public void Chat_payloads_without_a_sender_are_refused(string text) => Assert.False(MatchEvents.TrySplitLast(text, out _, out _));

    [Fact]
    public void The_log_writes_one_compact_json_line_per_record()
    {
        var log = new JsonLinesMatchLog();
        log.Config("Master", ["_BOT0", "me"], 1, "1,2;2.5,2");
        log.Write(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = 1, Value = 6 });
        // Value comes out as "dice" for a move but as "value" for a roll, and JointFormed becomes
        // "joint":"formed".
        log.Write(new MatchLogRecord
        {
            Kind = MatchLogKind.Move, Seat = 1, Pawn = 2, Value = 4, From = 3, To = 5, Square = "R31",
            Captured = [new PawnRef(0, 1), new PawnRef(0, 3)], JointFormed = true,
        });
        log.Write(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = 1 });
        log.Write(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = 0, Reason = "third six" });
        // Seat 0 must still be written, while the unset Reason must leave no property behind.
        log.Write(new MatchLogRecord { Kind = MatchLogKind.StallLift, Seat = 0 });
        log.Write(new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = 1, Place = 1 });
        // No seat is set and none is expected in the line: the properties written depend on the
        // kind of record.
        log.Write(new MatchLogRecord { Kind = MatchLogKind.FinalOrder, Order = [1, 0] });
        Assert.Equal(
        [
            "{\"type\":\"config\",\"mode\":\"Master\",\"seats\":[\"_BOT0\",\"me\"],\"firstPlayer\":1,\"botText\":\"1,2;2.5,2\"}",
            "{\"type\":\"roll\",\"seat\":1,\"value\":6}",
            "{\"type\":\"move\",\"seat\":1,\"pawn\":2,\"dice\":4,\"from\":3,\"to\":5,\"square\":\"R31\",\"captured\":[{\"seat\":0,\"pawn\":1},{\"seat\":0,\"pawn\":3}],\"joint\":\"formed\"}",
            "{\"type\":\"turnEnd\",\"seat\":1}",
            "{\"type\":\"turnEnd\",\"seat\":0,\"reason\":\"third six\"}",
            "{\"type\":\"stallLift\",\"seat\":0}",
            "{\"type\":\"finish\",\"seat\":1,\"place\":1}",
            "{\"type\":\"finalOrder\",\"order\":[1,0]}",
        ], log.Lines);
    }
}
