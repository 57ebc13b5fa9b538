// Realtime connection plumbing shared by the room and chat endpoints.
//
//   RealtimeLimits         per-connection limits: message size, rate (token bucket), hello timeout, ping/pong.
//   IRealtimeHandler       the protocol of one connection: HandleAsync(utf8) per received frame (false = close),
//                          IsAuthenticated, ClosedAsync() when the socket is gone.
//   RealtimeOutbox         frames to send, in order; Send(text or encoded bytes, shared) never blocks; Close() ends after what is queued; a
//                          connection whose queue outgrows its byte limit is dropped.
//   RealtimeSocketLoop     RunAsync(socket, handler, outbox, limits, errorFrame, pingFrame, clock): reads text frames
//                          (oversized, binary, flooding or silent connections get errorFrame(code, message) and are
//                          closed), writes the outbox, pings every PingInterval; deadlines sit on one ConnectionClock.
//   RealtimeEndpoint       Map(app, path, limits, makeHandler, errorFrame, pingFrame, loggerCategory): one endpoint,
//                          a socket loop per accepted WebSocket (plain HTTP requests get 400).
//   RealtimeSilo           AddRealtimeSilo(builder): the co-hosted Orleans silo (localhost clustering by default,
//                          PostgreSQL membership with "Realtime:Clustering" postgres).
using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Hosting.Realtime.Connections;

/// <summary>Limits of one realtime connection (configuration section "Realtime").</summary>
public sealed class RealtimeLimits
{
    public int MaxMessageBytes { get; set; } = 16 * 1024;
    /// <summary>Frames a connection may send per second on average, and in one burst.</summary>
    public double FramesPerSecond { get; set; } = 50;
    public int FrameBurst { get; set; } = 200;
    /// <summary>Time a new connection has to authenticate.</summary>
    public TimeSpan HelloTimeout { get; set; } = TimeSpan.FromSeconds(10);
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>A connection that sends nothing (not even a pong) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(45);
    /// <summary>Bytes queued for a slow reader before the connection is dropped.</summary>
    public long OutboundBytes { get; set; } = 1024 * 1024;
}

/// <summary>The protocol side of one connection.</summary>
public interface IRealtimeHandler
{
    bool IsAuthenticated { get; }
    /// <summary>Handles one text frame (valid UTF-8, only for the call: the buffer is reused); false when the connection
    /// must close (after the queued frames).</summary>
    Task<bool> HandleAsync(ReadOnlyMemory<byte> utf8);
    /// <summary>The socket is gone; release whatever the connection held.</summary>
    Task ClosedAsync();
}

/// <summary>
/// Frames waiting to be written, in order, as the UTF-8 bytes that go on the wire. Safe from any thread. What waits
/// is bounded in bytes: a reader that falls further behind is dropped, and what it left waiting is let go at once.
/// </summary>
public sealed class RealtimeOutbox(long limitBytes)
{
    readonly Channel<byte[]> frames = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleWriter = false, SingleReader = false });
    long waiting;
    int overflowed;
    Action<long>? onOverflow;

    public ChannelReader<byte[]> Reader => frames.Reader;
    /// <summary>True once the reader fell too far behind; the connection is being dropped.</summary>
    public bool Overflowed => Volatile.Read(ref overflowed) != 0;
    /// <summary>Bytes queued and not yet written.</summary>
    public long WaitingBytes => Interlocked.Read(ref waiting);

    public void Send(string frame) => Send(Encoding.UTF8.GetBytes(frame));

    /// <summary>Queues a frame already encoded; the same array may go to many connections and must not change.</summary>
    public void Send(byte[] bytes)
    {
        if (Overflowed) return;
        var total = Interlocked.Add(ref waiting, bytes.Length);
        if (total > limitBytes)
        {
            Overflow(total);
            return;
        }
        if (!frames.Writer.TryWrite(bytes)) Interlocked.Add(ref waiting, -bytes.Length);
    }

    /// <summary>Called once, from whichever thread overflowed the queue, with the bytes that would have waited.</summary>
    internal void OnOverflow(Action<long> drop) => onOverflow = drop;

    internal void Sent(int bytes) => Interlocked.Add(ref waiting, -bytes);

    /// <summary>Ends the connection once what is queued has been written.</summary>
    public void Close() => frames.Writer.TryComplete();

    void Overflow(long total)
    {
        if (Interlocked.Exchange(ref overflowed, 1) != 0) return;
        frames.Writer.TryComplete();
        while (frames.Reader.TryRead(out var dropped)) Interlocked.Add(ref waiting, -dropped.Length);
        onOverflow?.Invoke(total);
    }
}

