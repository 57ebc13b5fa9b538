using System.Globalization;
using Tavlito.Engine.Scene;
using Tavlito.Game.Accounts;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.Rooms;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// Coming back to a running match: the screen opens on "catching up", waits for the master's state of the match,
/// checks it as outside input, builds the board from it without animation, skips what that state already holds of
/// what came meanwhile, and plays on. Anything wrong, or no answer, and the device leaves the room cleanly.
/// </summary>
public sealed partial class GameGUIController
{
    public const float SnapshotWaitSeconds = 20f;
    public const string CatchingUpText = "Catching up with the match…";
    public const string NoStateText = "The match did not answer, so you could not go back to it.";
    public const string BadStateText = "The match sent a state this game cannot read, so you could not go back to it.";

    /// <summary>Shown over the board while the master's state of the match is awaited.</summary>
    public Node? catchingUp;

    /// <summary>The match this device's stake is for (room and seats), or null offline.</summary>
    string? runningMatch;
    bool returning;
    bool waitingForState;
    double snapshotDeadline;

    /// <summary>On creation: a device that has just taken its seat back gets what the room said since then.</summary>
    void TakeOverReturn()
    {
        var back = GameManager.Instance.matchReturn;
        if (!PlaysMatch || !back.IsLoading || rooms is not { InRoom: true }) return;
        returning = true;
        runningMatch = back.MatchId;
        foreach (var item in back.TakeHeld()) held.Add(item);
    }

    void Hold(CatchUp.Item item)
    {
        // before the screen is laid out the state waits with the rest: opening looks through what was held
        if (returning && waitingForState && !item.IsNotice && item.Code == MatchEvents.MatchState)
        {
            TakeSnapshot(item.Content, item.Sender, held.Items.Count);
            return;
        }
        held.Add(item);
        if (returning && held.Overflowed) GiveUpReturn(NoStateText);
    }

    void OpenForReturn()
    {
        myId = OwnId();
        emojiSprites = StaticGameVariablesController.Find()?.emoji ?? [];
        HideEveryArm();
        if (catchingUp != null)
        {
            catchingUp.Active = true;
            if (catchingUp.Find("CatchingUpSpinner") is { } spinner) Menus.MenuArt.StartSpinner(spinner);
        }
        firstPrizeObject.Parent!.Active = false;
        snapshotDeadline = Device.Now + SnapshotWaitSeconds;
        waitingForState = true;
        var items = held.Items.ToList();
        for (int i = 0; i < items.Count && returning; i++)
            if (!items[i].IsNotice && items[i].Code == MatchEvents.MatchState) TakeSnapshot(items[i].Content, items[i].Sender, i);
    }

    void WaitForSnapshot()
    {
        if (Device.Now > snapshotDeadline) GiveUpReturn(NoStateText);
    }

    /// <summary>
    /// The master's state (held at <paramref name="at"/> of what came meanwhile): from anyone else it is refused;
    /// malformed, and the device leaves.
    /// </summary>
    void TakeSnapshot(object? content, string sender, int at)
    {
        if (!returning) return;
        if (sender != MasterId())
        {
            Device.LogError($"match state from {sender} ignored: only the master sends it");
            return;
        }
        if (!MatchSnapshot.TryRead(content, out var snapshot, out var error))
        {
            Device.LogError($"match state from the master refused: {error}");
            GiveUpReturn(BadStateText);
            return;
        }
        if (snapshot.Seats[snapshot.Returner].Id != myId) return; // another player's return
        if (!snapshot.Seats.Any(s => s.Id == myId) || snapshot.Seats[snapshot.Returner].Status == SeatStatus.Gone)
        {
            GiveUpReturn(BadStateText);
            return;
        }
        try
        {
            Restore(snapshot, sender, at);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Device.LogError($"match state from the master could not be laid out: {e.Message}");
            GiveUpReturn(BadStateText);
        }
    }

