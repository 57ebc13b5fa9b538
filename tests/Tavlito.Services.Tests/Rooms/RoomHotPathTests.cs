/*
 * Tests the parts that a busy room service runs most, each without a server. RoomEventFrames reads
 * a simple event frame straight from its bytes and returns false for a form it does not take,
 * which sends the frame on to the full reader; the frames it builds are read back through
 * RoomWire. ListingIndex and RoomIndex cover which rooms a random join is offered and in which
 * shard a room is kept. ConnectionClock runs on real time, so its test allows for one tick of
 * inaccuracy.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tavlito.Services.Contracts;
using Tavlito.Services.Hosting.Realtime.Connections;
using Tavlito.Services.Hosting.Realtime.Rooms;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>The short paths of the room service: the event frame read and written in UTF-8, the open-room index, the clock.</summary>
public sealed class RoomHotPathTests
{
    /// <summary>
    /// TryRead returns the code and the place of the content inside the frame, not a parsed value.
    /// The expected content is therefore raw JSON with its quotes, "null" for an explicit null and
    /// empty when the field is missing. Field order and spaces make no difference, and 0 and 255
    /// are both accepted.
    /// </summary>
    [Theory]
    [InlineData("""{"op":"event","code":50,"content":"4;1|7|99"}""", 50, "\"4;1|7|99\"")]
    [InlineData("""{ "content" : 12 , "code":0, "op":"event" }""", 0, "12")]
    [InlineData("""{"op":"event","code":255,"content":null}""", 255, "null")]
    [InlineData("""{"op":"event","code":172}""", 172, "")]
    [InlineData("""{"op":"event","code":175,"content":"héllo ünïcode"}""", 175, "\"héllo ünïcode\"")]
    public void A_plain_event_frame_is_read_without_a_document(string frame, int code, string content)
    {
        var bytes = Encoding.UTF8.GetBytes(frame);
        Assert.True(RoomEventFrames.TryRead(bytes, 4096, out var read, out var range));
        Assert.Equal(code, read);
        // The range counts bytes, so it must slice the byte array; in the frame with accented
        // letters, positions in the string would be different.
        Assert.Equal(content, Encoding.UTF8.GetString(bytes.AsSpan()[range]));
    }

    // anything but the plainest form goes to the full reader, which answers it (or refuses it) as before
    [Theory]
    [InlineData("""{"op":"event","code":50,"content":"a\u0041"}""")]
    [InlineData("""{"op":"event","code":50,"content":"\ud800"}""")]
    [InlineData("""{"op":"event","code":50,"code":51,"content":"x"}""")]
    [InlineData("""{"op":"event","op":"event","code":50}""")]
    [InlineData("""{"op":"event","code":256,"content":"x"}""")]
    [InlineData("""{"op":"event","code":-1}""")]
    [InlineData("""{"op":"event","code":5.5}""")]
    [InlineData("""{"op":"event","code":50,"content":2147483648}""")]
    [InlineData("""{"op":"event","code":50,"content":true}""")]
    [InlineData("""{"op":"event","code":50,"content":{"a":1}}""")]
    [InlineData("""{"op":"event","code":50,"extra":1}""")]
    [InlineData("""{"op":"event","code":50} {}""")]
    [InlineData("""{"op":"event","code":50""")]
    [InlineData("""{"op":"join","code":50}""")]
    [InlineData("""{"code":50,"content":"x"}""")]
    [InlineData("""["op","event"]""")]
    public void Anything_else_is_left_to_the_full_reader(string frame) =>
        Assert.False(RoomEventFrames.TryRead(Encoding.UTF8.GetBytes(frame), 4096, out _, out _));

    /// <summary>
    /// The limit counts characters. Each 'é' takes two bytes in UTF-8, so a limit counted in bytes
    /// would already turn the first call down.
    /// </summary>
    [Fact]
    public void A_text_longer_than_the_limit_is_left_to_the_full_reader_which_refuses_it()
    {
        var frame = Encoding.UTF8.GetBytes($$"""{"op":"event","code":50,"content":"{{new string('é', 2049)}}"}""");
        // 4098 bytes, 2049 characters: within a limit of 4096 characters
        Assert.True(RoomEventFrames.TryRead(frame, 4096, out _, out _));
        // 2049 characters are one more than 2048.
        Assert.False(RoomEventFrames.TryRead(frame, 2048, out _, out _));
    }

    [Theory]
    [InlineData("4;1")]
    [InlineData(7)]
    [InlineData(null)]
    [InlineData("quote \" and backslash \\ and ünïcode")]
    public void The_frame_every_receiver_gets_reads_back_as_the_event_that_was_sent(object? content)
    {
        var user = "account \"7\"";
        // Build takes the content and the user already encoded as JSON, so the quotes in both have
        // to be escaped before they get there.
        var bytes = RoomEventFrames.Build(51, RoomEventFrames.Content(content), 3, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(user));
        var frame = RoomWire.TryParse(bytes, out var op, out var error);
        Assert.True(frame is not null, error);
        // The notice is compared by value, including the type of the boxed content: 7 must come
        // back as an int, as a long 7 would not be equal.
        Assert.Equal(new RoomNotice.Event(51, content, 3, user), RoomWire.Decode(frame!, op));
    }

    /// <summary>
    /// The listing as the JSON text that Publish takes. The defaults describe an open room for four
    /// with a matching "m", so each test line names only what differs.
    /// </summary>
    static string Listing(string name, int count, int max = 4, bool open = true, string m = "Quick2") =>
        RoomWireWriter.ListingJson(new LobbyListing(name, count, max, open, new Dictionary<string, object> { ["m"] = m }));

    [Fact]
    public void A_random_join_sees_only_open_visible_rooms_with_a_seat_oldest_first_spread_over_seats_and_at_most_the_limit()
    {
        var index = new ListingIndex();
        index.Publish("full", Listing("full", 4), 1, true);
        index.Publish("closed", Listing("closed", 1, open: false), 2, true);
        index.Publish("hidden", Listing("hidden", 1), 3, false);
        index.Publish("other", Listing("other", 1, m: "Classic4"), 4, true);
        index.Publish("young", Listing("young", 1), 9, true);
        index.Publish("old", Listing("old", 3), 5, true);
        index.Publish("middle", Listing("middle", 2), 7, true);
        var expected = """{"m":"Quick2"}""";
        // The first four drop out for having no seat, being closed, being published as not
        // visible, and having another "m". The rest follow the number given to Publish (5, 7, 9),
        // not the order of the calls.
        Assert.Equal(["old", "middle", "young"], index.Candidates(expected, 4, 10));
        // the oldest room's one seat was just offered: a join that comes at the same time goes to the next room first
        Assert.Equal(["middle", "young", "old"], index.Candidates(expected, 4, 10));
        // "middle" has two free seats, so after leading the previous list it may lead once more.
        // The limit of 2 cuts the list after sorting, which drops "old" from the end.
        Assert.Equal(["middle", "young"], index.Candidates(expected, 4, 2));
        // a room that fills up, or goes, is no candidate any more; one that opens a seat is again
        index.Publish("old", Listing("old", 4), 5, true);
        // A null listing takes the room out of the index.
        index.Publish("middle", null, 7, false);
        index.Publish("full", Listing("full", 3), 1, true);
        Assert.Equal(["full", "young"], index.Candidates(expected, 4, 10));
        // Only the middle argument changes, from 4 to 2, and the rooms listed with a maximum of 4
        // are no longer offered.
        Assert.Empty(index.Candidates(expected, 2, 10));
    }

    /// <summary>
    /// A name must give the same key each time, or a room could be published in one shard and
    /// looked for in another. 200 names are enough to reach all four shards, and the keys must be
    /// exactly those numbered 0 to 3.
    /// </summary>
    [Fact]
    public void Every_room_name_falls_in_one_shard_and_all_shards_are_used()
    {
        var options = new RoomServiceOptions { MatchmakingShards = 4 };
        var shards = Enumerable.Range(0, 200).Select(i => RoomIndex.ShardKey("1:m$Quick2", $"room-{i}", options)).ToList();
        Assert.Equal(RoomIndex.ShardKey("1:m$Quick2", "room-7", options), shards[7]);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => RoomIndex.ShardKey("1:m$Quick2", i)).Order(), shards.Distinct().Order());
    }

    /// <summary>
    /// Records each run and returns the next deadline, 30 ms later, or null to stop. With three
    /// runs asked for, the first two reschedule and the third ends it. The lock is there because
    /// the clock runs it while the test reads the same list.
    /// </summary>
    sealed class Ticks(List<long> seen, int times) : IClockTask
    {
        public long? Due(long now)
        {
            lock (seen) seen.Add(now);
            return seen.Count < times ? now + 30 : null;
        }
    }

    [Fact]
    public async Task The_clock_runs_each_deadline_once_in_its_tick_and_again_when_asked()
    {
        using var clock = new ConnectionClock(TimeSpan.FromMilliseconds(10));
        var seen = new List<long>();
        var start = Environment.TickCount64;
        clock.Schedule(new Ticks(seen, 3), start + 50);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Waits for the runs instead of a fixed time, up to ten seconds, so a slow machine does
        // not fail the test.
        while (DateTime.UtcNow < deadline) { lock (seen) if (seen.Count >= 3) break; await Task.Delay(10); }
        // Over three times the 30 ms interval, so a fourth run would show up before the count is
        // checked.
        await Task.Delay(100);
        lock (seen)
        {
            Assert.Equal(3, seen.Count);
            // never more than a tick early, and in order
            Assert.True(seen[0] >= start + 40, $"ran {seen[0] - start} ms after scheduling");
            // Runs are asked for 30 ms apart; one early tick of 10 ms leaves at least 20.
            Assert.True(seen[1] - seen[0] >= 20 && seen[2] - seen[1] >= 20);
        }
    }
}