/// <summary>A token bucket: <see cref="TryTake"/> succeeds while the average and burst rates hold.</summary>
public sealed class TokenBucket(double perSecond, int burst, TimeProvider? time = null)
{
    readonly TimeProvider clock = time ?? TimeProvider.System;
    double tokens = burst;
    long last = (time ?? TimeProvider.System).GetTimestamp();

    public bool TryTake()
    {
        var now = clock.GetTimestamp();
        tokens = Math.Min(burst, tokens + clock.GetElapsedTime(last, now).TotalSeconds * perSecond);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}

public static class RealtimeSocketLoop
{
    // most frames are far smaller; a larger one borrows a pooled buffer for as long as it takes to read it
    const int SmallBuffer = 256;

    /// <summary>
    /// Runs one connection until either side ends it. Never throws for anything the peer does. <paramref name="authenticated"/>
    /// is called once, when the handler first reports the connection authenticated. Its deadlines (hello, pings,
    /// silence) live on <paramref name="clock"/>, shared by every connection of the endpoint.
    /// </summary>
    public static async Task RunAsync(WebSocket socket, IRealtimeHandler handler, RealtimeOutbox outbox, RealtimeLimits limits,
        Func<string, string, string> errorFrame, byte[] pingFrame, ILogger logger, ConnectionClock clock, CancellationToken aborted, Action? authenticated = null)
    {
        using var readStop = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        var watch = new Deadlines(socket, handler, outbox, limits, errorFrame, pingFrame, readStop);
        var dropped = 0;
        // A reader that stopped reading gets nothing more, not even the reason: it would not read it.
        outbox.OnOverflow(bytes => ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            if (Interlocked.Exchange(ref dropped, 1) != 0) return;
            logger.LogInformation("Realtime: dropped a connection that does not read ({Bytes} bytes would wait, the limit is {Limit})", bytes, limits.OutboundBytes);
            try { readStop.Cancel(); } catch (ObjectDisposedException) { }
            socket.Abort();
        }, null));
        var writer = WriteAsync(socket, outbox, readStop.Token);
        watch.Writer = writer;
        clock.Schedule(watch, watch.FirstDue);
        try
        {
            await ReadAsync();
        }
        catch (Exception e) when (e is OperationCanceledException) { }
        catch (WebSocketException e)
        {
            // broken framing or a text frame that is not UTF-8: the socket layer has already closed with 1002 or 1007
            if (e.WebSocketErrorCode is not (WebSocketError.ConnectionClosedPrematurely or WebSocketError.InvalidState))
                logger.LogInformation("Realtime: a connection broke the WebSocket protocol: {Message}", e.Message);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Realtime: a connection failed");
        }
        finally
        {
            watch.Done = true;
            outbox.Close();
            // what is queued (an error frame, say) still goes out, unless the peer stopped reading
            if (!outbox.Overflowed) try { await writer.WaitAsync(TimeSpan.FromSeconds(5)); } catch { }
            await readStop.CancelAsync();
            try { await writer; } catch { }
            if (watch.Closing is { } closing) try { await closing; } catch { }
            try { await handler.ClosedAsync(); } catch (Exception e) { logger.LogError(e, "Realtime: releasing a connection failed"); }
            if (!outbox.Overflowed) await CloseGentlyAsync(socket);
            socket.Abort();
        }