    void Restore(MatchSnapshot s, string master, int at)
    {
        var gm = GameManager.Instance;
        returning = false;
        gm.mode = s.Mode;
        gm.type = s.Type;
        gm.payoutCoins = s.Stake;
        gm.requiredPlayers = s.Seats.Length;
        gm.offlineMode = false;
        gm.gameSceneStarted = true;
        ReadRoomBotText(gm);
        SeatOpponents(gm, s);
        PrepareBots(gm);
        var match = SeatPlayers(gm);
        TurnBoardToOwnSeat(match);
        HideEveryArm();
        BindSeatViews(match);
        gm.playerObjects = playerObjects;
        match.HomeNeedsCapture = gm.mode is MyGameMode.Master or MyGameMode.Quick;
        gm.needToKillOpponentToEnterHome = match.HomeNeedsCapture;
        RestoreSeats(s, match, master);
        RestoreTurn(s, match);
        (firstPlacePrize, secondPlacePrize) = (s.FirstPrize, s.SecondPrize);
        firstPrizeObject.Parent!.Active = true;
        ShowPrizeLabels();
        runningMatch = RunningMatch.Id(rooms!.CurrentRoom!.Name, s.Seats.Select(x => x.Id));
        SettleOnReturn(s);
        gm.matchReturn.Arrived(runningMatch);
        if (catchingUp != null) catchingUp.Active = false;
        IsOpen = true;
        Device.Log($"back in the match at seat {myIndex}: {ludo.turn.Phase} of seat {currentPlayerIndex}");
        FetchNames();

        var rest = held.After(at, master, s, GetPlayerPosition);
        held.Clear();
        var po = CurrentSeat;
        if (currentPlayerIndex == myIndex) ludo.Resume(po);
        else if (po.isBot) ludo.TakeOver(po);
        CheckPlayersIfShouldFinishGame();
        Replay(rest);
    }

    /// <summary>The room's bot lists, as every device read them when the match began.</summary>
    void ReadRoomBotText(GameManager gm)
    {
        gm.botDiceValues = [];
        gm.botDelays = [];
        if (rooms?.CurrentRoom?.CustomProperties.TryGetValue(RoomProperties.BotText, out var bt) == true && bt is string text
            && BotText.TryParse(text, out var dice, out var delays, out _))
        {
            gm.botDiceValues = dice;
            gm.botDelays = delays;
        }
    }

    /// <summary>The other seats as the local seat lists hold them; names of people come from their records.</summary>
    void SeatOpponents(GameManager gm, MatchSnapshot s)
    {
        var others = s.Seats.Select(x => x.Id).Where(id => id != myId).ToList();
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        for (int i = 0; i < gm.opponentsIDs.Count; i++)
        {
            var id = i < others.Count ? others[i] : null;
            bool bot = id?.Contains("_BOT", StringComparison.Ordinal) == true;
            gm.opponentsIDs[i] = id;
            gm.opponentsNames[i] = id == null ? null : bot ? "Guest" + Device.Random.Next(100000, 999999).ToString(CultureInfo.InvariantCulture) : "";
            gm.opponentsAvatars[i] = bot && pictures.Length > 1 ? pictures[Device.Random.Next(0, pictures.Length - 1)] : null;
        }
    }

