/*
 * Accepts WebSockets on a loopback port chosen by the system and passes JSON messages between the
 * members of a room. For each connection, ServeAsync reads whole messages and gives them to
 * Handle, while WriteAsync drains the connection's Out channel to the socket. Replies, events and
 * pings go through that channel, so two sends never overlap on one socket. Gate guards Rooms, the
 * member lists and each connection's Room; when reading ends, Leave takes the connection out of
 * its room.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tavlito.Load;

/// <summary>
/// "relay": the yardstick for the room service. The simplest correct relay of the room protocol as the load speaks it
/// (hello, create, join, random on one key, event, pong; master, joined, entered, playerLeft, event, ping), with no
/// Orleans: Kestrel WebSockets, rooms in a dictionary under one lock, one outbound channel per connection, each event
/// encoded once for its receivers. It checks no token: it is a benchmark's baseline, never a service.
/// Prints "LISTENING url" and stops when its standard input closes, like "serve".
/// </summary>
public static class RelayServer
{
    sealed class Connection(WebSocket socket)
    {
        public readonly WebSocket Socket = socket;
        /// <summary>
        /// Being unbounded, the channel lets TryWrite return at once, so it can be called while
        /// Gate is held. SingleReader holds because WriteAsync is the one consumer.
        /// </summary>
        public readonly Channel<byte[]> Out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        public string User = "";
        public Room? Room;
        public int Actor;
        public string Name = "";
    }

    sealed class Room(string name, int max, string? key)
    {
        public readonly string Name = name;
        public readonly int Max = max;
        public readonly string? Key = key;
        public readonly long Created = Environment.TickCount64;
        public readonly List<Connection> Members = [];
        /// <summary>
        /// Only ever goes up, so a number is not reused within a room after its player leaves.
        /// </summary>
        public int NextActor = 1;
    }

    static readonly object Gate = new();
    static readonly Dictionary<string, Room> Rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a concurrent set, with the byte values ignored: the ping timer walks it without Gate
    /// while connections come and go.
    /// </summary>
    static readonly ConcurrentDictionary<Connection, byte> Connections = new();
    static readonly byte[] Ping = "{\"op\":\"ping\"}"u8.ToArray();

    public static async Task RunAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // The parent process reads this program's standard output for the ready line, so log
        // output is kept out of it.
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxConcurrentUpgradedConnections = null);
        var app = builder.Build();
        app.UseWebSockets();
        app.Map("/ws/rooms", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest) { context.Response.StatusCode = 400; return; }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The socket lives only as long as this request handler, so the handler must wait here
            // until the connection is finished.
            await ServeAsync(new Connection(socket));
        });
        // one timer pings everybody, as the service does every 15 s
        using var pings = new Timer(_ => { foreach (var c in Connections.Keys) c.Out.Writer.TryWrite(Ping); }, null, TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(15));
        await app.StartAsync();
        // Port 0 is replaced by the real port during StartAsync, so the address can be printed
        // only after it.
        Console.Out.WriteLine(ChildProcessTarget.ReadyPrefix + app.Urls.First());
        Console.Out.Flush();
        await ServeCommand.AnswerUntilClosedAsync();
        await app.StopAsync();
    }

    static async Task ServeAsync(Connection c)
    {
        Connections[c] = 0;
        // Started before the first receive and awaited only in the finally block, so sending and
        // receiving run side by side.
        var writer = WriteAsync(c);
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // Resize keeps the bytes read so far: a 5000-byte message fills the first
                    // 4096, the buffer doubles to 8192, and the other 904 land behind them. The
                    // larger buffer is kept for later messages.
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    result = await c.Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    length += result.Count;
                } while (!result.EndOfMessage);
                Handle(c, buffer.AsMemory(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException) { }
        finally
        {
            // The order matters. Leaving the room and the connection set first stops new frames
            // from being queued; completing the channel then lets WriteAsync send what is left and
            // end. It is awaited so that the caller does not dispose the socket during a send.
            Leave(c);
            Connections.TryRemove(c, out _);
            c.Out.Writer.TryComplete();
            try { await writer; } catch { }
        }
    }

    static async Task WriteAsync(Connection c)
    {
        try
        {
            await foreach (var frame in c.Out.Reader.ReadAllAsync())
                await c.Socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException) { }
    }

    static void Handle(Connection c, ReadOnlyMemory<byte> frame)
    {
        // The document reads from the receive buffer without copying it, so Handle has to finish
        // with it before the next receive overwrites those bytes.
        using var document = JsonDocument.Parse(frame);
        var root = document.RootElement;
        // An op without a case here, such as pong, is ignored.
        switch (root.GetProperty("op").GetString())
        {
            case "hello":
                c.User = root.GetProperty("userId").GetString() ?? "";
                c.Out.Writer.TryWrite("{\"op\":\"master\",\"v\":1}"u8.ToArray());
                break;
            case "create":
            {
                var name = root.GetProperty("name").GetString()!;
                var key = root.TryGetProperty("props", out var props) && props.TryGetProperty("m", out var m) ? m.GetString() : null;
                lock (Gate)
                {
                    // The check and the insert share one lock, so of two creates with the same
                    // name just one succeeds.
                    if (Rooms.ContainsKey(name)) { Fail(c, "CreateRoom", "room_exists"); return; }
                    var room = Rooms[name] = new Room(name, root.GetProperty("maxPlayers").GetInt32(), key);
                    Enter(c, room, root.GetProperty("player").GetString() ?? "", created: true);
                }
                break;
            }
            case "join":
                lock (Gate)
                {
                    // A full room gets the same answer as a missing one.
                    if (!Rooms.TryGetValue(root.GetProperty("name").GetString()!, out var room) || room.Members.Count >= room.Max) { Fail(c, "JoinRoom", "room_not_found"); return; }
                    Enter(c, room, root.GetProperty("player").GetString() ?? "", created: false);
                }
                break;
            case "random":
            {
                var key = root.GetProperty("expected").GetProperty("m").GetString();
                lock (Gate)
                {
                    // Picks the oldest room with this key and a free place; MinBy gives null when
                    // none is left.
                    var room = Rooms.Values.Where(r => r.Key == key && r.Members.Count < r.Max).MinBy(r => r.Created);
                    if (room is null) { Fail(c, "JoinRandom", "no_match_found"); return; }
                    Enter(c, room, root.GetProperty("player").GetString() ?? "", created: false);
                }
                break;
            }
            case "event":
            {
                var stream = new MemoryStream(128);
                using (var w = new Utf8JsonWriter(stream))
                {
                    w.WriteStartObject();
                    w.WriteString("op", "event");
                    w.WriteNumber("code", root.GetProperty("code").GetInt32());
                    w.WritePropertyName("content");
                    root.GetProperty("content").WriteTo(w);
                    w.WriteNumber("sender", c.Actor);
                    w.WriteString("user", c.User);
                    w.WriteEndObject();
                }
                // Read after the writer is disposed, which flushes it. The receivers' queues share
                // this one array, so it must not change once queued.
                var bytes = stream.ToArray();
                // Queuing under Gate gives the receivers of a room its events in the same order.
                // An event from a connection in no room is dropped without a reply.
                lock (Gate)
                    if (c.Room is { } room)
                        foreach (var other in room.Members)
                            if (other != c) other.Out.Writer.TryWrite(bytes);
                break;
            }
        }
    }

    /// <summary>
    /// The caller must hold Gate. The others are told before c is added, so c gets no "entered"
    /// about itself; "joined" is built afterwards, so its list includes c and Members[0] exists. In
    /// a new room the first player is actor 1 and master; the second becomes actor 2 and is told
    /// that the master is 1.
    /// </summary>
    static void Enter(Connection c, Room room, string player, bool created)
    {
        c.Room = room;
        c.Actor = room.NextActor++;
        c.Name = player;
        var entered = JsonSerializer.SerializeToUtf8Bytes(new { op = "entered", player = new { actor = c.Actor, user = c.User, name = player } });
        foreach (var other in room.Members) other.Out.Writer.TryWrite(entered);
        room.Members.Add(c);
        c.Out.Writer.TryWrite(JsonSerializer.SerializeToUtf8Bytes(new
        {
            op = "joined",
            room = new { name = room.Name, max = room.Max, open = true, visible = true, master = room.Members[0].Actor, members = room.Members.Select(x => new { actor = x.Actor, user = x.User, name = x.Name }) },
            actor = c.Actor,
            created,
        }));
    }

    static void Leave(Connection c)
    {
        lock (Gate)
        {
            // A connection that never entered a room has nothing to undo or announce.
            if (c.Room is not { } room) return;
            room.Members.Remove(c);
            var left = JsonSerializer.SerializeToUtf8Bytes(new { op = "playerLeft", player = new { actor = c.Actor, user = c.User, name = c.Name } });
            foreach (var other in room.Members) other.Out.Writer.TryWrite(left);
            // Dropping an empty room frees its name for another create.
            if (room.Members.Count == 0) Rooms.Remove(room.Name);
            c.Room = null;
        }
    }

    /// <summary>
    /// Answers only the connection that asked; the code doubles as the message text.
    /// </summary>
    static void Fail(Connection c, string operation, string code) =>
        c.Out.Writer.TryWrite(JsonSerializer.SerializeToUtf8Bytes(new { op = "failed", operation, code, message = code }));
}