        async Task ReadAsync()
        {
            var small = new byte[SmallBuffer];
            var bucket = new TokenBucket(limits.FramesPerSecond, limits.FrameBurst);
            var tooLarge = $"A message may hold at most {limits.MaxMessageBytes} bytes.";
            while (!readStop.IsCancellationRequested)
            {
                var buffer = small;
                byte[]? rented = null;
                try
                {
                    var length = 0;
                    ValueWebSocketReceiveResult result;
                    do
                    {
                        if (length >= buffer.Length)
                        {
                            if (length > limits.MaxMessageBytes) { watch.Refuse(RealtimeErrors.TooLarge, tooLarge); return; }
                            var larger = ArrayPool<byte>.Shared.Rent(Math.Min(Math.Max(buffer.Length * 4, 4096), limits.MaxMessageBytes + 1));
                            buffer.AsSpan(0, length).CopyTo(larger);
                            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
                            buffer = rented = larger;
                        }
                        result = await socket.ReceiveAsync(buffer.AsMemory(length), readStop.Token);
                        if (result.MessageType == WebSocketMessageType.Close) return;
                        length += result.Count;
                    } while (!result.EndOfMessage);

                    if (length > limits.MaxMessageBytes) { watch.Refuse(RealtimeErrors.TooLarge, tooLarge); return; }
                    watch.Heard();
                    if (!bucket.TryTake())
                    {
                        logger.LogInformation("Realtime: a connection sent too many frames and was dropped");
                        watch.Refuse(RealtimeErrors.RateLimited, "Too many messages; the connection is closed.");
                        return;
                    }
                    if (result.MessageType != WebSocketMessageType.Text) { watch.Refuse(RealtimeErrors.BadFrame, "Only text frames are accepted."); return; }
                    if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length))) { watch.Refuse(RealtimeErrors.BadFrame, "The frame is not valid UTF-8."); return; }
                    if (!await handler.HandleAsync(buffer.AsMemory(0, length))) { outbox.Close(); return; }
                }
                finally
                {
                    if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
                }
                if (authenticated is not null && handler.IsAuthenticated)
                {
                    authenticated();
                    authenticated = null;
                }
                if (outbox.Overflowed) return;
            }
        }
    }

    /// <summary>One connection's hello deadline, keep-alive pings and idle timeout, run by the endpoint's clock.</summary>
    sealed class Deadlines(WebSocket socket, IRealtimeHandler handler, RealtimeOutbox outbox, RealtimeLimits limits,
        Func<string, string, string> errorFrame, byte[] pingFrame, CancellationTokenSource readStop) : IClockTask
    {
        readonly long started = Environment.TickCount64;
        long lastHeard = Environment.TickCount64;
        long nextPing = Environment.TickCount64 + (long)limits.PingInterval.TotalMilliseconds;
        public Task? Writer;
        public Task? Closing;
        public volatile bool Done;

        public long FirstDue => started + (long)Math.Min(limits.HelloTimeout.TotalMilliseconds, limits.PingInterval.TotalMilliseconds);

        public void Heard() => Volatile.Write(ref lastHeard, Environment.TickCount64);

        public void Refuse(string code, string message)
        {
            outbox.Send(errorFrame(code, message));
            outbox.Close();
        }

        public long? Due(long now)
        {
            if (Done || readStop.IsCancellationRequested) return null;
            var authenticated = handler.IsAuthenticated;
            var heard = Volatile.Read(ref lastHeard);
            var idleAt = heard + (long)limits.IdleTimeout.TotalMilliseconds;
            string? timeout =
                !authenticated && now - started > limits.HelloTimeout.TotalMilliseconds ? "No hello arrived in time." :
                now > idleAt ? "Nothing arrived for too long (pong missing)." :
                null;
            if (timeout is not null)
            {
                Closing = TimeOutAsync(timeout);
                return null;
            }
            if (authenticated && now >= nextPing)
            {
                nextPing = now + (long)limits.PingInterval.TotalMilliseconds;
                outbox.Send(pingFrame);
            }
            var helloAt = started + (long)limits.HelloTimeout.TotalMilliseconds + 1;
            return Math.Min(idleAt + 1, authenticated ? nextPing : Math.Min(helloAt, nextPing));
        }

        async Task TimeOutAsync(string reason)
        {
            Refuse(RealtimeErrors.Timeout, reason);
            try { if (Writer is not null) await Writer.WaitAsync(TimeSpan.FromSeconds(2), readStop.Token); } catch { }
            // Cancelling the pending receive would abort the socket, and the peer would lose the frame that
            // says why. Close our side instead: the peer's answering close ends the read loop cleanly.
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                if (socket.State == WebSocketState.Open)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "timeout", limit.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
            try { await Task.Delay(TimeSpan.FromSeconds(2), readStop.Token); } catch (OperationCanceledException) { }
            try { await readStop.CancelAsync(); } catch (ObjectDisposedException) { }
        }
    }

    // Aborting at once would reset the TCP connection, and a reset makes the peer discard frames it has not read
    // yet (the error frame that says why). So: send our close, wait briefly for the peer's, then abort.
    static async Task CloseGentlyAsync(WebSocket socket)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", limit.Token);
            var scratch = new byte[1024];
            while (socket.State == WebSocketState.CloseSent)
                if ((await socket.ReceiveAsync(scratch.AsMemory(), limit.Token)).MessageType == WebSocketMessageType.Close) break;
        }
        catch { }
    }

    static async Task WriteAsync(WebSocket socket, RealtimeOutbox outbox, CancellationToken stop)
    {
        // The wait takes no token: a wait that can be cancelled costs an allocation every time the writer catches up
        // (once or more per delivery). Stopping ends the queue instead, which ends the wait.
        using var stopping = stop.Register(static o => ((RealtimeOutbox)o!).Close(), outbox);
        try
        {
            // every frame waiting goes out before the writer waits again; frames are shared, never copied
            while (await outbox.Reader.WaitToReadAsync())
                while (outbox.Reader.TryRead(out var frame))
                {
                    await socket.SendAsync(frame, WebSocketMessageType.Text, true, stop);
                    outbox.Sent(frame.Length);
                }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException) { }
    }
}
