/*
 * Turns room notices, lobby listings and property sets into UTF-8 JSON by driving a Utf8JsonWriter
 * by hand. The public entry points all go through Write, which lends a per-thread buffer and
 * writer to a callback and returns a copy of what it wrote. WriteNotice picks the frame by the
 * notice's runtime type and builds it from the smaller helpers for members, listings, views and
 * values. Because the scratch state belongs to the thread, a callback has to stay synchronous and
 * must not call Write again, which would reset the frame in progress.
 */
using System.Buffers;
using System.Text.Json;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Contracts;

/// <summary>
/// The service's side of the room protocol's frames, written straight to UTF-8: a notice, a listing or a set of
/// properties becomes its frame in one pass, with no document in between. The text is the same as the document
/// form would give (the same names, order and escaping), so either side can read what the other wrote.
/// </summary>
public static class RoomWireWriter
{
    // one scratch buffer per thread; a frame is copied out of it, and a rare large one (a long room list) is not kept
    const int KeptScratchBytes = 64 * 1024;
    /// <summary>
    /// No initializer here: on a thread-static field it would run for one thread only and leave
    /// null on the others, so Write creates both objects on first use.
    /// </summary>
    [ThreadStatic] static ArrayBufferWriter<byte>? scratch;
    [ThreadStatic] static Utf8JsonWriter? writer;

    /// <summary>The frame that carries a notice to a client, in UTF-8.</summary>
    public static byte[] Encode(RoomNotice notice) => Write(notice, WriteNotice);

    /// <summary>A room as the lobby lists it, as the JSON object its grain passes on.</summary>
    public static string ListingJson(LobbyListing listing) => System.Text.Encoding.UTF8.GetString(Write(listing, WriteListing));

    /// <summary>A set of properties as a JSON object.</summary>
    public static string PropertiesJson(IReadOnlyDictionary<string, object> properties) =>
        System.Text.Encoding.UTF8.GetString(Write(properties, WriteProperties));

    /// <summary>
    /// The value travels beside the callback, so the callers can pass plain static methods that
    /// capture nothing.
    /// </summary>
    static byte[] Write<T>(T value, Action<Utf8JsonWriter, T> write)
    {
        var buffer = scratch ??= new ArrayBufferWriter<byte>(1024);
        // Rewinds to the start but keeps the allocated array. It also drops bytes left by an
        // earlier call whose callback threw.
        buffer.ResetWrittenCount();
        var w = writer ??= new Utf8JsonWriter(buffer);
        // Clears the nesting state as well as the target. After an exception in mid-frame the
        // writer still believes an object is open, and the next frame would fail or come out
        // wrong.
        w.Reset(buffer);
        write(w, value);
        // The writer holds its last bytes back until it is flushed; without this WrittenSpan would
        // miss the end of the frame.
        w.Flush();
        // The copy is needed because the next call on this thread overwrites the same array.
        var bytes = buffer.WrittenSpan.ToArray();
        // Judges the size of the array, not of this frame: a capacity of exactly 65,536 bytes
        // stays, anything above is let go and the next call starts again at 1,024.
        if (buffer.Capacity > KeptScratchBytes) (scratch, writer) = (null, null);
        return bytes;
    }

