/*
 * Checks what RoomWireWriter.Encode writes by passing sample notices through the reading side,
 * RealtimeFrames.TryParse and then RoomWire.Decode, and encoding the result again. Other tests pin
 * exact JSON text, the refusal of an unsupported property value and a list of 2,000 rooms. Two of
 * them encode a short notice straight after the hard case, so leftovers in the writer would show.
 * The static samples are shared by the tests and must stay unchanged.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tavlito.Services.Contracts;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Tests.Rooms;

/// <summary>The service writes its frames straight to UTF-8; the clients read them with the document reader.</summary>
public sealed class RoomWireWriterTests
{
    /// <summary>
    /// The quotes would end the JSON string early if the writer copied the name unescaped.
    /// </summary>
    static readonly RoomMember Ann = new(1, "acc-1", "Ann \"the\" <b>");
    static readonly RoomMember Bob = new(2, "acc-2", "Bøb 🎲") { IsInactive = true };
    /// <summary>
    /// Mixes an integer with text and puts a non-ASCII letter and a line break in a key, so keys
    /// need escaping as well as values.
    /// </summary>
    static readonly Dictionary<string, object> Props = new() { ["m"] = "ludo", ["stake"] = 500, ["é\n"] = "x\u2028y" };
    static readonly LobbyListing Listing = new("room \\ one", 2, 4, true, Props);

    /// <summary>
    /// A notice type without a row here is not covered by the round trip, so a new one needs
    /// adding. Empty lists and text, integer and null event content have rows of their own.
    /// </summary>
    public static TheoryData<RoomNotice> Notices() =>
    [
        new RoomNotice.OnMaster(), new RoomNotice.JoinedLobby(), new RoomNotice.LeftLobby(), new RoomNotice.LeftRoom(),
        new RoomNotice.RoomList([Listing, Listing with { Name = "two", Properties = new Dictionary<string, object>() }]),
        new RoomNotice.RoomList([]),
        new RoomNotice.RoomsChanged([Listing], ["gone", "ünï"]),
        new RoomNotice.JoinedRoom(new RoomView("r", 4, false, true, 2, Props, ["m", "stake"], [Ann, Bob]), 2, Created: false, Rejoined: true),
        new RoomNotice.RoomFound(Listing),
        new RoomNotice.PlayerEntered(Ann), new RoomNotice.PlayerLeft(Bob), new RoomNotice.MasterSwitched(Ann),
        new RoomNotice.PlayerAway(Bob, 30), new RoomNotice.PlayerReturned(Ann),
        new RoomNotice.SeatFound("r", 12), new RoomNotice.PropertiesChanged(Props), new RoomNotice.FlagsChanged(false, true),
        new RoomNotice.Event(255, "4;1|7", 3, "acc-3"), new RoomNotice.Event(0, -7, 1, "acc-1"), new RoomNotice.Event(9, null, 1, "acc-1"),
        new RoomNotice.OperationFailed(RoomOperation.JoinRandom, RoomErrors.InvalidArgument, "No \"room\"."),
    ];

    [Theory]
    [MemberData(nameof(Notices))]
    public void Every_notice_reads_back_as_itself(RoomNotice notice)
    {
        var written = RoomWireWriter.Encode(notice);
        var frame = RealtimeFrames.TryParse(written, out var error);
        Assert.True(frame is not null, error);
        // Decode takes the op apart from the frame, so the round trip also relies on the writer
        // putting it in as text.
        var read = RoomWire.Decode(frame!, RoomWire.Text(frame!, "op")!);
        Assert.NotNull(read);
        // lists inside the records compare by reference, so the read notice is compared by what it writes
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(RoomWireWriter.Encode(read!)));
        Assert.Equal(notice.GetType(), read!.GetType());
    }

    [Fact]
    public void Texts_are_escaped_as_the_document_writer_escapes_them()
    {
        var member = Encoding.UTF8.GetString(RoomWireWriter.Encode(new RoomNotice.PlayerEntered(Bob)));
        Assert.Equal("""{"op":"entered","player":{"actor":2,"user":"acc-2","name":"B\u00F8b \uD83C\uDFB2","inactive":true}}""", member);
        Assert.Equal(new JsonObject { ["name"] = Ann.Name }.ToJsonString(),
            RoomWireWriter.PropertiesJson(new Dictionary<string, object> { ["name"] = Ann.Name }));
        Assert.Equal("""{"op":"event","code":9,"content":null,"sender":1,"user":"acc-1"}""",
            Encoding.UTF8.GetString(RoomWireWriter.Encode(new RoomNotice.Event(9, null, 1, "acc-1"))));
    }

    [Fact]
    public void A_value_that_is_neither_text_nor_integer_is_refused_and_the_next_frame_is_whole()
    {
        var bad = new RoomNotice.PropertiesChanged(new Dictionary<string, object> { ["a"] = 1.5 });
        // 1.5 is a double, so it must raise the invalid-argument code; the short frame encoded
        // next must hold nothing of the refused one.
        Assert.Equal(RoomErrors.InvalidArgument, Assert.Throws<RoomException>(() => RoomWireWriter.Encode(bad)).Code);
        Assert.Equal("""{"op":"left"}""", Encoding.UTF8.GetString(RoomWireWriter.Encode(new RoomNotice.LeftRoom())));
    }

    [Fact]
    public void A_long_room_list_is_written_whole()
    {
        var rooms = Enumerable.Range(0, 2_000).Select(i => Listing with { Name = $"room {i}" }).ToList();
        var frame = RealtimeFrames.TryParse(RoomWireWriter.Encode(new RoomNotice.RoomList(rooms)), out _)!;
        Assert.Equal(2_000, ((JsonArray)frame["rooms"]!).Count);
        Assert.Equal("""{"op":"lobby"}""", Encoding.UTF8.GetString(RoomWireWriter.Encode(new RoomNotice.JoinedLobby())));
    }
}
