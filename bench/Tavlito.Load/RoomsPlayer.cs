using System.Buffers.Text;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavlito.Services.Contracts;

namespace Tavlito.Load;

/// <summary>
/// One simulated player of the rooms load: a custom-id login, a room-service token, one raw WebSocket on
/// /ws/rooms speaking the protocol directly (the game client would cost the load generator more than the
/// server), and a receive loop that times every event it gets.
/// </summary>
/// <remarks>
/// Every event this load sends carries "body|seq|timestamp": the sender's own sequence number (one counter for
/// all its events, so receivers can check order per sender) and its <see cref="Stopwatch"/> timestamp, which
/// every receiver in this process shares.
/// </remarks>
public sealed class RoomsPlayer(int index, RoomsRun run)
{
    const int MaxFrameBytes = 1 << 20;
    static readonly MediaTypeHeaderValue Json = new("application/json") { CharSet = "utf-8" };

    readonly SemaphoreSlim sendLock = new(1, 1);
    readonly Dictionary<int, long> nextFromSender = [];
    ClientWebSocket? socket;
    // most frames are small; a larger one grows it
    byte[] buffer = new byte[512];
    long nextSeq;
    volatile bool closing;

    public int Index { get; } = index;
    /// <summary>The node (its index in the target's list) this player's socket is connected to.</summary>
    public int Node { get; set; }
    /// <summary>Deliveries this player's events were owed in the window (the fanout at each send).</summary>
    public long ExpectedSent;
    /// <summary>Set when this player's connection broke during the traffic; its room no longer counts for losses.</summary>
    public bool Broken { get; set; }
    /// <summary>When (a <see cref="Stopwatch"/> timestamp) it was playing again after its node died: its first delivery in the new room.</summary>
    public long RecoveredAt { get; private set; }
    public long LostAt { get; set; }
    /// <summary>Called from the receive loop when the service ends the connection during the traffic (its node died).</summary>
    public Action<RoomsPlayer>? OnConnectionLost { get; set; }
    string token = "";
    public string PlayerName => $"p{Index}";
    public string AccountId { get; private set; } = "";
    public string? RoomName { get; private set; }
    public int Actor { get; private set; }
    /// <summary>Other members of this player's room (from this load), set when the traffic starts.</summary>
    public int Fanout { get; set; }
    public bool Alive => socket is { State: WebSocketState.Open } && !closing;

    public long Delivered;
    public long OutOfOrder;

    // ---- set-up: login, token, socket, hello ----

    public async Task LoginAndConnectAsync(HttpClient http, Uri roomsEndpoint, HttpMessageInvoker wsInvoker, CancellationToken ct)
    {
        await LoginAsync(http, ct);
        await ConnectAsync(roomsEndpoint, wsInvoker, ct);
    }

    /// <summary>The relay checks no login: a player only needs an id.</summary>
    public void WithoutLogin()
    {
        AccountId = $"relay-{run.RunId}-{Index}";
        token = "relay";
    }

    public async Task LoginAsync(HttpClient http, CancellationToken ct)
    {
        var title = JsonEncodedText.Encode(run.TitleId).ToString();
        var login = await PostAsync(http, BackendRoutes.LoginCustom,
            $"{{\"titleId\":\"{title}\",\"customId\":\"rooms-{run.RunId}-{Index}\",\"createAccount\":true}}", null, ct);
        AccountId = ReadText(login, "accountId");
        var ticket = ReadText(login, "sessionTicket");
        var tokenAnswer = await PostAsync(http, BackendRoutes.RoomToken,
            $"{{\"titleId\":\"{title}\",\"appId\":\"{JsonEncodedText.Encode(run.AppId)}\"}}", ticket, ct);
        token = ReadText(tokenAnswer, "token");
    }

