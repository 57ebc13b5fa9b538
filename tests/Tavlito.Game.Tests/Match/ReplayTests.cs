/*
 * Runs bot matches from fixed seeds, writes their logs as replay files, and checks that reading
 * and replaying them leads to the same match. Played runs a match and writes its file, Read
 * insists that a file is accepted, and Board renders a position as one string, so that two states
 * can be compared at a glance. Other tests step through a log in both directions, follow a short
 * log made by hand, and damage a good file to see it refused.
 */
using Tavlito.Game.Match.Replays;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Match;

public sealed class ReplayTests
{
    static readonly ReplayHeader header = new(ReplayKind.Offline, new DateTimeOffset(2026, 12, 24, 15, 30, 0, TimeSpan.Zero),
        ["Mira", "Leo", "Ana", "Bot"], OwnSeat: 0, [0, 1, 2, 3]);

    static (BotMatchResult Result, MatchConfig Config, string File) Played(MyGameMode mode, int seats, int seed)
    {
        var result = BotMatchRunner.Run(mode, seats, seed);
        Assert.True(result.Completed);
        var config = new MatchConfig(mode, [.. result.State.Seats.Select(s => s.Id)], 0, "");
        // The shared header names four players. It is cut to the number of seats because TryRead
        // refuses a file whose names do not match the match's seats.
        var h = header with { Names = header.Names.Take(seats).ToList(), Avatars = header.Avatars.Take(seats).ToList() };
        return (result, config, ReplayFile.Write(h, config, result.Log));
    }

    /// <summary>Where every pawn stands, joints included: what the viewer draws.</summary>
    static string Board(MatchState m) => string.Join(" ", m.Seats.SelectMany(s => s.Pawns.Select(p =>
        $"{p.SeatIndex}.{p.Index}@{p.Position}{(p.InJoint ? "j" : "")}{(s.CanEnterHome ? "" : "L")}")));

    static Replay Read(string text)
    {
        Assert.True(ReplayFile.TryRead(text, out var replay, out var error), error);
        return replay!;
    }

    [Theory]
    [InlineData(MyGameMode.Classic, 2, 3)]
    [InlineData(MyGameMode.Master, 4, 8)]
    [InlineData(MyGameMode.Master, 3, 21)]
    [InlineData(MyGameMode.Quick, 4, 5)]
    public void A_played_match_replays_to_the_same_board_and_order(MyGameMode mode, int seats, int seed)
    {
        var (result, _, file) = Played(mode, seats, seed);
        var replay = Read(file);

        Assert.Equal(result.FinishOrder, replay.Match.FinalOrder);
        Assert.Equal(seats, replay.Header.Names.Count);
        // A target past the end stops at the last record, so int.MaxValue means the end whatever
        // the log's length.
        replay.Match.Seek(int.MaxValue);
        Assert.True(replay.Match.AtEnd);
        // Board marks a locked home column with L, so the locks are compared along with positions
        // and joints.
        Assert.Equal(Board(result.State), Board(replay.Match.State));
        Assert.Equal(result.FinishOrder, replay.Match.Finished);
    }

    [Theory]
    [MemberData(nameof(BotMatchTests.ModesAndSeats), MemberType = typeof(BotMatchTests))]
    public void Every_bot_match_replays_under_the_rules(MyGameMode mode, int seats)
    {
        // Stall lifts of every kind, joints, captures and finishes all come up across these seeds.
        for (int seed = 0; seed < 60; seed++)
        {
            var (result, _, file) = Played(mode, seats, seed);
            Assert.True(ReplayFile.TryRead(file, out var replay, out var error), $"seed {seed}: {error}");
            replay!.Match.Seek(int.MaxValue);
            Assert.Equal(Board(result.State), Board(replay.Match.State));
        }
    }

    [Fact]
    public void Stepping_back_and_forward_lands_on_the_same_positions()
    {
        var replay = Read(Played(MyGameMode.Master, 4, 8).File).Match;
        // seen[k] is the board after k records, with the start at seen[0], hence one entry more
        // than there are records.
        var seen = new List<string> { Board(replay.State) };
        while (replay.StepForward()) seen.Add(Board(replay.State));
        Assert.Equal(replay.Records.Count + 1, seen.Count);

        // Back one record at a time, from the end to the start.
        for (int k = replay.Records.Count - 1; k >= 0; k--)
        {
            Assert.True(replay.StepBack());
            Assert.Equal(seen[k], Board(replay.State));
        }
        Assert.False(replay.StepBack());
        // Jumps in both directions.
        foreach (int k in new[] { 400, 17, 399, 401, 0, replay.Records.Count })
        {
            replay.Seek(k);
            Assert.Equal(seen[Math.Min(k, replay.Records.Count)], Board(replay.State));
        }
    }

