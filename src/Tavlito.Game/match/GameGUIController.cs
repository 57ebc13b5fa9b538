/*
 * Opens a match screen and then moves the turn from seat to seat until the match ends. OnStart
 * runs OpenScreen, which charges the stake, builds and sorts the seats, ties each to its rule
 * state and screen objects, and only then gives the first turn through SetTurn. After that
 * SendFinishTurn or BotDelay picks the next seat with setCurrentPlayerIndex and calls SetTurn
 * again, while setPlayerDisconnected does the same when the seat on turn leaves. The parts share
 * playerObjects, whose index is the seat number used by the rules, the log and room events, and
 * currentPlayerIndex, which SetTurn copies into the match and the GameManager.
 */
using System.Globalization;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Match.View;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// Runs the match screen on one device: builds the seats, fixes the turn order, charges the stake, gives every
/// seat its arm, panel, dice and clock, computes the prizes, passes the turn, drives the clocks, handles players
/// leaving, the turn and finish events, and the end of the match (results, prizes, leaving).
/// </summary>
public sealed partial class GameGUIController : Component, IRoomCallbacks
{
    public const string ObjectName = "GameGui";

    public List<PlayerObject> playerObjects = [];
    /// <summary>
    /// Own id first, then the taken opponents' ids. This is not the order of playerObjects, which
    /// is sorted afterwards, so an index into one list does not fit the other.
    /// </summary>
    public List<string> PlayersIDs = [];
    public List<string?> names = [];
    public List<Picture?> avatars = [];
    /// <summary>
    /// Index of the local player in playerObjects; it is not a screen position, which for the own
    /// seat is 0.
    /// </summary>
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    /// <summary>
    /// Starts as the number of seats. A seat that leaves lowers it only if it had not finished, so
    /// leaving after a finish does not count twice.
    /// </summary>
    public int ActivePlayersInRoom;
    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize, secondPlacePrize;
    public string? CurrentPlayerID;
    public Picture[] emojiSprites = [];

    // Screen objects by screen position 0..3 (0 is the bottom, the local player's place).
    public PlayerAvatarController[] Players = [];
    public UpdatePlayerTimer[] PlayersTimers = [];
    public Node[] PlayersChatBubbles = [];
    public Text[] PlayersChatBubblesText = [];
    public Image[] PlayersChatBubblesImage = [];
    public Button[] PlayersAvatarsButton = [];
    public GameDiceController[] PlayersDices = [];
    // Screen objects by board arm.
    public Node[] HomeLockObjects = [];
    /// <summary>
    /// First index is the board arm, second the pawn 0 to 3; the arrays above it from Players on go
    /// by screen position instead.
    /// </summary>
    public LudoPawnController[][] PlayersPawns = [];
    public List<PlayerAvatarController> ActivePlayers = [];
    public BoardView ludoBoard = null!;
    public Node firstPrizeObject = null!, SecondPrizeObject = null!;
    public Text firstPrizeText = null!, secondPrizeText = null!;
    public Node TIPButtonObject = null!, TIPObject = null!;
    public GameFinishWindowController GameFinishWindow = null!;
    public Node? PlayerInfoWindow;
    public Sound? WinSound, myTurnSource, oppoTurnSource;
    public LudoGameController ludo = null!;

    IRoomService? rooms;
    IMatchLog? log;
    /// <summary>
    /// Events held until the seats exist; OpenScreen replays them in list order as its last step
    /// and then empties the list.
    /// </summary>
    readonly List<(byte Code, object? Content, int Sender)> early = [];
    readonly List<RoomPlayer> earlyLeaves = [];

    /// <summary>Raised when a friend request for this player arrives (its dialog belongs to the friends screens).</summary>
    public event Action<string, string>? FriendRequestReceived;

    /// <summary>
    /// Turns true once the seats, locks and first player are set. Until then the away, returned and
    /// master notices are held, because they look seats up in playerObjects.
    /// </summary>
    public bool IsOpen { get; private set; }
    public PlayerObject CurrentSeat => playerObjects[currentPlayerIndex];
    /// <summary>
    /// False in offline mode, without a room service, or outside a room; Raise then drops the event
    /// silently. When true, rooms is not null, which is what the rooms! uses rely on.
    /// </summary>
    bool Online => !GameManager.Instance.offlineMode && rooms is { InRoom: true };

