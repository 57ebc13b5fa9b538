using System.Diagnostics;
using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.App;

/// <summary>
/// What closing the program does, whatever closed it (the window's close button, the quit button, SIGINT, SIGTERM):
/// a player in a room leaves it as the leave button does, so the others see the seat go at once and in order,
/// and then the connections end.
/// </summary>
public static class Farewell
{
    /// <summary>True when the device was in a room and the service confirmed the leave within <paramref name="budget"/>.</summary>
    public static bool LeaveAndDisconnect(Device device, TimeSpan budget)
    {
        var rooms = device.TryGetService<IRoomService>();
        bool leaving = false;
        device.Run(() =>
        {
            if (rooms is not { InRoom: true }) return;
            rooms.LeaveRoom();
            leaving = true;
        });
        // The service's answer arrives as a posted callback: frames of no time let it in without moving the game on.
        var clock = Stopwatch.StartNew();
        while (leaving && rooms!.State == RoomClientState.LeavingRoom && clock.Elapsed < budget)
        {
            device.Step(0f);
            Thread.Sleep(5);
        }
        bool left = leaving && rooms!.State != RoomClientState.LeavingRoom;
        device.Run(() =>
        {
            GameManager.Instance.chatClient?.Disconnect();
            if (rooms is { State: not RoomClientState.Disconnected }) rooms.Disconnect();
        });
        return left;
    }
}