    [Fact]
    public void The_seat_to_play_follows_the_turns_finishes_and_leaves()
    {
        // The third argument is the seat that plays first, here seat 1, so the turn passes from 1
        // to 2 and then round to 0.
        var config = new MatchConfig(MyGameMode.Classic, ["_BOT0", "_BOT1", "_BOT2"], 1, "");
        List<MatchLogRecord> records =
        [
            new() { Kind = MatchLogKind.Roll, Seat = 1, Value = 6 },
            new() { Kind = MatchLogKind.Move, Seat = 1, Pawn = 2, Value = 6, From = -1, To = 0, Square = "R13" },
            new() { Kind = MatchLogKind.Roll, Seat = 1, Value = 3 },
            new() { Kind = MatchLogKind.Move, Seat = 1, Pawn = 2, Value = 3, From = 0, To = 3, Square = "R16" },
            new() { Kind = MatchLogKind.TurnEnd, Seat = 1 },
            new() { Kind = MatchLogKind.Roll, Seat = 2, Value = 4 },
            new() { Kind = MatchLogKind.SeatLeft, Seat = 2 },
            new() { Kind = MatchLogKind.Roll, Seat = 0, Value = 1 },
        ];
        var replay = new MatchReplay(config, records);
        Assert.Equal(1, replay.CurrentSeat);
        replay.Seek(4);
        Assert.Equal(3, replay.State.Seats[1].Pawns[2].Position);
        replay.Seek(5);
        Assert.Equal(2, replay.CurrentSeat);
        // Seven records in, seat 2 has rolled and left without a TurnEnd; leaving alone hands the
        // turn to seat 0.
        replay.Seek(7);
        Assert.True(replay.HasLeft(2));
        Assert.Equal(0, replay.CurrentSeat);
        Assert.Null(replay.FinalOrder);
        // One entry per seat: seat 0 has not rolled and shows 0, seat 1's 3 has replaced its 6,
        // and seat 2 keeps its 4 after leaving.
        Assert.Equal([0, 3, 4], replay.LastRoll);
        replay.Seek(8);
        Assert.Equal([1, 3, 4], replay.LastRoll);
    }

    public static TheoryData<string, Func<string, string>, string> DamagedFiles() => new()
    {
        { "empty", _ => "", "The file is empty." },
        { "a picture", _ => "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR", ReplayFile.NotAReplay },
        { "a bare match log", f => string.Join('\n', f.Split('\n').Skip(1)), ReplayFile.NotAReplay },
        { "some other JSON", _ => "{\"name\":\"tavlito\",\"version\":\"1.0\"}\n", ReplayFile.NotAReplay },
        { "a newer format", f => f.Replace("\"format\":1", "\"format\":2"), "newer Tavlito (format 2); this one reads format 1" },
        { "cut off mid-line", f => f[..(f.IndexOf("\"type\":\"move\"", StringComparison.Ordinal) + 20)], "(line 4): it is not readable" },
        { "no configuration", f => f.Split('\n')[0], "(line 2): the match's configuration is missing" },
        { "a pawn that lands elsewhere", f => ReplaceFirst(f, "\"to\":0,", "\"to\":5,"), "lands at 0, not 5" },
        { "a roll lost", f => RemoveLine(f, 2), "(line 3): seat 0 moves 6, but rolled nothing" },
        { "a move by the wrong seat", f => ReplaceFirst(f, "{\"type\":\"roll\",\"seat\":0", "{\"type\":\"roll\",\"seat\":1"), "(line 3): seat 1 rolls, but it is seat 0's turn" },
        { "an unknown record", f => f.Replace("\"type\":\"turnEnd\"", "\"type\":\"teleport\""), "\"teleport\" is not a kind of record" },
        { "a wrong final order", f => f.Replace("{\"type\":\"finalOrder\",\"order\":[", "{\"type\":\"finalOrder\",\"order\":[9,"), "the final order 9," },
        { "a seat number as text", f => ReplaceFirst(f, "\"seat\":0", "\"seat\":\"0\""), "its seat is not a whole number" },
        { "names for other seats", f => f.Replace("[\"Mira\",\"Leo\"]", "[\"Mira\"]"), "(line 1): it names 1 seats for a match of 2" },
        { "a line too long", f => f.Replace("\"square\":\"R0\"", "\"square\":\"" + new string('x', ReplayFile.MaxLineLength) + "\""), "the line is too long" },
        { "a record after the end", f => f + "{\"type\":\"roll\",\"seat\":0,\"value\":2}\n", "the log goes on after the match's final order" },
    };

    static string ReplaceFirst(string s, string what, string with)
    {
        int i = s.IndexOf(what, StringComparison.Ordinal);
        // A pattern that is not in the file fails here by name, instead of leaving the file
        // undamaged and the test failing with a misleading reason.
        Assert.True(i >= 0, $"no {what}");
        return s[..i] + with + s[(i + what.Length)..];
    }

    static string RemoveLine(string s, int index)
    {
        var lines = s.Split('\n').ToList();
        lines.RemoveAt(index);
        return string.Join('\n', lines);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_refused_with_one_clear_line(string what, Func<string, string> damage, string expected)
    {
        // The same file must be accepted undamaged first, so that the refusal below can be put
        // down to the damage.
        var file = Played(MyGameMode.Classic, 2, 3).File;
        Assert.True(ReplayFile.TryRead(file, out _, out _));

        Assert.False(ReplayFile.TryRead(damage(file), out var replay, out var error), what);
        Assert.Null(replay);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void A_file_larger_than_any_replay_is_refused_before_it_is_read()
    {
        // Spaces take one byte each, so this text is one byte over the limit. The message is about
        // size, not about an empty or foreign file, which shows that the size is checked first.
        Assert.False(ReplayFile.TryRead(new string(' ', (int)ReplayFile.MaxBytes + 1), out _, out var error));
        Assert.Equal("The replay is too large to be one of ours.", error);
    }
}
