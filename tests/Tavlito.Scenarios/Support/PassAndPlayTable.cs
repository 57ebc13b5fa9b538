using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Scenarios.Support;

/// <summary>A pass-and-play table on one device, seated and played through its controls as the people there would.</summary>
public static class PassAndPlayTable
{
    /// <summary>A player in the menu opens the pass-and-play table and seats the given names ("" for a bot).</summary>
    public static ScenarioDevice Seat(ScenarioWorld world, MyGameMode mode, params string[] seats) => Seat(world, mode, null, null, seats);

    /// <summary>
    /// As above, with the device prepared first (its settings, say) while it waits in the menu, and a last look at
    /// the filled-in table before Start is pressed.
    /// </summary>
    public static ScenarioDevice Seat(ScenarioWorld world, MyGameMode mode, Action<ScenarioDevice>? prepare, Action<ScenarioDevice>? beforeStart,
        params string[] seats)
    {
        var d = world.AddDeviceInMenu();
        prepare?.Invoke(d);
        d.Device.TimeScale = 6;
        d.Click("PlayOfflineButton");
        d.Click(PassAndPlaySetup.OpenButtonName);
        d.Click($"PassPlaySeats{seats.Length}");
        d.Click(mode switch { MyGameMode.Quick => "PassPlayQuick", MyGameMode.Master => "PassPlayMaster", _ => "PassPlayClassic" });
        for (int i = 0; i < seats.Length; i++)
        {
            if (seats[i].Length == 0) d.Click($"PassPlayBot{i + 1}");
            else d.Type($"PassPlayName{i + 1}", seats[i]);
        }
        beforeStart?.Invoke(d);
        d.Click("PassPlayStartButton");
        d.WaitFor(() => d.Scene == TavlitoGame.GameScene && Gui(d) is { IsOpen: true }, "the pass-and-play match");
        return d;
    }

    public static GameGUIController? Gui(ScenarioDevice d) => d.Find(GameGUIController.ObjectName)?.GetComponent<GameGUIController>();

    /// <summary>The person whose turn it is presses their dice, or else a pawn that may move; false when neither can be pressed.</summary>
    public static bool PersonOnTurnActs(ScenarioDevice d)
    {
        var seat = Gui(d)!.CurrentSeat;
        if (seat.isBot) return false;
        if (d.CanClick($"Dice{seat.screenPosition}"))
        {
            d.Click($"Dice{seat.screenPosition}");
            return true;
        }
        if (seat.pawns.FirstOrDefault(p => p.IsHighlighted && d.CanClick(p.Node.Name)) is { } pawn)
        {
            d.Click(pawn.Node.Name);
            return true;
        }
        return false;
    }

    /// <summary>Plays on (people by their controls, bots by themselves) until the condition holds.</summary>
    public static void PlayUntil(ScenarioDevice d, Func<bool> done, string what, double maxSeconds = 3000)
    {
        double end = d.World.Host.Time + maxSeconds;
        while (!done())
        {
            if (d.World.Host.Time > end) throw new TimeoutException($"gave up waiting for {what}");
            if (!PersonOnTurnActs(d)) d.World.RunFor(0.05);
        }
    }
}
