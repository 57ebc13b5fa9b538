/*
 * Follows a friend invitation from one player's click to the desktop notification of another
 * player whose window has no focus. Both players live in one ScenarioWorld, and Bob's notification
 * service is swapped for one connected to a recording server on a private bus. The service, the
 * friendship and the lost focus must be in place before Ana clicks.
 */
using Tavlito.App.Platform;
using Tavlito.Game.Platform;
using Tavlito.Game.Social;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;
using Xunit;

namespace Tavlito.App.Tests.Platform;

public sealed class InvitationNotificationTests
{
    [Fact]
    public async Task An_invitation_to_a_window_without_focus_reaches_the_desktops_notification_server()
    {
        using var bus = new SessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var world = new ScenarioWorld();
        var ana = world.AddDeviceInMenu();
        var bob = world.AddDeviceInMenu();
        using var desktop = new DesktopNotifications(bob.Device, await FreedesktopNotifications.ConnectAsync(bus.Address, TimeSpan.FromSeconds(10)));
        bob.Device.SetService<INotifications>(desktop);
        world.Backend.AddFriend(StaticStrings.BackendTitleID, ana.AccountId!, bob.AccountId!);
        bob.Platform.Focused = false;

        ana.Click("FriendsButton");
        ana.WaitForClickable("Friend_" + bob.AccountId + "/InviteFriendButton");
        ana.Click("Friend_" + bob.AccountId + "/InviteFriendButton");

        // The call to the server crosses a real bus, so the world is stepped in real time for up
        // to ten seconds. Running out of time is not reported here: Assert.Single then fails on
        // the empty list.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (server.Notifications.Count == 0 && DateTime.UtcNow < end)
        {
            world.Host.Step();
            Thread.Sleep(5);
        }
        var shown = Assert.Single(server.Notifications);
        Assert.Equal(("Tavlito", InvitationAlert.Title, ana.Game.nameMy + InvitationAlert.Text), (shown.AppName, shown.Summary, shown.Body));
        Assert.True(bob.IsShown(RoomInvitationListener.ObjectName)); // the dialog waits in the game
    }
}
