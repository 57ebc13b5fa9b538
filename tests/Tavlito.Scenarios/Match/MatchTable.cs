using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Game;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Replays;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;
using Tavlito.Scenarios.Support;

namespace Tavlito.Scenarios.Match;

/// <summary>Dice a test decides: scripted values first, then a seeded sequence.</summary>
public sealed class ScriptedRandom(int seed, params int[] script) : Random(seed)
{
    readonly Queue<int> queue = new(script);

    public void Push(params int[] values)
    {
        foreach (var v in values) queue.Enqueue(v);
    }

    public override int Next(int minValue, int maxValue) =>
        minValue == 1 && maxValue == 7 && queue.Count > 0 ? queue.Dequeue() : base.Next(minValue, maxValue);
}

/// <summary>One human seat of a match table: its device, account id and match log.</summary>
public sealed class MatchSeat(ScenarioDevice device, string id, JsonLinesMatchLog log, ScriptedRandom dice)
{
    public ScenarioDevice Device { get; } = device;
    public string Id { get; } = id;
    public JsonLinesMatchLog Log { get; } = log;
    public ScriptedRandom Dice { get; } = dice;
    /// <summary>Whether the test helper plays this seat.</summary>
    public bool Playing { get; set; } = true;
    /// <summary>Pawn numbers to pick when this seat has a choice; the lowest movable pawn otherwise.</summary>
    public Queue<int> Choices { get; } = new();

    public GameGUIController Gui => Device.Find(GameGUIController.ObjectName)!.GetComponent<GameGUIController>()!;
    public LudoGameController Ludo => Device.Find(LudoGameController.ObjectName)!.GetComponent<LudoGameController>()!;
    public MatchState State => Ludo.match!;
    public bool ResultShown => Device.Scene == TavlitoGame.GameScene && Gui.FinishWindowActive;
    public int Coins => Device.Coins;

    /// <summary>Every pawn's place, seat by seat: what must agree between devices.</summary>
    public string Board => BoardOf(State);

    public static string BoardOf(MatchState state) => string.Join(" | ", state.Seats.Select(s => string.Join(",", s.Pawns.Select(p => p.Position))));

    /// <summary>The replay this device kept of its latest match, read back from its data folder.</summary>
    public Replay SavedReplay()
    {
        var library = Device.Run(() => ReplayLibrary.Of(Device.Device))!;
        library.Flush();
        var newest = Directory.GetFiles(library.Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).Last();
        Assert.True(ReplayFile.TryRead(File.ReadAllText(newest), out var replay, out var error), error);
        return replay!;
    }
}

/// <summary>
/// Several human devices in one room on the in-process room service, plus bots, all on one headless host. The
/// seats are written straight into each device's game-wide record and "GameScene" is loaded on all devices in
/// the same frame; a helper plays the humans by clicking their dice and a highlighted pawn.
/// </summary>
public sealed class MatchTable : IDisposable
{
    public const int Stake = 500;
    public const int StartCoins = 5000;
    public const float TimeScale = 6f;

    public ScenarioWorld World { get; } = new();

    public void Dispose() => World.Dispose();
    public List<MatchSeat> Seats { get; } = [];
    public List<string> BotIds { get; } = [];
    public string BotText { get; private set; } = "";

    public MatchTable(int humans, int bots, MyGameMode mode, int seed, MyGameType type = MyGameType.FourPlayer, int firstPlayer = -1,
        string? botText = null, bool deferStart = false, int? showsFirstPlayersName = null)
    {
        var rng = new Random(seed);
        BotText = botText ?? Tavlito.Game.Match.Rules.BotText.Generate(rng, 20f);
        var (dice, delays) = Tavlito.Game.Match.Rules.BotText.Parse(BotText);
        string room = "match-" + seed;
        for (int h = 0; h < humans; h++)
        {
            var d = World.AddDevice(start: false);
            var random = new ScriptedRandom(seed * 31 + h);
            d.Device.Random = random;
            // Game time runs faster than the frames: whole matches stay quick on the virtual clock.
            d.Device.TimeScale = TimeScale;
            var log = new JsonLinesMatchLog();
            d.Device.SetService<IMatchLog>(log);
            // a forger may ask the room to show it under the first player's account id
            string id = Connect(d, h == 0 ? null : room, room, h == showsFirstPlayersName ? Seats[0].Id : null);
            Seats.Add(new MatchSeat(d, id, log, random));
        }
        for (int b = 0; b < bots; b++) BotIds.Add("_BOT" + (humans + b));
        World.WaitFor(() => Seats.All(s => s.Device.Rooms.CurrentRoom?.PlayerCount == humans), "every human in the room");

        int seatCount = humans + bots;
        int first = firstPlayer >= 0 ? firstPlayer : rng.Next(0, seatCount);
        foreach (var seat in Seats)
        {
            seat.Device.Run(() =>
            {
                var gm = GameManager.Instance;
                var others = Seats.Where(s => s != seat).Select(s => s.Id).Concat(BotIds).ToList();
                for (int i = 0; i < 3; i++)
                {
                    gm.opponentsIDs[i] = i < others.Count ? others[i] : null;
                    gm.opponentsNames[i] = i < others.Count ? "Name of " + others[i] : null;
                }
                gm.mode = mode;
                gm.type = type;
                gm.payoutCoins = Stake;
                gm.offlineMode = false;
                gm.firstPlayerInGame = first;
                gm.botDiceValues = [.. dice];
                gm.botDelays = [.. delays];
                gm.nameMy = "Name of " + seat.Id;
                gm.myPlayerData = MyPlayerData.FromValues(new Dictionary<string, string>(MyPlayerData.InitialUserData(false))
                {
                    [MyPlayerData.CoinsKey] = StartCoins.ToString(),
                });
            });
        }
        if (!deferStart) Start();
    }

