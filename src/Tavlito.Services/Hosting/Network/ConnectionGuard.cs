using System.Net;
using Microsoft.Extensions.Logging;

namespace Tavlito.Services.Hosting.Network;

/// <summary>
/// Settings of the listening side (section "Connections"). What a peer can make the server hold is bounded here:
/// open connections, WebSockets, and connections from one address that have not shown who they are.
/// </summary>
public sealed class ConnectionOptions
{
    public const string Section = "Connections";

    /// <summary>Open connections of every kind; by default what the open-file limit leaves after a reserve.</summary>
    public int? MaxConnections { get; set; }
    /// <summary>WebSockets; by default seven eighths of <see cref="MaxConnections"/>, so logins and /health still get in.</summary>
    public int? MaxUpgradedConnections { get; set; }
    /// <summary>Connections of one address that have not authenticated (no hello accepted, no signed call yet).</summary>
    public int MaxUnauthenticatedPerAddress { get; set; } = 64;
    /// <summary>How long a connection may sit without a request, before its first one and between two.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>How long the headers of one request may take to arrive.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>A request body slower than 240 bytes a second past this grace period is cut off with 408.</summary>
    public TimeSpan RequestBodyGracePeriod { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Web-page origins allowed to call (the "Origin" header browsers send), separated by commas; "*" allows every
    /// one. The game's clients send no Origin; a request with one that is not listed is refused.
    /// </summary>
    public string AllowedOrigins { get; set; } = "";
    /// <summary>
    /// Addresses of reverse proxies, separated by commas, whose "X-Forwarded-For" names the client; from anyone else
    /// the header is ignored, so nobody picks the address that rate limits count against.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Files kept free of connections for the database, logs, keys and the silo's own sockets.</summary>
    // a started server holds about 250 files before its first connection (mostly its own assemblies)
    public static long Reserve(long openFileLimit) => Math.Max(512, openFileLimit / 8);

    public int ConnectionCap(long? openFileLimit) =>
        MaxConnections ?? (int)Math.Clamp((openFileLimit ?? 4096) - Reserve(openFileLimit ?? 4096), 32, 1_000_000);

    public int UpgradedCap(long? openFileLimit) => MaxUpgradedConnections ?? Math.Max(16, ConnectionCap(openFileLimit) / 8 * 7);
}

/// <summary>
/// Counts the connections the server holds and decides at once about each new one. A connection counts as
/// unauthenticated for its address until something on it proves an account (<see cref="Authenticated"/>). At the
/// cap, the oldest unauthenticated connection makes room for the new one, so idle sockets cannot lock out a login
/// or a health check. A connection with no request under way goes before one with a request (a login being
/// answered): first the oldest unauthenticated idle one, then the one idle longest between two requests (a client's
/// kept-alive connection, which it opens again for its next request), then the oldest unauthenticated one even with
/// a request under way; only when every connection is authenticated and busy (a WebSocket, a request under way) is
/// the new one refused. Safe from any thread.
/// </summary>
public sealed class ConnectionGuard(int maxConnections, int maxUpgraded, int maxUnauthenticatedPerAddress, ILogger logger, TimeProvider? clock = null)
{
    /// <summary>
    /// An open connection: its place among the unauthenticated ones until it proves an account, its requests under
    /// way, and its place among the idle ones while it has none.
    /// </summary>
    sealed class Held(string id, IPAddress address, Action abort)
    {
        public readonly string Id = id;
        public readonly IPAddress Address = address;
        public readonly Action Abort = abort;
        public LinkedListNode<Held>? Unauthenticated;
        public int Requests;
        public LinkedListNode<Held>? Idle;
        public bool Evicted;
    }

    readonly object gate = new();
    readonly Dictionary<string, Held> held = new(StringComparer.Ordinal);
    readonly LinkedList<Held> oldestFirst = new(); // the unauthenticated ones
    readonly LinkedList<Held> idleOldestFirst = new();
    readonly Dictionary<IPAddress, int> perAddress = [];
    readonly LogThrottle reports = new(clock ?? TimeProvider.System);
    int open;
    int upgraded;
    long refused;
    long evicted;

    public int MaxConnections => maxConnections;
    public int MaxUpgraded => maxUpgraded;
    public int Open { get { lock (gate) return open; } }
    public int Upgraded { get { lock (gate) return upgraded; } }