    void RestoreSeats(MatchSnapshot s, MatchState match, string master)
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var po = playerObjects[i];
            var ss = s.Seats[i];
            var seat = po.seat!;
            match.Restore(seat, ss.Pawns);
            seat.CanEnterHome = ss.CanEnterHome;
            po.canEnterHome = ss.CanEnterHome;
            po.finishedPawns = seat.FinishedPawns;
            po.homeLockObjects!.Active = match.HomeNeedsCapture && !ss.CanEnterHome;
            if (ss.Status == SeatStatus.Gone)
            {
                ActivePlayersInRoom--;
                seat.IsPlaying = false;
                po.isActive = false;
                po.AvatarObject!.PlayerLeftRoom(quiet: true);
                po.dice!.Active = false;
            }
            if (ss.AwaySeconds >= 0 || ss.Abandoned)
            {
                po.standIn = true;
                po.driver = master;
                drivers[i] = master;
                if (ss.Abandoned) SeatAbandoned(i);
                else SeatAway(i, master, ss.AwaySeconds);
            }
        }
        foreach (var index in s.FinishOrder)
        {
            var po = playerObjects[index];
            var panel = po.AvatarObject!;
            playersFinished.Add(po);
            ActivePlayersInRoom--;
            po.seat!.IsPlaying = false;
            po.finishedByStandIn = s.Seats[index].FinishedByStandIn;
            panel.Name.Content = "";
            panel.Active = false;
            panel.finished = true;
            panel.ShowHere();
            po.dice!.Active = false;
            if (playersFinished.Count == 1) panel.Crown.Active = true;
            panel.ShowPlace(playersFinished.Count);
            if (index == myIndex) iFinished = true;
        }
        var squares = new HashSet<BoardSquare>();
        foreach (var po in playerObjects)
            foreach (var pawn in po.seat!.Pawns)
            {
                var view = ludo.PawnOf(pawn);
                view.ShowJointForm(pawn.InJoint);
                if (pawn.Square is { } sq) squares.Add(sq);
                else view.Node.Position = view.initPosition;
            }
        foreach (var sq in squares) ludo.Relayout(sq);
    }

    void RestoreTurn(MatchSnapshot s, MatchState match)
    {
        var gm = GameManager.Instance;
        currentPlayerIndex = s.Current;
        gm.currentPlayer = CurrentSeat;
        match.CurrentSeatIndex = s.Current;
        foreach (var po in playerObjects)
        {
            if (po == CurrentSeat) po.diceController!.DisableDiceShadow();
            else po.diceController!.EnableDiceShadow();
        }
        ludo.bots.Counter = s.BotCounter;
        var turn = ludo.turn;
        turn.ConsecutiveSixes = s.Sixes;
        turn.RollsAgain = s.RollsAgain;
        turn.DiceValue = s.DiceValue;
        turn.Phase = s.Phase;
        if (s.Phase == TurnPhase.Choosing) CurrentSeat.diceController!.ShowFace(s.DiceValue);
        StartTimer();
        if (CurrentSeat.timer is { } clock) clock.timer.FillAmount = s.ClockPercent / 100f;
    }

    /// <summary>
    /// What the record owes for this match: a stake not taken yet (the connection went before the screen opened), and
    /// the place of a seat that finished meanwhile, once.
    /// </summary>
    void SettleOnReturn(MatchSnapshot s)
    {
        var gm = GameManager.Instance;
        var value = gm.myPlayerData.GetRunningMatch();
        bool settled = RunningMatch.IsSettled(value, runningMatch!);
        if (!RunningMatch.IsCharged(value, runningMatch!)) ChargeStake(gm, runningMatch);
        var own = s.Seats[myIndex];
        if (own.Status == SeatStatus.Finished && !settled) CreditPlace(own.Place);
    }

    /// <summary>Names and pictures of the people at the table, from their records.</summary>
    void FetchNames()
    {
        var backend = Device.TryGetService<IBackendService>();
        if (backend == null) return;
        var pictures = StaticGameVariablesController.Find()?.avatars ?? [];
        foreach (var po in playerObjects)
        {
            if (po.isBot || po.id == myId) continue;
            var seat = po;
            backend.GetUserData(seat.id, data =>
            {
                if (IsDestroyed) return;
                seat.name = data.TryGetValue(MyPlayerData.PlayerName, out var n) && n.Value.Length > 0 ? n.Value : OnlineManager.FallbackOpponentName;
                if (data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) && int.TryParse(a.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var ai)
                    && ai < pictures.Length)
                    seat.avatar = pictures[ai];
                var panel = seat.AvatarObject!;
                if (panel.Active) panel.Name.Content = seat.name;
                if (seat.avatar != null) panel.Avatar.Sprite = seat.avatar;
            }, error => Device.LogError($"seat {seat.id}: record not read: {error.Message}"));
        }
    }

    /// <summary>The way back failed: the device leaves the room and the menu says why.</summary>
    void GiveUpReturn(string why)
    {
        if (!returning) return;
        returning = false;
        Device.LogError($"return to the match given up: {why}");
        Settle();
        GameManager.Instance.matchReturn.Failed(why);
        ludo.StopPlaying();
        Device.Scenes.Load(TavlitoGame.MenuScene);
        if (rooms is { InRoom: true }) rooms.LeaveRoom();
        GameManager.Instance.resetAllData();
    }
}