    /// <summary>Opens the socket and says hello (again, after a lost node: the token is still good on any node).</summary>
    public async Task ConnectAsync(Uri roomsEndpoint, HttpMessageInvoker wsInvoker, CancellationToken ct)
    {
        var ws = new ClientWebSocket();
        // the service pings; our own keep-alive would only add frames
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        var old = socket;
        socket = ws;
        old?.Dispose();
        closing = false;
        await ws.ConnectAsync(roomsEndpoint, wsInvoker, ct);
        var hello = RoomWire.Frame(RoomOps.Hello, ("v", RoomWire.Version), ("appId", run.AppId), ("gameVersion", "load"),
            ("userId", AccountId), ("auth", new JsonObject { ["username"] = AccountId, ["Token"] = token }));
        await SendAsync(hello.ToJsonString(), ct);
        await ExpectAsync(RoomOps.Master, ct);
    }

    /// <summary>Creates a room (with the "m" key when given); returns false when its name is taken.</summary>
    public async Task CreateAsync(string name, string? matchKey, CancellationToken ct, int maxPlayers = RoomsRun.SeatsPerRoom)
    {
        var props = new JsonObject();
        var lobbyProps = new JsonArray();
        if (matchKey is not null) { props["m"] = matchKey; lobbyProps.Add("m"); }
        var frame = RoomWire.Frame(RoomOps.Create, ("name", name), ("maxPlayers", maxPlayers), ("isOpen", true), ("isVisible", true),
            ("props", props), ("lobbyProps", lobbyProps), ("player", PlayerName));
        await SendAsync(frame.ToJsonString(), ct);
        Joined(await ExpectAsync(RoomOps.Joined, ct));
    }

    public async Task JoinAsync(string name, CancellationToken ct)
    {
        await SendAsync(RoomWire.Frame(RoomOps.Join, ("name", name), ("player", PlayerName)).ToJsonString(), ct);
        Joined(await ExpectAsync(RoomOps.Joined, ct));
    }

    /// <summary>Random join on the "m" key; false when no open room matched (the caller then creates one).</summary>
    public async Task<bool> JoinRandomAsync(string matchKey, CancellationToken ct)
    {
        var frame = RoomWire.Frame(RoomOps.Random, ("expected", new JsonObject { ["m"] = matchKey }), ("maxPlayers", RoomsRun.SeatsPerRoom), ("player", PlayerName));
        await SendAsync(frame.ToJsonString(), ct);
        try
        {
            Joined(await ExpectAsync(RoomOps.Joined, ct));
            return true;
        }
        catch (RequestFailedException e) when (e.Kind == "JoinRandom no_match_found")
        {
            return false;
        }
    }

    void Joined(JsonObject frame)
    {
        RoomName = frame["room"]?["name"]?.GetValue<string>() ?? throw new RequestFailedException("joined without a room name");
        Actor = RoomWire.Int(frame, "actor");
    }

    /// <summary>Reads frames until <paramref name="op"/>; a "failed" or "error" frame on the way is thrown as its code.</summary>
    async Task<JsonObject> ExpectAsync(string op, CancellationToken ct)
    {
        // bounded: set-up answers come within a few frames (entered, ping) of the request
        for (var i = 0; i < 1000; i++)
        {
            var length = await ReceiveAsync(ct);
            if (length < 0) throw new RequestFailedException($"closed while waiting for {op}");
            var frame = RoomWire.TryParse(buffer.AsSpan(0, length), out var got, out _) ?? throw new RequestFailedException("bad frame from the service");
            if (got == op) return frame;
            switch (got)
            {
                case RoomOps.Ping: await SendAsync("{\"op\":\"pong\"}", ct); break;
                case RoomOps.Failed: throw new RequestFailedException($"{RoomWire.Text(frame, "operation")} {RoomWire.Text(frame, "code")}");
                case RoomOps.Error: throw new RequestFailedException($"error {RoomWire.Text(frame, "code")}");
            }
        }
        throw new RequestFailedException($"no {op} answer");
    }

    // ---- traffic ----