    /// <summary>Loads the match screen on every device in the same frame.</summary>
    public void Start()
    {
        foreach (var seat in Seats) seat.Device.Run(() => seat.Device.Device.Scenes.LoadNow(TavlitoGame.GameScene));
        World.RunFor(0.05);
    }

    static string Connect(ScenarioDevice d, string? join, string roomName, string? shownName = null)
    {
        string? id = null, token = null;
        d.Run(() => d.Backend.LoginWithCustomId("custom-" + Guid.NewGuid().ToString("N"), true, r => id = r.AccountId, e => throw new InvalidOperationException(e.ToString())));
        d.WaitFor(() => id != null, "the backend login");
        d.Run(() => d.Backend.GetRoomServiceToken(StaticStrings.RoomServiceAppID, t => token = t, e => throw new InvalidOperationException(e.ToString())));
        d.WaitFor(() => token != null, "the room token");
        d.Run(() =>
        {
            d.Rooms.LocalPlayerName = shownName ?? id!;
            d.Rooms.Connect(StaticStrings.RoomServiceAppID, "1", new ServiceAuthentication(id!, new Dictionary<string, string> { ["username"] = id!, ["Token"] = token! }));
        });
        d.WaitFor(() => d.Rooms.IsConnectedAndReady, "the room connection");
        d.Run(() =>
        {
            if (join == null) d.Rooms.CreateRoom(roomName, new RoomOptions { MaxPlayers = 4 });
            else d.Rooms.JoinRoom(join);
        });
        d.WaitFor(() => d.Rooms.InRoom, "the room");
        return id!;
    }

    /// <summary>One action per playing human: roll its dice when it may, or press a movable pawn.</summary>
    public void PlayHumans() => PlayHumans(World, Seats);

    /// <summary>As above, for any seats of a world.</summary>
    public static void PlayHumans(ScenarioWorld world, IEnumerable<MatchSeat> seats)
    {
        var World = world;
        foreach (var seat in seats)
        {
            if (!seat.Playing || seat.Device.Scene != TavlitoGame.GameScene) continue;
            var dev = seat.Device.Device;
            var dice = dev.FindObject("Dice0") as Tavlito.Engine.UI.Button;
            if (dice is { Interactable: true, ActiveInHierarchy: true })
            {
                seat.Device.Click("Dice0");
                continue;
            }
            var gui = seat.Gui;
            if (gui.playerObjects.Count == 0 || gui.currentPlayerIndex != gui.myIndex || gui.FinishWindowActive) continue;
            var movable = gui.playerObjects[gui.myIndex].pawns.Where(p => p.IsHighlighted && p.Node.ActiveInHierarchy).ToList();
            if (movable.Count == 0) continue;
            var pick = movable[0];
            if (seat.Choices.Count > 0 && movable.FirstOrDefault(p => p.index == seat.Choices.Peek()) is { } wanted)
            {
                seat.Choices.Dequeue();
                pick = wanted;
            }
            // Pawns sharing a square overlap; a covered pawn is pressed directly, as a finger would hit it.
            if (Engine.Hosting.HeadlessHost.WhyNotClickable(dev, pick.Node) == null) World.Host.Click(dev, pick.Node);
            else dev.Run(() => ((Tavlito.Engine.UI.Button)pick.Node).Press());
        }
    }

    /// <summary>Plays until the condition holds (every human's result window by default).</summary>
    public void PlayUntil(Func<bool>? done = null, double maxSeconds = 6000, string what = "the end of the match")
    {
        done ??= () => Seats.Where(s => s.Playing).All(s => s.ResultShown);
        double end = World.Host.Time + maxSeconds;
        while (!done())
        {
            if (World.Host.Time > end) throw new TimeoutException($"gave up waiting for {what}");
            PlayHumans();
            World.Host.Step();
        }
    }
}
