/*
 * Translates between the JSON frames of the room protocol and the types of the room core. An
 * incoming frame passes first through TryParse, which yields the object and its "op"; the field
 * readers then take single values from it, and Decode turns a whole service frame into a
 * RoomNotice. Outgoing frames are built with Frame, Properties and Settings. TryParse reports a
 * bad frame by returning null with a reason, whereas the field readers throw RoomException, so
 * their callers must be ready to catch it. Nothing here keeps state between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlito.Services.Rooms;

namespace Tavlito.Services.Contracts;

/// <summary>Error codes of the room protocol itself (refused operations use <see cref="RoomErrors"/>).</summary>
public static class RoomWireErrors
{
    public const string UnsupportedVersion = "unsupported_version";
    public const string HelloFirst = "hello_first";
    public const string UnknownOperation = "unknown_operation";
    /// <summary>
    /// Takes the shared realtime value, so a frame refused by either protocol carries the same
    /// code.
    /// </summary>
    public const string BadFrame = RealtimeErrors.BadFrame;
}

/// <summary>Operation names of the room protocol (docs/protocol-realtime.md, "Rooms").</summary>
public static class RoomOps
{
    // client → service
    public const string Hello = "hello";
    public const string JoinLobby = "joinLobby";
    public const string LeaveLobby = "leaveLobby";
    public const string Create = "create";
    public const string Join = "join";
    public const string Random = "random";
    public const string Find = "find";
    public const string Rejoin = "rejoin";
    public const string FindSeat = "findSeat";
    public const string Leave = "leave";
    public const string SetProps = "setProps";
    public const string SetOpen = "setOpen";
    public const string SetVisible = "setVisible";
    /// <summary>
    /// Travels both ways: a client raises it with "code" and "content", and Decode reads the one
    /// that arrives with "sender" and "user" added.
    /// </summary>
    public const string Event = "event";
    public const string Pong = "pong";

    // service → client
    public const string Master = "master";
    public const string Lobby = "lobby";
    public const string LeftLobby = "leftLobby";
    public const string Rooms = "rooms";
    public const string RoomsChanged = "roomsChanged";
    public const string Joined = "joined";
    public const string Found = "found";
    public const string Left = "left";
    public const string Entered = "entered";
    public const string PlayerLeft = "playerLeft";
    public const string MasterSwitched = "masterSwitched";
    public const string Away = "away";
    public const string Returned = "returned";
    public const string SeatFound = "seatFound";
    public const string Props = "props";
    public const string Flags = "flags";
    public const string Failed = "failed";
    public const string Error = "error";
    /// <summary>
    /// Decode has no case for this or for "error" and returns null, so a receiver must handle both
    /// by their op.
    /// </summary>
    public const string Ping = "ping";
}

/// <summary>
/// JSON text frames of the room protocol: every frame is an object with "op". Property values and event contents
/// are JSON strings or JSON integers within 32 bits; nothing else is accepted.
/// </summary>
public static class RoomWire
{
    public const int Version = 1;
    public const string Path = "/ws/rooms";

    /// <summary>
    /// Returns the exception instead of throwing it, so that it fits the throw expressions in the
    /// switches below. Malformed fields thus all surface with the code InvalidArgument.
    /// </summary>
    static RoomException Bad(string message) => new(RoomErrors.InvalidArgument, message);

    /// <summary>The refusal of a value that is neither a text nor a 32-bit integer, read or written.</summary>
    internal static RoomException NotAValue() => Bad("A value must be a text or a 32-bit integer.");

    // ---- values ----

    public static JsonNode? Value(object? value) => value switch
    {
        null => null,
        int i => JsonValue.Create(i),
        string s => JsonValue.Create(s),
        _ => throw NotAValue(),
    };

    /// <summary>
    /// Accepts a number by its value, not its spelling. 5 is taken by the int case; 5.0 fails
    /// there, parses as decimal, equals its own truncation and becomes 5. 2.5 fails the truncation
    /// test and 2147483648 the range test, so both throw, as do true, arrays and objects.
    /// RoomEventFrames.TryRead declines 5.0 as content, which leaves the decision to this method.
    /// </summary>
    public static object? ReadValue(JsonNode? node)
    {
        // JsonNode represents both an absent field and an explicit JSON null as a null reference,
        // so the two cannot be told apart here.
        if (node is null) return null;
        if (node is not JsonValue value) throw NotAValue();
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number when value.TryGetValue<int>(out var i) => i,
            JsonValueKind.Number when value.TryGetValue<decimal>(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
            _ => throw NotAValue(),
        };
    }

    /// <summary>
    /// Each value must be a string or an int: another type, even a long holding a small number,
    /// makes Value throw and no object is returned.
    /// </summary>
    public static JsonObject Properties(IReadOnlyDictionary<string, object> properties)
    {
        var o = new JsonObject();
        foreach (var (key, value) in properties) o[key] = Value(value);
        return o;
    }

    /// <summary>
    /// An absent object gives an empty dictionary, but a null inside the object is refused, since
    /// the result's values are never null. One bad value fails the whole set. Keys differ by case,
    /// so "Map" and "map" are two properties.
    /// </summary>
    public static Dictionary<string, object> ReadProperties(JsonNode? node)
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        if (node is null) return result;
        if (node is not JsonObject o) throw Bad("Properties must be a JSON object.");
        foreach (var (key, value) in o)
            result[key] = ReadValue(value) ?? throw Bad($"The value of \"{RoomRules.Clip(key)}\" is missing.");
        return result;
    }

    // ---- fields ----

    public static string? Text(JsonObject frame, string name) => frame[name] switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw Bad($"\"{name}\" must be a text."),
    };

    /// <summary>
    /// Only an absent or null field counts as missing; an empty text passes and is left to the
    /// caller.
    /// </summary>
    public static string RequiredText(JsonObject frame, string name) => Text(frame, name) ?? throw Bad($"\"{name}\" is missing.");

    /// <summary>
    /// The fallback covers absence only; a value of the wrong kind throws. This is stricter than
    /// ReadValue: 5.0 is refused here, because no decimal reading is tried.
    /// </summary>
    public static int Int(JsonObject frame, string name, int fallback = 0) => frame[name] switch
    {
        null => fallback,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) => i,
        _ => throw Bad($"\"{name}\" must be a 32-bit integer."),
    };

    /// <summary>
    /// Takes JSON true or false only; the text "true" and the number 1 throw.
    /// </summary>
    public static bool Bool(JsonObject frame, string name, bool fallback) => frame[name] switch
    {
        null => fallback,
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
        _ => throw Bad($"\"{name}\" must be true or false."),
    };

    /// <summary>
    /// Absent or null gives an empty list. A single element that is null or not a text fails the
    /// whole list, so a caller never receives part of it.
    /// </summary>
    public static List<string> Texts(JsonObject frame, string name)
    {
        if (frame[name] is null) return [];
        if (frame[name] is not JsonArray array) throw Bad($"\"{name}\" must be a list of texts.");
        return [.. array.Select(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : throw Bad($"\"{name}\" must be a list of texts."))];
    }

    /// <summary>Parses one frame; null with a reason when it is not a JSON object with a text "op".</summary>
    public static JsonObject? TryParse(ReadOnlySpan<byte> utf8, out string op, out string error)
    {
        // Set first, because the out parameter needs a value on the early return below.
        op = "";
        if (RealtimeFrames.TryParse(utf8, out error) is not { } frame) return null;
        // An "op" of the wrong kind, such as 7, makes Text throw. Swallowing that leaves op empty,
        // so it ends in the same reason as an absent or empty one, and this method reports it
        // without an exception.
        try { op = Text(frame, "op") ?? ""; }
        catch (RoomException) { }
        if (op.Length == 0) { error = "The frame has no \"op\"."; return null; }
        return frame;
    }

    // ---- whole frames ----

    public static JsonObject Frame(string op, params (string name, JsonNode? value)[] fields)
    {
        // "op" goes in first and so leads the written frame. A field also named "op" would
        // overwrite it.
        var o = new JsonObject { ["op"] = op };
        // A null value is written as JSON null, not left out. A JsonNode can have only one parent,
        // so a node already placed in another frame must be cloned before it is passed here.
        foreach (var (name, value) in fields) o[name] = value;
        return o;
    }

    public static string ErrorFrame(string code, string message) =>
        Frame(RoomOps.Error, ("code", code), ("message", message)).ToJsonString();

    /// <summary>
    /// Absent fields fall back to 0, "" or false, while a field of the wrong kind throws, as does a
    /// player that is null or not an object.
    /// </summary>
    static RoomMember ReadMember(JsonNode? node) => node is JsonObject o
        ? new RoomMember(Int(o, "actor"), Text(o, "user") ?? "", Text(o, "name") ?? "") { IsInactive = Bool(o, "inactive", false) }
        : throw Bad("A player must be an object.");

    /// <summary>
    /// Only "name" is required. An absent "open" means true, and an absent "count" or "max" means
    /// 0.
    /// </summary>
    public static LobbyListing ReadListing(JsonNode? node) => node is JsonObject o
        ? new LobbyListing(RequiredText(o, "name"), Int(o, "count"), Int(o, "max"), Bool(o, "open", true), ReadProperties(o["props"]))
        : throw Bad("A room listing must be an object.");

    /// <summary>
    /// If "members" is absent or not an array the room is read with no members, whereas one
    /// malformed member inside the array fails the whole view.
    /// </summary>
    static RoomView ReadView(JsonNode? node) => node is JsonObject o
        ? new RoomView(RequiredText(o, "name"), Int(o, "max"), Bool(o, "open", true), Bool(o, "visible", true), Int(o, "master"),
            ReadProperties(o["props"]), Texts(o, "lobbyProps"),
            o["members"] is JsonArray a ? [.. a.Select(ReadMember)] : [])
        : throw Bad("A room must be an object.");

    /// <summary>The room settings of a "create" frame: "maxPlayers", "isOpen", "isVisible", "props", "lobbyProps", "playerTtl".</summary>
    public static JsonObject Settings(RoomSettings s) => new()
    {
        ["maxPlayers"] = s.MaxPlayers, ["isOpen"] = s.IsOpen, ["isVisible"] = s.IsVisible, ["props"] = Properties(s.Properties),
        ["lobbyProps"] = new JsonArray([.. s.LobbyProperties.Select(p => (JsonNode?)JsonValue.Create(p))]),
        ["playerTtl"] = s.PlayerTtlSeconds,
    };

    /// <summary>
    /// Mirrors Settings and must use the same field names. Absent numbers become 0 and absent flags
    /// true; ranges are not checked here.
    /// </summary>
    public static RoomSettings ReadSettings(JsonObject o) => new()
    {
        MaxPlayers = Int(o, "maxPlayers"),
        IsOpen = Bool(o, "isOpen", true),
        IsVisible = Bool(o, "isVisible", true),
        Properties = ReadProperties(o["props"]),
        LobbyProperties = Texts(o, "lobbyProps"),
        PlayerTtlSeconds = Int(o, "playerTtl"),
    };

    /// <summary>
    /// Text that is not JSON throws JsonException from the parser; valid JSON of another kind, such
    /// as [] or null, throws RoomException. Callers see two exception types.
    /// </summary>
    public static JsonObject ParseObject(string json) =>
        JsonNode.Parse(json) as JsonObject ?? throw Bad("Expected a JSON object.");

    /// <summary>Reads a notice frame; null for frames that are not notices (ping, error). Throws <see cref="RoomException"/> on a malformed one.</summary>
    public static RoomNotice? Decode(JsonObject frame, string op) => op switch
    {
        RoomOps.Master => new RoomNotice.OnMaster(),
        RoomOps.Lobby => new RoomNotice.JoinedLobby(),
        RoomOps.LeftLobby => new RoomNotice.LeftLobby(),
        RoomOps.Rooms => new RoomNotice.RoomList(frame["rooms"] is JsonArray a ? [.. a.Select(ReadListing)] : []),
        RoomOps.RoomsChanged => new RoomNotice.RoomsChanged(frame["changed"] is JsonArray c ? [.. c.Select(ReadListing)] : [], Texts(frame, "removed")),
        RoomOps.Joined => new RoomNotice.JoinedRoom(ReadView(frame["room"]), Int(frame, "actor"), Bool(frame, "created", false), Bool(frame, "rejoined", false)),
        RoomOps.Left => new RoomNotice.LeftRoom(),
        RoomOps.Found => new RoomNotice.RoomFound(ReadListing(frame["room"])),
        RoomOps.Entered => new RoomNotice.PlayerEntered(ReadMember(frame["player"])),
        RoomOps.PlayerLeft => new RoomNotice.PlayerLeft(ReadMember(frame["player"])),
        RoomOps.MasterSwitched => new RoomNotice.MasterSwitched(ReadMember(frame["player"])),
        RoomOps.Away => new RoomNotice.PlayerAway(ReadMember(frame["player"]), Int(frame, "seconds")),
        RoomOps.Returned => new RoomNotice.PlayerReturned(ReadMember(frame["player"])),
        RoomOps.SeatFound => new RoomNotice.SeatFound(RequiredText(frame, "name"), Int(frame, "seconds")),
        RoomOps.Props => new RoomNotice.PropertiesChanged(ReadProperties(frame["changed"])),
        RoomOps.Flags => new RoomNotice.FlagsChanged(Bool(frame, "open", true), Bool(frame, "visible", true)),
        RoomOps.Event => new RoomNotice.Event(ReadCode(frame), ReadValue(frame["content"]), Int(frame, "sender"), Text(frame, "user") ?? ""),
        RoomOps.Failed => new RoomNotice.OperationFailed(
            Enum.TryParse<RoomOperation>(Text(frame, "operation"), out var operation) ? operation : RoomOperation.RaiseEvent,
            Text(frame, "code") ?? "", Text(frame, "message") ?? ""),
        _ => null,
    };

    public static byte ReadCode(JsonObject frame)
    {
        // The fallback lies outside the valid range on purpose: 0 is a legal code, so an absent
        // one must not read as 0.
        var code = Int(frame, "code", -1);
        // The range test comes before the cast, which would otherwise wrap 256 to 0.
        // RoomEventFrames.TryRead applies the same limits, and the two must stay equal.
        return code is >= 0 and <= 255 ? (byte)code : throw Bad("\"code\" must be an integer from 0 to 255.");
    }
}