    /// <summary>Sends one event; the sender's sequence number and timestamp go after the body.</summary>
    public async Task SendEventAsync(byte code, string body, CancellationToken ct)
    {
        if (!Alive) return;
        await sendLock.WaitAsync(ct);
        try
        {
            var seq = nextSeq++;
            var sent = Stopwatch.GetTimestamp();
            var frame = $"{{\"op\":\"event\",\"code\":{code},\"content\":\"{body}|{seq}|{sent}\"}}";
            // counted before sending: the first delivery may arrive before SendAsync returns
            if (run.EventSent(sent, Fanout)) Interlocked.Add(ref ExpectedSent, Fanout);
            // not cancelled with the run: a cancelled send aborts the socket, and a hung one ends with CloseAsync
            await socket!.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            // a node that died shows in the receive loop; a send into it says nothing more
            if (!closing && OnConnectionLost is null) run.Errors.Add($"send failed ({e.GetType().Name})");
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>A new room after a lost node: its actor numbers start again.</summary>
    public void ForgetOrder() => nextFromSender.Clear();

    /// <summary>Reads until the socket closes or the run ends: times events, answers pings, tallies refusals.</summary>
    public async Task ReceiveLoopAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var length = await ReceiveAsync(stop);
                if (length < 0)
                {
                    if (!closing && OnConnectionLost is { } lost) { lost(this); return; }
                    if (!closing) run.Errors.Add("closed by the service");
                    return;
                }
                if (Handle(length)) await SendAsync("{\"op\":\"pong\"}", stop);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested || closing) { }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            if (!closing && OnConnectionLost is { } lost) lost(this);
            else if (!closing) run.Errors.Add($"connection lost ({e.GetType().Name})");
        }
        catch (RequestFailedException e)
        {
            run.Errors.Add(e.Kind);
        }
    }

    /// <summary>Handles one frame; true when it was a ping to answer.</summary>
    bool Handle(int length)
    {
        var frame = new FrameFields(buffer.AsSpan(0, length));
        switch (frame.Op)
        {
            case FrameOp.Event:
                var received = Stopwatch.GetTimestamp();
                if (!TryReadStamp(frame.Content, out var seq, out var sent)) { run.Errors.Add("event without a stamp"); break; }
                var expected = nextFromSender.GetValueOrDefault(frame.Sender);
                // a later number means a gap: counted as lost by the totals; an earlier one is out of order
                if (seq < expected) OutOfOrder++;
                else nextFromSender[frame.Sender] = seq + 1;
                if (LostAt != 0 && RecoveredAt == 0 && sent > LostAt) RecoveredAt = received;
                if (run.InWindow(sent))
                {
                    run.RecordLatency(Node, Broken, (long)Stopwatch.GetElapsedTime(sent, received).TotalMicroseconds);
                    Delivered++;
                    run.Delivered();
                }
                break;
            case FrameOp.Ping:
                return true;
            case FrameOp.Failed:
            case FrameOp.Error:
                run.Errors.Add($"{(frame.Op == FrameOp.Failed ? "failed" : "error")} {frame.Code}");
                break;
        }
        return false;
    }

    /// <summary>One whole message into <see cref="buffer"/> (grown as needed); -1 when the service closed.</summary>
    async Task<int> ReceiveAsync(CancellationToken ct)
    {
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length >= MaxFrameBytes) throw new RequestFailedException("frame too large");
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            var result = await socket!.ReceiveAsync(buffer.AsMemory(length), ct);
            if (result.MessageType == WebSocketMessageType.Close) return -1;
            length += result.Count;
            if (result.EndOfMessage) return length;
        }
    }

    async Task SendAsync(string text, CancellationToken ct)
    {
        await sendLock.WaitAsync(ct);
        try { await socket!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, ct); }
        finally { sendLock.Release(); }
    }

    /// <summary>Ends the connection politely (bounded), so the service sees a close and not a reset.</summary>
    public async Task CloseAsync()
    {
        closing = true;
        if (socket is not { } ws) return;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            if (ws.State == WebSocketState.Open)
            {
                await sendLock.WaitAsync(limit.Token);
                try { await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token); }
                finally { sendLock.Release(); }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException) { }
        ws.Abort();
        ws.Dispose();
    }

    // ---- parsing ----

    /// <summary>Reads "…|seq|timestamp" from the end of an event's content.</summary>
    internal static bool TryReadStamp(ReadOnlySpan<byte> content, out long seq, out long timestamp)
    {
        seq = timestamp = 0;
        var last = content.LastIndexOf((byte)'|');
        if (last < 0) return false;
        var head = content[..last];
        var middle = head.LastIndexOf((byte)'|');
        if (middle < 0) return false;
        return Utf8Parser.TryParse(content[(last + 1)..], out timestamp, out var used) && used == content.Length - last - 1
            && Utf8Parser.TryParse(head[(middle + 1)..], out seq, out used) && used == head.Length - middle - 1;
    }

    enum FrameOp { Other, Event, Ping, Failed, Error }

    /// <summary>The few top-level fields the receive loop needs, read without building a document.</summary>
    ref struct FrameFields
    {
        public FrameOp Op;
        public int Sender;
        public ReadOnlySpan<byte> Content;
        public string? Code;

        public FrameFields(ReadOnlySpan<byte> json)
        {
            Op = FrameOp.Other;
            try
            {
                var reader = new Utf8JsonReader(json);
                while (reader.Read())
                {
                    if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
                    if (reader.ValueTextEquals("op"u8))
                    {
                        reader.Read();
                        Op = reader.ValueTextEquals("event"u8) ? FrameOp.Event : reader.ValueTextEquals("ping"u8) ? FrameOp.Ping
                            : reader.ValueTextEquals("failed"u8) ? FrameOp.Failed : reader.ValueTextEquals("error"u8) ? FrameOp.Error : FrameOp.Other;
                    }
                    else if (reader.ValueTextEquals("sender"u8)) { reader.Read(); if (reader.TokenType == JsonTokenType.Number) Sender = reader.GetInt32(); }
                    else if (reader.ValueTextEquals("content"u8))
                    {
                        reader.Read();
                        // our contents hold no character JSON escapes, so the raw span is the text
                        if (reader.TokenType == JsonTokenType.String && !reader.ValueIsEscaped) Content = reader.ValueSpan;
                    }
                    else if (reader.ValueTextEquals("code"u8))
                    {
                        reader.Read();
                        Code = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                    }
                    else reader.Skip();
                }
            }
            catch (JsonException)
            {
                Op = FrameOp.Error;
                Code = "unreadable frame";
            }
        }
    }

    static async Task<byte[]> PostAsync(HttpClient http, string path, string body, string? bearer, CancellationToken ct)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = Json;
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await http.SendAsync(request, ct);
        var bytes = await response.Content.ReadAsByteArrayAsync(ct);
        if (!response.IsSuccessStatusCode) throw BackendLoad.Refused(response.StatusCode, bytes);
        return bytes;
    }

    static string ReadText(ReadOnlySpan<byte> json, string name)
    {
        var reader = new Utf8JsonReader(json);
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals(name) && reader.Read()
                && reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } value)
                return value;
        throw new RequestFailedException($"answer without {name}");
    }

    /// <summary>
    /// The HTTP client for logins: a small keep-alive pool to this machine only. Small, because a server at its
    /// open-file limit has no file to spare: 19,600 players' sockets and the 342 files a started server holds (each of
    /// its 154 assemblies twice) leave room for about 60 more connections in 20,000.
    /// </summary>
    internal static HttpClient NewHttpClient(Uri baseUrl) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = 8,
        UseProxy = false,
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        BaseAddress = baseUrl,
        Timeout = TimeSpan.FromSeconds(30),
        DefaultRequestVersion = HttpVersion.Version11,
    };
}