    /// <summary>A new connection; false when it must be closed at once. <paramref name="abort"/> ends it if it must make room later.</summary>
    public bool TryAdmit(string connectionId, IPAddress? address, Action abort)
    {
        address = Normal(address);
        Action? victim = null;
        string? why = null;
        lock (gate)
        {
            if (perAddress.GetValueOrDefault(address) >= maxUnauthenticatedPerAddress)
            {
                Report(ref refused, $"{address} holds {maxUnauthenticatedPerAddress} connections that have not authenticated");
                return false;
            }
            // connections being evicted still count until they are gone; a handful in flight is allowed for
            if (open >= maxConnections)
            {
                if (open < maxConnections + 64) (victim, why) = Victim();
                if (victim is null)
                {
                    Report(ref refused, $"the server holds {maxConnections} connections and none can make room (all authenticated and busy)");
                    return false;
                }
            }
            open++;
            var connection = held[connectionId] = new Held(connectionId, address, abort);
            connection.Unauthenticated = oldestFirst.AddLast(connection);
            connection.Idle = idleOldestFirst.AddLast(connection);
            perAddress[address] = perAddress.GetValueOrDefault(address) + 1;
        }
        if (victim is not null)
        {
            Report(ref evicted, $"the server holds {maxConnections} connections; {why}");
            victim();
        }
        return true;
    }

    /// <summary>Something on the connection proved an account: it no longer counts against its address.</summary>
    public void Authenticated(string connectionId)
    {
        lock (gate)
            if (held.TryGetValue(connectionId, out var connection)) Release(connection);
    }

    public void Closed(string connectionId)
    {
        lock (gate)
        {
            if (held.Remove(connectionId, out var gone))
            {
                Release(gone);
                LeaveIdle(gone);
            }
            open--;
        }
    }

    /// <summary>A request begins on the connection (a WebSocket's lasts as long as the socket): it is not idle.</summary>
    public void RequestStarted(string connectionId)
    {
        lock (gate)
        {
            if (!held.TryGetValue(connectionId, out var connection)) return;
            connection.Requests++;
            LeaveIdle(connection);
        }
    }

    /// <summary>A request ended; a connection with none left waits idle for its client's next one.</summary>
    public void RequestEnded(string connectionId)
    {
        lock (gate)
        {
            if (!held.TryGetValue(connectionId, out var connection) || --connection.Requests > 0) return;
            if (connection.Idle is null && !connection.Evicted) connection.Idle = idleOldestFirst.AddLast(connection);
        }
    }

    /// <summary>A WebSocket is about to be accepted; false when the server holds as many as it may.</summary>
    public bool TryUpgrade()
    {
        lock (gate)
        {
            if (upgraded < maxUpgraded) { upgraded++; return true; }
        }
        Report(ref refused, $"the server holds {maxUpgraded} WebSockets");
        return false;
    }

    public void Downgraded()
    {
        lock (gate) upgraded--;
    }

    // Under the lock. The connection chosen no longer counts as unauthenticated or idle; it counts as open until closed.
    (Action? abort, string? why) Victim()
    {
        // a short look along the idle ones for an unauthenticated one keeps a choice quick with thousands idle
        var look = 0;
        for (var node = idleOldestFirst.First; node is not null && look < 64; node = node.Next, look++)
            if (node.Value.Unauthenticated is not null) return (Evict(node.Value), "the oldest idle unauthenticated one made room");
        if (idleOldestFirst.First is { } idle) return (Evict(idle.Value), "the one idle longest between requests made room");
        if (oldestFirst.First is { } oldest) return (Evict(oldest.Value), "the oldest unauthenticated one made room");
        return (null, null);
    }

    Action Evict(Held connection)
    {
        Release(connection);
        LeaveIdle(connection);
        connection.Evicted = true;
        return connection.Abort;
    }

    void LeaveIdle(Held connection)
    {
        if (connection.Idle is not { } node) return;
        idleOldestFirst.Remove(node);
        connection.Idle = null;
    }

    // no longer unauthenticated: it leaves the line of those and no longer counts against its address
    void Release(Held connection)
    {
        if (connection.Unauthenticated is not { } node) return;
        oldestFirst.Remove(node);
        connection.Unauthenticated = null;
        if (--perAddress[connection.Address] == 0) perAddress.Remove(connection.Address);
    }

    // A flood makes one line every few seconds, not one per connection.
    void Report(ref long counter, string why)
    {
        Interlocked.Increment(ref counter);
        if (!reports.Due()) return;
        logger.LogInformation("Connections: {Reason} ({Refused} refused, {Evicted} closed to make room so far)", why, Interlocked.Read(ref refused), Interlocked.Read(ref evicted));
    }

    static IPAddress Normal(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