    /// <summary>
    /// Each case writes "op" first and then its own fields inside the one object opened here, so a
    /// seat notice becomes {"op":…,"name":"a","seconds":30}. A new kind of notice needs its own
    /// case, or it ends in the throwing default.
    /// </summary>
    static void WriteNotice(Utf8JsonWriter w, RoomNotice notice)
    {
        w.WriteStartObject();
        switch (notice)
        {
            case RoomNotice.OnMaster:
                Op(w, RoomOps.Master);
                // Only this frame carries the protocol version.
                w.WriteNumber("v", RoomWire.Version);
                break;
            case RoomNotice.JoinedLobby: Op(w, RoomOps.Lobby); break;
            case RoomNotice.LeftLobby: Op(w, RoomOps.LeftLobby); break;
            case RoomNotice.RoomList l:
                Op(w, RoomOps.Rooms);
                w.WriteStartArray("rooms");
                foreach (var room in l.Rooms) WriteListing(w, room);
                w.WriteEndArray();
                break;
            case RoomNotice.RoomsChanged c:
                Op(w, RoomOps.RoomsChanged);
                w.WriteStartArray("changed");
                foreach (var room in c.Changed) WriteListing(w, room);
                w.WriteEndArray();
                WriteTexts(w, "removed", c.Removed);
                break;
            case RoomNotice.JoinedRoom j:
                Op(w, RoomOps.Joined);
                w.WritePropertyName("room");
                WriteView(w, j.Room);
                w.WriteNumber("actor", j.ActorNumber);
                w.WriteBoolean("created", j.Created);
                w.WriteBoolean("rejoined", j.Rejoined);
                break;
            case RoomNotice.LeftRoom: Op(w, RoomOps.Left); break;
            case RoomNotice.RoomFound f:
                Op(w, RoomOps.Found);
                w.WritePropertyName("room");
                WriteListing(w, f.Room);
                break;
            case RoomNotice.PlayerEntered p: Player(w, RoomOps.Entered, p.Player); break;
            case RoomNotice.PlayerLeft p: Player(w, RoomOps.PlayerLeft, p.Player); break;
            case RoomNotice.MasterSwitched m: Player(w, RoomOps.MasterSwitched, m.NewMaster); break;
            case RoomNotice.PlayerAway a:
                Player(w, RoomOps.Away, a.Player);
                // Can still be added here because Player leaves the frame's object open.
                w.WriteNumber("seconds", a.Seconds);
                break;
            case RoomNotice.PlayerReturned r: Player(w, RoomOps.Returned, r.Player); break;
            case RoomNotice.SeatFound f:
                Op(w, RoomOps.SeatFound);
                w.WriteString("name", f.Room);
                w.WriteNumber("seconds", f.Seconds);
                break;
            case RoomNotice.PropertiesChanged p:
                Op(w, RoomOps.Props);
                w.WritePropertyName("changed");
                WriteProperties(w, p.Changed);
                break;
            case RoomNotice.FlagsChanged f:
                Op(w, RoomOps.Flags);
                w.WriteBoolean("open", f.IsOpen);
                w.WriteBoolean("visible", f.IsVisible);
                break;
            case RoomNotice.Event e:
                Op(w, RoomOps.Event);
                w.WriteNumber("code", e.Code);
                w.WritePropertyName("content");
                // Event content obeys the same rule as a property value: null, an int or a string.
                WriteValue(w, e.Content);
                w.WriteNumber("sender", e.SenderActorNumber);
                w.WriteString("user", e.SenderUserId);
                break;
            case RoomNotice.OperationFailed f:
                Op(w, RoomOps.Failed);
                // Goes out as the text ToString gives, so a change to that text changes the frame.
                w.WriteString("operation", f.Operation.ToString());
                w.WriteString("code", f.Code);
                w.WriteString("message", f.Message);
                break;
            // Also reached by a null notice. Nothing half-written gets out, since Write copies the
            // buffer only after the callback returns.
            default: throw new ArgumentOutOfRangeException(nameof(notice));
        }
        w.WriteEndObject();
    }

    static void Op(Utf8JsonWriter w, string op) => w.WriteString("op", op);

    /// <summary>
    /// Writes the operation and the player, then returns with the outer object unclosed;
    /// WriteNotice closes it.
    /// </summary>
    static void Player(Utf8JsonWriter w, string op, RoomMember member)
    {
        Op(w, op);
        w.WritePropertyName("player");
        WriteMember(w, member);
    }

    static void WriteMember(Utf8JsonWriter w, RoomMember m)
    {
        w.WriteStartObject();
        w.WriteNumber("actor", m.ActorNumber);
        w.WriteString("user", m.UserId);
        w.WriteString("name", m.Name);
        // Written only when true, so a reader has to take a missing "inactive" as false.
        if (m.IsInactive) w.WriteBoolean("inactive", true);
        w.WriteEndObject();
    }

    /// <summary>
    /// Shared by ListingJson and the lobby frames, so a field added here shows up in both.
    /// </summary>
    static void WriteListing(Utf8JsonWriter w, LobbyListing l)
    {
        w.WriteStartObject();
        w.WriteString("name", l.Name);
        w.WriteNumber("count", l.PlayerCount);
        w.WriteNumber("max", l.MaxPlayers);
        w.WriteBoolean("open", l.IsOpen);
        w.WritePropertyName("props");
        WriteProperties(w, l.Properties);
        w.WriteEndObject();
    }

    static void WriteView(Utf8JsonWriter w, RoomView v)
    {
        w.WriteStartObject();
        w.WriteString("name", v.Name);
        w.WriteNumber("max", v.MaxPlayers);
        w.WriteBoolean("open", v.IsOpen);
        w.WriteBoolean("visible", v.IsVisible);
        w.WriteNumber("master", v.MasterActorNumber);
        w.WritePropertyName("props");
        WriteProperties(w, v.Properties);
        WriteTexts(w, "lobbyProps", v.LobbyProperties);
        w.WriteStartArray("members");
        foreach (var m in v.Members) WriteMember(w, m);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>
    /// Keys come out exactly as stored, in the dictionary's own enumeration order: "map" = 3 and
    /// "mode" = "duel" give {"map":3,"mode":"duel"}. An empty set gives {}.
    /// </summary>
    static void WriteProperties(Utf8JsonWriter w, IReadOnlyDictionary<string, object> properties)
    {
        w.WriteStartObject();
        foreach (var (key, value) in properties)
        {
            w.WritePropertyName(key);
            WriteValue(w, value);
        }
        w.WriteEndObject();
    }

    static void WriteTexts(Utf8JsonWriter w, string name, IReadOnlyList<string> texts)
    {
        w.WriteStartArray(name);
        foreach (var t in texts) w.WriteStringValue(t);
        w.WriteEndArray();
    }

    /// <summary>
    /// The match is on the exact boxed type, so a long 5 or a bool is refused just like a nested
    /// object.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case string s: w.WriteStringValue(s); break;
            default: throw RoomWire.NotAValue();
        }
    }
}
