using Tavlito.Game;
using Tavlito.Game.Match;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Scenarios.Login;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Match;

/// <summary>
/// Guests logged in the way players log in, at one public table found through the menu (the first creates the room,
/// the others join it, bots fill the rest), so a lost connection goes the whole way: the login screen, the login
/// that comes back by itself, the seat taken back and the match caught up with.
/// </summary>
public sealed class ReturnTable
{
    public ScenarioWorld World { get; } = new();
    public List<MatchSeat> Seats { get; } = [];
    readonly Dictionary<MatchSeat, GatedBackend> gates = [];

    /// <param name="masterRooms">stands between the first player's game (the room's master) and the room service</param>
    public ReturnTable(int humans, int seed, string tile = "TwoPlayersButton", string mode = "ModeQuick", Func<IRoomService, IRoomService>? masterRooms = null)
    {
        for (int h = 0; h < humans; h++)
        {
            GatedBackend? gate = null;
            var d = World.AddDevice(wrapBackend: b => gate = new GatedBackend(b), wrapRooms: h == 0 ? masterRooms : null);
            d.WaitForClickable("GuestLoginButton");
            d.Click("GuestLoginButton");
            d.WaitForMenu();
            var random = new ScriptedRandom(seed * 31 + h);
            d.Device.Random = random;
            d.Device.TimeScale = MatchTable.TimeScale;
            var log = new JsonLinesMatchLog();
            d.Device.SetService<IMatchLog>(log);
            var seat = new MatchSeat(d, d.AccountId!, log, random);
            Seats.Add(seat);
            gates[seat] = gate!;
        }
        foreach (var seat in Seats)
        {
            var d = seat.Device;
            d.Click(tile);
            World.RunFor(0.4);
            if (mode != "ModeClassic") d.Click(mode);
            d.Click("ConfigStartButton");
            // one after the other: two joins failing at once would make two rooms
            d.WaitFor(() => d.Rooms.InRoom, "a room");
        }
        World.WaitFor(() => Seats.All(s => InMatch(s)), "every player in the match", 60);
    }

    public MatchSeat Master => Seats.Single(s => s.Device.Rooms.IsMasterClient);

    public static bool InMatch(MatchSeat seat) =>
        seat.Device.Scene == TavlitoGame.GameScene && !seat.Device.Device.Scenes.IsLoading
        && seat.Device.Find(GameGUIController.ObjectName)?.GetComponent<GameGUIController>() is { IsOpen: true };

    /// <summary>While set, the seat's backend cannot be reached: its game cannot log in again.</summary>
    public void Unreachable(MatchSeat seat, bool unreachable) => gates[seat].Unreachable = unreachable;

    /// <summary>The game's room connection goes, the way a failing network takes it.</summary>
    public static void Drop(MatchSeat seat) => seat.Device.Run(() => seat.Device.Rooms.Drop(DisconnectCause.ConnectionLost));

    /// <summary>Plays the humans (those in the match) until the condition holds.</summary>
    public void PlayUntil(Func<bool> done, string what, double maxSeconds = 3000)
    {
        double end = World.Host.Time + maxSeconds;
        while (!done())
        {
            if (World.Host.Time > end) throw new TimeoutException($"gave up waiting for {what}: {Describe()}");
            MatchTable.PlayHumans(World, Seats.Where(s => s.Playing && InMatch(s)));
            World.Host.Step();
        }
    }

    /// <summary>Every player's result window, the returner's included.</summary>
    public void PlayToTheEnd(double maxSeconds = 3000) =>
        PlayUntil(() => Seats.Where(s => s.Playing).All(s => s.ResultShown), "the end of the match", maxSeconds);

    /// <summary>Where every player stands, for a test that gave up waiting.</summary>
    public string Describe() => string.Join(" | ", Seats.Select(s =>
        $"{s.Id[..4]}: {s.Device.Scene} {ReturnState(s)} ({s.Device.Game.matchReturn.Line}) master={s.Device.Rooms.IsMasterClient}" + (InMatch(s)
            ? $" turn={s.Gui.currentPlayerIndex} {s.Ludo.turn.Phase} busy={s.Ludo.Busy} result={s.Gui.FinishWindowActive} seats=[{string.Join(",", s.Gui.playerObjects.Select(p => $"{p.id[..4]}{(p.standIn ? "*" + p.driver?[..4] : "")}{(p.AvatarObject!.Active ? "" : "-")}"))}]"
            : "")));

    public static MatchReturnState ReturnState(MatchSeat seat) => seat.Device.Game.matchReturn.State;
}