    protected override void OnCreated()
    {
        rooms = Device.TryGetService<IRoomService>();
        rooms?.AddCallbackTarget(this);
        log = Device.TryGetService<IMatchLog>();
    }

    /// <summary>
    /// Pairs with AddCallbackTarget in OnCreated, so the room stops calling a screen that is gone.
    /// </summary>
    protected override void OnDestroyed() => rooms?.RemoveCallbackTarget(this);

    protected override void OnStart()
    {
        // A failure anywhere in the set-up, such as a wrong seat count, is logged and leads back
        // to the menu rather than leaving a half-built match on show.
        try
        {
            OpenScreen();
        }
        catch (Exception e)
        {
            Device.LogError($"match screen could not open: {e.Message}");
            Device.Scenes.Load(TavlitoGame.MenuScene);
        }
    }

    internal void Log(MatchLogRecord record) => log?.Write(record);

    /// <summary>Sends a match event to the room; offline play sends nothing.</summary>
    internal void Raise(byte code, object? content)
    {
        if (Online) rooms!.RaiseEvent(code, content);
    }

    // ---- opening the screen --------------------------------------------------------------------------------

    void OpenScreen()
    {
        var gm = GameManager.Instance;
        var data = gm.myPlayerData;

        // The stake is taken when the match starts; the table choice already checked the balance.
        data.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(data.GetCoins(), -(long)gm.payoutCoins)),
            [MyPlayerData.GamesPlayedKey] = MyPlayerData.Int(MyPlayerData.AddSaturating(Math.Max(0, data.GetPlayedGamesCount()), 1)),
        });

        currentPlayerIndex = 0;
        emojiSprites = StaticGameVariablesController.Find()?.emoji ?? [];
        myId = OwnId();

        string botText;
        // Must run before the seats are read below: offline, this call fills the free opponent
        // entries and the bot lists. Online, the lists already in the GameManager are used, and
        // the text is rebuilt only for the log.
        if (gm.offlineMode) botText = SeatOfflineBots(gm);
        else botText = FormatBotText(gm.botDiceValues, gm.botDelays);
        // Lists that BotLists refuses do not stop the match; it opens with empty ones instead.
        try
        {
            bots = new BotLists([.. gm.botDiceValues], [.. gm.botDelays]);
        }
        catch (ArgumentException e)
        {
            Device.LogError($"bot lists unusable ({e.Message}); bots will not roll");
            bots = new BotLists([], []);
        }
        // The same object is shared, not a second copy, so the roll counter in ludo.bots is also
        // the one seen through this field.
        ludo.bots = bots;

        // Seats: the own one first, then the taken seats in seat order.
        names = [gm.nameMy ?? data.GetPlayerName(), .. gm.opponentsNames];
        // An avatar index that is not a number falls back to picture 0.
        avatars = [gm.avatarMy ?? StaticGameVariablesController.Avatar(int.TryParse(data.GetAvatarIndex(), out var ai) ? ai : 0), .. gm.opponentsAvatars];
        PlayersIDs = [myId];
        var seats = new List<PlayerObject> { new(names[0] ?? "", myId, avatars[0]) };
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var id = gm.opponentsIDs[i];
            // An empty id is a free seat. With ids b, empty, c the match gets three seats (own, b,
            // c), while names and avatars still hold four entries, so those lists cannot be
            // indexed by seat number.
            if (string.IsNullOrEmpty(id)) continue;
            // Seats are looked up by id and the first match wins, so a second seat with the same
            // id could never be reached by GetPlayerPosition.
            if (PlayersIDs.Contains(id)) { Device.LogError($"seat {id} is listed twice; the second is ignored"); continue; }
            PlayersIDs.Add(id);
            seats.Add(new PlayerObject(gm.opponentsNames.ElementAtOrDefault(i) ?? "", id, gm.opponentsAvatars.ElementAtOrDefault(i)));
        }
        if (seats.Count < 2 || seats.Count > 4) throw new InvalidOperationException($"a match needs 2 to 4 seats, not {seats.Count}");

        // The list so far starts with the own seat, which differs from device to device. Sorting
        // by id removes that difference, which matters because room events carry seat numbers.
        playerObjects = SeatOrder.Sort(seats, p => p.id);
        ActivePlayersInRoom = playerObjects.Count;
        // Built from the sorted ids, so match.Seats[p] and playerObjects[p] are the same seat; the
        // loop below depends on it.
        var match = new MatchState(gm.mode, [.. playerObjects.Select(p => p.id)]);
        ludo.match = match;
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        gm.myPlayerIndex = myIndex;
        int ownArm = match.Seats[myIndex].Arm;
        ludo.ownArm = ownArm;
        // The turn is counted in quarter circles, hence the 90 degrees; it goes with screen
        // position 0 being the own arm.
        ludoBoard.Rotation = SeatArms.BoardTurnForOwnSeat(ownArm) * 90f;
        ludoBoard.ArmInUse = [.. Enumerable.Range(0, 4).Select(a => SeatArms.IsArmUsed(a, playerObjects.Count))];

        // Every arm's pieces start hidden; the seats show theirs.
        for (int u = 0; u < Players.Length; u++) Players[u].Node.Active = false;
        for (int arm = 0; arm < 4; arm++)
        {
            // Each lock stands on the first square of its arm's home column.
            HomeLockObjects[arm].Position = ludo.ViewPosition(BoardGeometry.RouteSquareCentre(arm, BoardGeometry.LastRingIndex + 1));
            HomeLockObjects[arm].Active = false;
            foreach (var pawn in PlayersPawns[arm]) pawn.Node.Active = false;
        }

        ActivePlayers = [];
        for (int p = 0; p < playerObjects.Count; p++)
        {
            var po = playerObjects[p];
            po.seat = match.Seats[p];
            int arm = po.seat.Arm;
            // Turns a board arm into a screen position relative to the own arm, which gets 0. C#
            // keeps the sign of a remainder, so 4 is added: own arm 2 and arm 1 give -1, then 3.
            int u = ((arm - ownArm) % 4 + 4) % 4;
            po.screenPosition = u;
            po.timer = PlayersTimers[u];
            po.timer.myTimer = u == 0;
            po.ChatBubble = PlayersChatBubbles[u];
            po.ChatBubbleText = PlayersChatBubblesText[u];
            po.ChatbubbleImage = PlayersChatBubblesImage[u];
            po.diceController = PlayersDices[u];
            po.dice = PlayersDices[u].Node;
            po.diceController.isMyDice = u == 0;
            po.dice.Active = true;
            // Locks and pawns belong to the board and go by arm; the clock, bubble, dice and panel
            // go by screen position u. Mixing the two gives a seat another seat's pieces whenever
            // the own arm is not 0.
            po.homeLockObjects = HomeLockObjects[arm];
            po.pawns = PlayersPawns[arm];
            for (int i = 0; i < 4; i++)
            {
                var view = po.pawns[i];
                view.Node.Active = true;
                view.Node.Name = $"Pawn{p}.{i}";
                view.isMinePawn = p == myIndex;
                ludo.Bind(view, po.seat.Pawns[i]);
            }
            var panel = Players[u];
            po.AvatarObject = panel;
            panel.Node.Active = true;
            panel.Name.Content = po.name;
            if (po.avatar != null) panel.Avatar.Sprite = po.avatar;
            // Added in seat order, so ActivePlayers has the same indexes as playerObjects.
            ActivePlayers.Add(panel);
            var avatarButton = PlayersAvatarsButton[u];
            avatarButton.OnClick.RemoveAllListeners();
            // Only the other seats' pictures open a player card; the own one is left without a
            // listener.
            if (u > 0)
            {
                string id = po.id;
                avatarButton.OnClick.AddListener(() => ButtonClick(id));
            }
        }

        ludo.MakeSquares();
        gm.playerObjects = playerObjects;
        // The cast to uint checks both ends at once: -1 becomes a huge number and fails the test
        // just as an index past the last seat does. Seat 0 then starts.
        currentPlayerIndex = (uint)gm.firstPlayerInGame < (uint)playerObjects.Count ? gm.firstPlayerInGame : 0;
        if (currentPlayerIndex != gm.firstPlayerInGame) Device.LogError($"first player {gm.firstPlayerInGame} is not a seat; seat 0 starts");
        gm.currentPlayer = CurrentSeat;
        match.CurrentSeatIndex = currentPlayerIndex;
        // Mode rules before the first turn, so the first stall check sees the home locks.
        match.HomeNeedsCapture = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        gm.needToKillOpponentToEnterHome = match.HomeNeedsCapture;
        foreach (var po in playerObjects) po.homeLockObjects!.Active = match.HomeNeedsCapture;

        log?.Config(gm.mode.ToString(), [.. playerObjects.Select(p => p.id)], currentPlayerIndex, botText);
        // Set before SetTurn, so room notices that arrive from here on act on the seats instead of
        // being held.
        IsOpen = true;
        SetTurn();

        // Humans who left the room before the screen opened lose their seat now.
        if (Online)
        {
            var present = rooms!.CurrentRoom!.Players.Select(pl => pl.Name).ToHashSet();
            for (int p = 0; p < playerObjects.Count; p++)
                if (!playerObjects[p].isBot && p != myIndex && !present.Contains(playerObjects[p].id)) setPlayerDisconnected(p);
        }
        CheckPlayersIfShouldFinishGame();

        (firstPlacePrize, secondPlacePrize) = Prizes.For(ActivePlayersInRoom, gm.payoutCoins);
        if (FinishWindowActive) firstPlacePrize = secondPlacePrize = 0; // the match already ended during set-up
        firstPrizeText.Content = GameFinishWindowController.Coins(firstPlacePrize);
        secondPrizeText.Content = GameFinishWindowController.Coins(secondPlacePrize);
        // Without a second prize its box is hidden and the first prize box moves into its place.
        if (secondPlacePrize == 0)
        {
            SecondPrizeObject.Active = false;
            firstPrizeObject.Position = SecondPrizeObject.Position;
        }

        // Held events go first and held leaves after them, so what a player did before leaving
        // still acts while its seat is in play.
        foreach (var e in early) Receive(e.Code, e.Content, e.Sender);
        foreach (var p in earlyLeaves) OnPlayerLeftRoom(p);
        early.Clear();
        earlyLeaves.Clear();
    }

    BotLists bots = new([], []);

    /// <summary>
    /// Takes the first id that is neither null nor empty: the backend account, then the room name,
    /// then a fixed word. OpenScreen finds the own seat by this id.
    /// </summary>
    string OwnId()
    {
        var backendId = Device.TryGetService<IBackendService>()?.AccountId;
        if (!string.IsNullOrEmpty(backendId)) return backendId;
        if (!string.IsNullOrEmpty(rooms?.LocalPlayerName)) return rooms.LocalPlayerName;
        return "Player";
    }

    /// <summary>Offline: bots take the free seats, with a bot text drawn on this device.</summary>
    string SeatOfflineBots(GameManager gm)
    {
        // The lists are parsed back from the generated text, so the text returned for the log
        // describes exactly the values the bots use.
        var text = BotText.Generate(Device.Random, gm.playerTime);
        var (dice, delays) = BotText.Parse(text);
        gm.botDiceValues = dice;
        gm.botDelays = delays;
        // Number of opponents, 1 to 3: a required count of 0 gives 1, 3 gives 2, and 9 gives 3.
        int wanted = Math.Clamp(gm.requiredPlayers, 2, 4) - 1;
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        for (int i = 0; i < gm.opponentsIDs.Count && i < wanted; i++)
        {
            // A taken entry keeps its player and still uses up one of the wanted places, since the
            // loop counts positions and not bots added.
            if (!string.IsNullOrEmpty(gm.opponentsIDs[i])) continue;
            gm.opponentsIDs[i] = "_BOT" + i;
            // The upper bound is exclusive, so the number runs from 100000 to 999998 and has six
            // digits in each case.
            gm.opponentsNames[i] = "Guest" + Device.Random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture);
            gm.opponentsAvatars[i] = pictures.Length > 1 ? pictures[Device.Random.Next(0, pictures.Length - 1)] : pictures.FirstOrDefault();
        }
        return text;
    }

    /// <summary>
    /// Dice and delays are each joined by commas, with a semicolon between them: dice 3 and 6 give
    /// a text starting with "3,6;". The invariant culture keeps the digits the same under any
    /// language setting.
    /// </summary>
    static string FormatBotText(IReadOnlyList<int> dice, IReadOnlyList<float> delays) =>
        string.Join(",", dice.Select(d => d.ToString(CultureInfo.InvariantCulture))) + ";" +
        string.Join(",", delays.Select(d => BotText.FormatDelay(d)));

    // ---- turns ----------------------------------------------------------------------------------------------

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>
    /// Gives -1 for an id that has no seat; callers must test for it before indexing.
    /// </summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Gives the turn to the current seat.</summary>
    public void SetTurn()
    {
        var gm = GameManager.Instance;
        var match = ludo.match!;
        // A delayed end of turn still pending belongs to the previous turn; left running, it could
        // end the one starting now.
        ludo.CancelInvoke(nameof(LudoGameController.sendFinishTurnWithDelay));
        match.CurrentSeatIndex = currentPlayerIndex;
        // Needs CurrentSeatIndex set above, and comes before the turn is handed out so that the
        // player or bot starts with the locks already lifted.
        LiftLocksIfStalled(match);
        var seat = CurrentSeat;
        foreach (var po in playerObjects)
        {
            if (po == seat) po.diceController!.DisableDiceShadow();
            else po.diceController!.EnableDiceShadow();
        }
        gm.currentPlayer = seat;
        // The own seat is tested first, then bots; what remains is a seat played by another
        // person.
        if (currentPlayerIndex == myIndex) SetMyTurn();
        else if (seat.isBot) BotTurn();
        else SetOpponentTurn();
        Pump();
    }

    /// <summary>
    /// A match whose home columns are locked could stall for ever (nothing can move, or a seat walled in by its own
    /// joints): the rules lift the locks, the same way on every device, and the lock pictures follow.
    /// </summary>
    void LiftLocksIfStalled(MatchState match)
    {
        var mend = StallMend.AtTurnStart(match);
        if (mend == StallMendKind.None) return;
        foreach (var po in playerObjects)
        {
            // The rules hold the real permission; the seat object only copies it. Locks are hidden
            // here but never shown again, so a seat that already had its lock open is unaffected.
            po.canEnterHome = po.seat!.CanEnterHome;
            if (po.canEnterHome) po.homeLockObjects!.Active = false;
        }
        var reason = mend == StallMendKind.AllLocksLifted ? "all" : "walled in";
        Device.Log(mend == StallMendKind.AllLocksLifted
            ? "no pawn could move with any value: every home lock lifted"
            : "a seat was walled in by its own joints: its home lock lifted");
        Log(new MatchLogRecord { Kind = MatchLogKind.StallLift, Seat = currentPlayerIndex, Reason = reason });
    }

    public void SetMyTurn()
    {
        GameManager.Instance.miniGame!.SetMyTurn();
        StartTimer();
    }

    public void BotTurn()
    {
        StartTimer();
        GameManager.Instance.miniGame!.BotTurn(true);
    }

    public void SetOpponentTurn()
    {
        Device.Audio.Play(oppoTurnSource);
        StartTimer();
    }

    /// <summary>The next seat after <paramref name="i"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int i)
    {
        var gm = GameManager.Instance;
        int count = playerObjects.Count;
        // Tries each seat once, starting after i and ending with i itself. With four seats and i =
        // 2 the order is 3, 0, 1, 2. A seat counts as playing while its panel is active; if none
        // is, the index ends back at i.
        for (int k = i + 1; k <= i + count; k++)
        {
            currentPlayerIndex = k % count;
            gm.currentPlayer = CurrentSeat;
            if (CurrentSeat.AvatarObject!.Active) return;
        }
    }

    /// <summary>Ends the current turn.</summary>
    public void SendFinishTurn()
    {
        // With fewer than two seats in play there is nobody to pass to;
        // CheckPlayersIfShouldFinishGame deals with that case.
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var seat = CurrentSeat;
        // A bot's turn is passed on locally and no TurnFinished event is raised for it.
        if (seat.isBot)
        {
            Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = currentPlayerIndex });
            BotDelay();
            return;
        }
        if (currentPlayerIndex != myIndex) return; // a remote human's turn ends only by its event or its leaving
        Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = myIndex });
        // Sent while the turn is still this seat's, before the index moves on, and carrying the
        // seat that ended its turn rather than the next one.
        Raise(MatchEvents.TurnFinished, myIndex);
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        GameManager.Instance.miniGame!.SetOpponentTurn();
    }

    /// <summary>
    /// Despite the name there is no waiting here: the turn passes from the current seat at once.
    /// </summary>
    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    public void StartTimer()
    {
        // Hides the clocks of all seats first, so just the current seat's clock is visible whoever
        // had the turn before.
        foreach (var t in PlayersTimers) t.Node.Active = false;
        CurrentSeat.timer!.Node.Active = true;
    }

    public void StopTimers()
    {
        foreach (var t in PlayersTimers) t.Node.Active = false;
    }

    public void PauseTimers() => CurrentSeat.timer?.Pause();

    public void restartTimer() => CurrentSeat.timer?.Restart();

    /// <summary>
    /// Changes only the seat object's flag and the lock picture; the permission kept by the rules
    /// in seat.seat is not touched.
    /// </summary>
    internal void HideHomeLock(PlayerObject seat)
    {
        seat.canEnterHome = true;
        seat.homeLockObjects!.Active = false;
    }

    // ---- seats leaving and the end of the match -------------------------------------------------------------

    /// <summary>Removes seat i from play: its turn passes, its panel shows it left, its pawns go home.</summary>
    public void setPlayerDisconnected(int i)
    {
        if (FinishWindowActive) return;
        var po = playerObjects[i];
        var panel = po.AvatarObject!;
        // Makes a second call for the same seat harmless: without it the count of active seats
        // would drop twice.
        if (!panel.Active) return; // already gone or finished
        // Done before the finished flag is read and the pawns are sent home, so a move under way
        // cannot carry on with a seat that has been removed.
        ludo.CompleteMoveNow();
        bool wasFinished = panel.finished;
        // A finished seat keeps its place: it has left the count already, and its pawns stay where
        // they are.
        if (!wasFinished)
        {
            ActivePlayersInRoom--;
            po.seat!.IsPlaying = false;
            po.isActive = false;
        }
        bool wasTurn = i == currentPlayerIndex;
        panel.PlayerLeftRoom();
        po.dice!.Active = false;
        if (!wasFinished) ludo.SendSeatHome(po.seat!);
        // With one seat left the turn is not passed. This method does not end the match either;
        // the caller follows it with CheckPlayersIfShouldFinishGame, as OpenScreen does.
        if (wasTurn && ActivePlayersInRoom > 1)
        {
            setCurrentPlayerIndex(i);
            SetTurn();
        }
        Pump();
    }

    /// <summary>Ends the match when too few seats still play.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        // With one seat left, the match ends if the local player is still in it. If the local
        // player has finished, it ends only when that last seat is a bot, which first takes the
        // next place; for a human nothing happens here. With two or more left, a finished player
        // gets the tip button.
        if (ActivePlayersInRoom <= 0) StopAndFinishGame();
        else if (ActivePlayersInRoom == 1 && !iFinished) StopAndFinishGame();
        else if (ActivePlayersInRoom == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished) TIPButtonObject.Active = true;
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var po in playerObjects)
            if (po.isBot && po.AvatarObject!.Active) return true;
        return false;
    }

    /// <summary>The bots still playing take the next places, in seat order.</summary>
    public void AddBotToListOfWinners()
    {
        foreach (var po in playerObjects)
        {
            if (!po.isBot || !po.AvatarObject!.Active) continue;
            // Clearing the panel takes the bot out of turn passing and keeps a later call from
            // listing it again.
            po.AvatarObject.Active = false;
            po.AvatarObject.finished = true;
            po.seat!.IsPlaying = false;
            playersFinished.Add(po);
            // The place is the list's length after adding: with two seats already finished, this
            // bot is third.
            po.AvatarObject.ShowPlace(playersFinished.Count);
            Log(new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = playerObjects.IndexOf(po), Place = playersFinished.Count });
        }
    }

    /// <summary>A seat's player card.</summary>
    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        int p = GetPlayerPosition(id);
        // No card opens for an unknown id or for a seat whose panel is no longer active.
        if (p < 0 || !playerObjects[p].AvatarObject!.Active) return;
        Device.Log($"player card of {id}");
        PlayerInfoWindow?.Show();
    }

    public void TIPButton() => TIPObject.Active = !TIPObject.Active;
}
