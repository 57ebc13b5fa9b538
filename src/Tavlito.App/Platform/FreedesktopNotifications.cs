using Tmds.DBus.Protocol;

namespace Tavlito.App.Platform;

/// <summary>
/// The desktop's notification server, <c>org.freedesktop.Notifications</c> on the session bus: show a notification,
/// replace one by its id, close one. Calls run on the bus's own threads; each returns a task.
/// </summary>
public sealed class FreedesktopNotifications : IDisposable
{
    public const string BusName = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";

    readonly DBusConnection connection;

    FreedesktopNotifications(DBusConnection connection) => this.connection = connection;

    /// <summary>Connects to the session bus at <paramref name="address"/> (the session's own when null) and checks that a
    /// notification server is there, or can be started; null when either is missing or it takes longer than the timeout.</summary>
    public static async Task<FreedesktopNotifications?> ConnectAsync(string? address, TimeSpan timeout)
    {
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address)) return null;
        // made and connected on the pool: a connection answers on the context it was made on, and the game's is busy drawing
        var connecting = Task.Run(async () =>
        {
            var connection = new DBusConnection(address);
            try
            {
                await connection.ConnectAsync();
                if ((await connection.ListServicesAsync()).Contains(BusName) || (await connection.ListActivatableServicesAsync()).Contains(BusName))
                    return connection;
            }
            catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
            {
            }
            connection.Dispose();
            return null;
        });
        if (await Task.WhenAny(connecting, Task.Delay(timeout)) != connecting)
        {
            _ = connecting.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
            return null;
        }
        // leave the bus's reading thread: whatever the caller does next (the program runs its window) must not hold it
        return await connecting.ConfigureAwait(ConfigureAwaitOptions.ForceYielding) is { } connected ? new FreedesktopNotifications(connected) : null;
    }

    /// <summary>Shows a notification (replacing the one with <paramref name="replacesId"/> when not 0); answers the server's id for it.</summary>
    public Task<uint> NotifyAsync(string appName, uint replacesId, string icon, string summary, string body, IReadOnlyDictionary<string, VariantValue> hints, int expireMs) =>
        Task.Run(() => Notify(appName, replacesId, icon, summary, body, hints, expireMs));

    Task<uint> Notify(string appName, uint replacesId, string icon, string summary, string body, IReadOnlyDictionary<string, VariantValue> hints, int expireMs)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: Interface, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(replacesId);
        writer.WriteString(icon);
        writer.WriteString(summary);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionary(hints.ToDictionary(h => h.Key, h => h.Value));
        writer.WriteInt32(expireMs);
        return connection.CallMethodAsync(writer.CreateMessage(), (message, _) => message.GetBodyReader().ReadUInt32());
    }

    public Task CloseAsync(uint id) => Task.Run(() => Close(id));

    Task Close(uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: BusName, path: ObjectPath, @interface: Interface, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}
