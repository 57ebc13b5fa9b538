using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.UI;
using Tmds.DBus.Protocol;

namespace Tavlito.App.Platform;

/// <summary>
/// Local notifications on the desktop. A scheduled notification waits on the device's clock and, when it falls due
/// while the game runs, shows as a desktop notification when the session has a notification server, else as a toast
/// in the game. Nothing outside the game keeps a schedule, so a reminder due after the game has closed is not shown.
/// </summary>
public sealed class DesktopNotifications : INotifications, IDisposable
{
    const string AppName = "Tavlito";

    readonly Device device;
    readonly FreedesktopNotifications? desktop;
    readonly string icon;
    readonly Dictionary<int, IDisposable> scheduled = [];
    // the server's id for each of our ids that is on screen, so a newer one replaces it and a user switch closes them
    readonly Dictionary<int, uint> shown = [];

    public DesktopNotifications(Device device, FreedesktopNotifications? desktop, string? iconPath = null)
    {
        this.device = device;
        this.desktop = desktop;
        icon = iconPath is null ? "" : new Uri(Path.GetFullPath(iconPath)).AbsoluteUri;
    }

    /// <summary>True when notifications go to the desktop rather than to a toast.</summary>
    public bool OnDesktop => desktop is not null;

    public IReadOnlyCollection<int> Scheduled => scheduled.Keys;
    /// <summary>Our ids of the desktop notifications on screen.</summary>
    public IReadOnlyCollection<int> Shown => shown.Keys;

    public void Schedule(int id, TimeSpan delay, string title, string text, string iconName)
    {
        Cancel(id);
        scheduled[id] = device.After(Math.Max(0, delay.TotalSeconds), () =>
        {
            scheduled.Remove(id);
            Show(id, title, text);
        });
    }

    public void Cancel(int id)
    {
        if (scheduled.Remove(id, out var timer)) timer.Dispose();
    }

    public void ClearShown()
    {
        if (desktop is null) return;
        foreach (var serverId in shown.Values) Forget(desktop.CloseAsync(serverId), "close a notification");
        shown.Clear();
    }

    void Show(int id, string title, string text)
    {
        if (desktop is null)
        {
            Toast.Show($"{title} — {text}");
            return;
        }
        var hints = new Dictionary<string, VariantValue>
        {
            ["urgency"] = VariantValue.Byte(1),
            ["desktop-entry"] = VariantValue.String("tavlito"),
            ["sound-name"] = VariantValue.String("message-new-instant"),
        };
        var replaces = shown.GetValueOrDefault(id);
        desktop.NotifyAsync(AppName, replaces, icon, title, text, hints, -1).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) device.Post(() => shown[id] = t.Result);
            else device.Post(() =>
            {
                device.LogError($"desktop notification failed, shown in the game instead: {t.Exception?.GetBaseException().Message}");
                Toast.Show($"{title} — {text}");
            });
        }, TaskScheduler.Default);
    }

    void Forget(Task task, string what) =>
        task.ContinueWith(t => device.Post(() => device.LogError($"could not {what}: {t.Exception?.GetBaseException().Message}")),
            TaskContinuationOptions.OnlyOnFaulted);

    public void Dispose() => desktop?.Dispose();
}
