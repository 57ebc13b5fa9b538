using Tavlito.Engine.Audio;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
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
    public List<string> PlayersIDs = [];
    public List<string?> names = [];
    public List<Picture?> avatars = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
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
    public LudoPawnController[][] PlayersPawns = [];
    public List<PlayerAvatarController> ActivePlayers = [];
    public BoardView ludoBoard = null!;
    public Node firstPrizeObject = null!, SecondPrizeObject = null!;
    public Text firstPrizeText = null!, secondPrizeText = null!;
    public Node TIPButtonObject = null!, TIPObject = null!;
    public GameFinishWindowController GameFinishWindow = null!;
    public Node? PlayerInfoWindow;
    // Spelt as the rest of the game spells it.
    public Node? invitiationDialog;
    public Node? addedFriendWindow;
    public Sound? WinSound, myTurnSource, oppoTurnSource;
    public LudoGameController ludo = null!;
    /// <summary>Says over the board why a turn passed without a move.</summary>
    public TurnNotice? turnNotice;
    /// <summary>Asks before a running match is left; its text names the stake.</summary>
    public Window? leaveConfirmWindow;
    public Text? leaveConfirmText;

    IRoomService? rooms;
    IMatchLog? log;
    // what the room said before the screen could act on it
    readonly CatchUp held = new();

    /// <summary>False on the replay screen: the board is drawn from a log there, and no match opens.</summary>
    public bool PlaysMatch = true;

    public bool IsOpen { get; private set; }
    public PlayerObject CurrentSeat => playerObjects[currentPlayerIndex];
    bool Online => !GameManager.Instance.offlineMode && rooms is { InRoom: true };

    protected override void OnCreated()
    {
        rooms = Device.TryGetService<IRoomService>();
        rooms?.AddCallbackTarget(this);
        TakeOverReturn();
        log = Device.TryGetService<IMatchLog>();
        Device.BackPressed += LeaveButton;
    }

    protected override void OnDestroyed()
    {
        rooms?.RemoveCallbackTarget(this);
        Device.BackPressed -= LeaveButton;
        recorder?.Save();
    }

    protected override void OnStart()
    {
        if (!PlaysMatch) return;
        try
        {
            if (returning) OpenForReturn();
            else OpenScreen();
        }
        catch (Exception e)
        {
            Device.LogError($"match screen could not open: {e.Message}");
            GameManager.Instance.passAndPlaySeats = null; // the next table is not this one
            Device.Scenes.Load(TavlitoGame.MenuScene);
        }
    }

    internal void Log(MatchLogRecord record) => log?.Write(record);

    /// <summary>Sends a match event to the room; offline play sends nothing.</summary>
    internal void Raise(byte code, object? content)
    {
        if (Online) rooms!.RaiseEvent(code, content);
    }

    // ---- turns ----------------------------------------------------------------------------------------------

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Whether this device plays the seat for its absent player (it is the room's master).</summary>
    internal bool DrivesHere(PlayerObject? po) => po is { standIn: true, driver: { } d } && d == myId && Online;

    /// <summary>Gives the turn to the current seat.</summary>
    public void SetTurn()
    {
        var gm = GameManager.Instance;
        var match = ludo.match!;
        ludo.CancelInvoke(nameof(LudoGameController.sendFinishTurnWithDelay));
        ludo.turn.StartTurn();
        match.CurrentSeatIndex = currentPlayerIndex;
        LiftLocksIfStalled(match);
        var seat = CurrentSeat;
        if (PassAndPlay && !seat.isBot) TakeSeatOf(seat);
        foreach (var po in playerObjects)
        {
            if (po == seat) po.diceController!.DisableDiceShadow();
            else po.diceController!.EnableDiceShadow();
        }
        gm.currentPlayer = seat;
        if (currentPlayerIndex == myIndex) SetMyTurn();
        else if (seat.isBot || DrivesHere(seat)) BotTurn();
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
            po.canEnterHome = po.seat!.CanEnterHome;
            if (po.canEnterHome) po.homeLockObjects!.Active = false;
        }
        Device.Log(mend == StallMendKind.AllLocksLifted
            ? "no pawn could move with any value: every home lock lifted"
            : "a seat was walled in by its own joints: its home lock lifted");
        Log(new MatchLogRecord { Kind = MatchLogKind.StallLift, Seat = currentPlayerIndex, Reason = StallMend.Reason(mend) });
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
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        var seat = CurrentSeat;
        if (seat.isBot)
        {
            Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = currentPlayerIndex });
            BotDelay();
            return;
        }
        if (DrivesHere(seat))
        {
            // announced as its player's device would: the others pass the turn on its event
            Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = currentPlayerIndex });
            Raise(MatchEvents.TurnFinished, currentPlayerIndex);
            setCurrentPlayerIndex(currentPlayerIndex);
            SetTurn();
            return;
        }
        if (currentPlayerIndex != myIndex) return; // a remote human's turn ends only by its event or its leaving
        Log(new MatchLogRecord { Kind = MatchLogKind.TurnEnd, Seat = myIndex });
        Raise(MatchEvents.TurnFinished, myIndex);
        // The own dice closes before the next turn opens: in pass-and-play the next seat may be played here too, and
        // online that turn may already move on within SetTurn.
        GameManager.Instance.miniGame!.SetOpponentTurn();
        setCurrentPlayerIndex(myIndex);
        SetTurn();
    }

    /// <summary>Says over the board why the current seat's turn passes without a move.</summary>
    internal void SayTurnPasses(string own, Func<string, string> other)
    {
        if (FinishWindowActive || playerObjects.Count == 0) return;
        // At a shared screen "your" would fit everyone: the seat's name says whose turn passes.
        turnNotice?.ShowFor(CurrentSeat, currentPlayerIndex == myIndex && !PassAndPlay, other, own);
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    public void StartTimer()
    {
        foreach (var t in PlayersTimers) t.Node.Active = false;
        CurrentSeat.timer!.Node.Active = true;
    }

    public void StopTimers()
    {
        foreach (var t in PlayersTimers) t.Node.Active = false;
    }

    public void PauseTimers() => CurrentSeat.timer?.Pause();

    public void restartTimer() => CurrentSeat.timer?.Restart();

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
        if (!panel.Active) return; // already gone or finished
        ludo.CompleteMoveNow();
        bool wasFinished = panel.finished;
        if (!wasFinished)
        {
            ActivePlayersInRoom--;
            po.seat!.IsPlaying = false;
            po.isActive = false;
            Log(new MatchLogRecord { Kind = MatchLogKind.SeatLeft, Seat = i });
        }
        bool wasTurn = i == currentPlayerIndex;
        panel.PlayerLeftRoom();
        po.dice!.Active = false;
        if (!wasFinished) ludo.SendSeatHome(po.seat!);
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
        if (PassAndPlay)
        {
            CheckPassAndPlayEnd();
            return;
        }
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

    /// <summary>A seat played by its bot for an absent player counts as a bot here: nobody is left to play against it.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var po in playerObjects)
            if ((po.isBot || po.standIn) && po.AvatarObject!.Active) return true;
        return false;
    }

    /// <summary>The bots still playing take the next places, in seat order.</summary>
    public void AddBotToListOfWinners() => PlaceSeatsStillPlaying(bots: true);

    /// <summary>Seats still playing (only the bots, or all) take the next places in seat order.</summary>
    void PlaceSeatsStillPlaying(bool bots)
    {
        foreach (var po in playerObjects)
        {
            if ((bots && !(po.isBot || po.standIn)) || !po.AvatarObject!.Active) continue;
            po.finishedByStandIn = po.standIn;
            po.AvatarObject.Active = false;
            po.AvatarObject.finished = true;
            po.seat!.IsPlaying = false;
            playersFinished.Add(po);
            po.AvatarObject.ShowPlace(playersFinished.Count);
            Log(new MatchLogRecord { Kind = MatchLogKind.Finish, Seat = playerObjects.IndexOf(po), Place = playersFinished.Count });
        }
    }

    public void TIPButton() => TIPObject.Active = !TIPObject.Active;
}
