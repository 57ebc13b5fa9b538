using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tavlito.Services.Hosting.Network;

/// <summary>
/// Kestrel's socket transport, with one difference: when an accept fails because the process has no file left
/// (EMFILE, ENFILE, no buffer space), it waits before trying again, 10 ms doubling to 100 ms, instead of at once. The
/// refused connection stays in the listening socket's queue; as soon as a file is free it is taken. Kestrel's own
/// loop retries at once, and at the open-file limit every retry fails again: the loop spins on a core, each
/// failure a thrown exception whose stack trace the runtime keeps in native memory (half a gigabyte during one
/// benchmark's set-up).
/// </summary>
public sealed class PatientSocketTransport(IOptions<SocketTransportOptions> options, ILoggerFactory loggers, TimeProvider? clock = null)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(10);
    // short: while it waits, the queue fills, and a connection refused there tries again only a second later
    public static readonly TimeSpan LongestWait = TimeSpan.FromMilliseconds(100);

    readonly ILogger logger = loggers.CreateLogger("Tavlito.Connections");

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint or FileHandleEndPoint or UnixDomainSocketEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var settings = options.Value;
        var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        try { socket.Listen(settings.Backlog); }
        catch
        {
            socket.Dispose();
            throw;
        }
        var contexts = new SocketConnectionContextFactory(new SocketConnectionFactoryOptions
        {
            IOQueueCount = settings.IOQueueCount,
            WaitForDataBeforeAllocatingBuffer = settings.WaitForDataBeforeAllocatingBuffer,
            MaxReadBufferSize = settings.MaxReadBufferSize,
            MaxWriteBufferSize = settings.MaxWriteBufferSize,
            UnsafePreferInlineScheduling = settings.UnsafePreferInlineScheduling,
        }, logger);
        return ValueTask.FromResult<IConnectionListener>(new Listener(socket, contexts, settings.NoDelay, logger, clock ?? TimeProvider.System));
    }

    /// <summary>
    /// One listening socket. An unbound listener closes its socket, a disposed one also the pool its connections'
    /// buffers came from.
    /// </summary>
    sealed class Listener(Socket socket, SocketConnectionContextFactory contexts, bool noDelay, ILogger logger, TimeProvider clock) : IConnectionListener
    {
        readonly CancellationTokenSource unbound = new();
        readonly LogThrottle reports = new(clock);
        long waits;
        int disposed;

        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, unbound.Token);
            var wait = TimeSpan.Zero;
            while (true)
            {
                try
                {
                    var accepted = await socket.AcceptAsync(stop.Token);
                    if (noDelay && accepted.LocalEndPoint is IPEndPoint) accepted.NoDelay = true;
                    return contexts.Create(accepted);
                }
                catch (ObjectDisposedException) { return null; }
                catch (OperationCanceledException) { return null; }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted) { return null; }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.TooManyOpenSockets or SocketError.NoBufferSpaceAvailable)
                {
                    wait = wait == TimeSpan.Zero ? FirstWait : TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestWait.Ticks));
                    Interlocked.Increment(ref waits);
                    Report(e.SocketErrorCode, wait);
                    try { await Task.Delay(wait, clock, stop.Token); }
                    catch (OperationCanceledException) { return null; }
                }
                // reset while it waited in the queue: the next one
                catch (SocketException) { }
            }
        }

        // at the limit this would be a line per try: one every few seconds says it
        void Report(SocketError error, TimeSpan wait)
        {
            if (!reports.Due()) return;
            logger.LogWarning("Connections: no file is free for a new connection on {EndPoint} ({Error}); it waits in the queue, next try in {Wait} ms ({Waits} waits so far)",
                EndPoint, error, wait.TotalMilliseconds, Interlocked.Read(ref waits));
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            unbound.Cancel();
            socket.Dispose();
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 1) return ValueTask.CompletedTask;
            unbound.Cancel();
            socket.Dispose();
            contexts.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
