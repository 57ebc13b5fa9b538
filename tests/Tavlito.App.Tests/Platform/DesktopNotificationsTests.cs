/*
 * Runs scheduled reminders through DesktopNotifications in a headless game, once against a
 * recording server on a private D-Bus session bus and once with no server to talk to. Game time
 * moves by stepping the host while bus traffic takes real time, so the first test runs up to the
 * due moment and then waits in Eventually for the traffic. Scheduling, cancelling and clearing go
 * through device.Run.
 */
using Tavlito.App.Platform;
using Tavlito.Engine;
using Tavlito.Engine.Hosting;
using Tavlito.Game.UI;
using Xunit;

namespace Tavlito.App.Tests.Platform;

public sealed class DesktopNotificationsTests
{
    /// <summary>
    /// The sleep gives the bus real time to answer, and the step lets the game take in what came
    /// back. The deadline is ten seconds of real time; a condition that already holds returns true
    /// without a step.
    /// </summary>
    static bool Eventually(HeadlessHost host, Func<bool> condition)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(5);
            host.Step();
        }
        return true;
    }

    [Fact]
    public async Task A_reminder_goes_to_the_desktop_when_due_replaces_the_last_one_and_is_closed_on_a_user_switch()
    {
        using var bus = new SessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        using var notifications = new DesktopNotifications(device, await FreedesktopNotifications.ConnectAsync(bus.Address, TimeSpan.FromSeconds(10)));
        Assert.True(notifications.OnDesktop);

        device.Run(() =>
        {
            // the wheel cancels and reschedules id 1 each time it computes the next free spin
            notifications.Schedule(1, TimeSpan.FromSeconds(10), "Free spin", "first", "app_icon");
            notifications.Cancel(1);
            notifications.Schedule(1, TimeSpan.FromSeconds(10), "Free spin", "Your free spin of the fortune wheel is ready!", "app_icon");
        });
        // 9.9 and 0.2 seconds make 10.1, just past the due time of 10, so nothing may show before
        // the second run.
        host.RunFor(9.9);
        Assert.Empty(server.Notifications);
        host.RunFor(0.2);
        // Shown has to be filled as well: the next reminder can name the one it replaces once the
        // server's id has come back.
        Assert.True(Eventually(host, () => server.Notifications.Count == 1 && notifications.Shown.Count == 1));
        var first = server.Notifications[0];
        Assert.Equal(("Tavlito", 0u, "Free spin", "Your free spin of the fortune wheel is ready!"), (first.AppName, first.ReplacesId, first.Summary, first.Body));

        device.Run(() => notifications.Schedule(1, TimeSpan.FromSeconds(1), "Free spin", "again", "app_icon"));
        host.RunFor(1.1);
        Assert.True(Eventually(host, () => server.Notifications.Count == 2));
        Assert.Equal(first.Id, server.Notifications[1].ReplacesId);

        // Both notifications went out under one id, so a single close is expected.
        device.Run(notifications.ClearShown);
        Assert.True(Eventually(host, () => server.Closed.Count == 1));
        Assert.Equal(first.Id, server.Closed[0]);
        Assert.Empty(notifications.Scheduled);
    }

    [Fact]
    public async Task Without_a_notification_server_the_reminder_shows_as_a_toast_in_the_game()
    {
        using var bus = new SessionBus();
        // Nobody has claimed the notification name on this bus, and the next address has no bus
        // behind it; both must give null, not an exception.
        Assert.Null(await FreedesktopNotifications.ConnectAsync(bus.Address, TimeSpan.FromSeconds(10)));
        Assert.Null(await FreedesktopNotifications.ConnectAsync("unix:path=/nonexistent/bus", TimeSpan.FromSeconds(10)));

        var host = new HeadlessHost();
        var device = host.AddDevice(new Device());
        device.Run(() => Toast.Install(device));
        using var notifications = new DesktopNotifications(device, null);
        device.Run(() => notifications.Schedule(1, TimeSpan.FromSeconds(2), "Free spin", "Ready!", "app_icon"));
        host.RunFor(2.1);
        var toast = device.FindObject(Toast.ObjectName)!;
        Assert.True(toast.ActiveInHierarchy);
        Assert.Equal("Free spin — Ready!", toast.GetComponent<Toast>()!.Message);
    }
}
