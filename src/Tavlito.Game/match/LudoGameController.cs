using System.Collections;
using System.Numerics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// The rules controller of a match on one device: receives dice values, finds the movable pawns, moves the only
/// choice by itself, plays the bots, runs the arrival rules through the model and relays the in-turn room events
/// (50 roll, 51 move) to the seat that sent them.
/// </summary>
public sealed partial class LudoGameController : Component, IMiniGame, IRoomCallbacks
{
    public const string ObjectName = "GameSpecific";

    /// <summary>Dice by screen position; element 0 is the local player's own dice.</summary>
    public GameDiceController[] dice = [];
    public Node? GameGui;
    public GameGUIController gUIController = null!;
    /// <summary>Pawns by board arm (the screen's four sets).</summary>
    public LudoPawnController[][] Pawns = [];
    public Node? gameBoard, gameBoardScaler;
    /// <summary>Square anchors by name, made when the screen opens.</summary>
    public Node? pawnLayer;
    public float cell = View.BoardView.DefaultCell;

    public MatchState? match;
    public readonly TurnLogic turn = new();
    public BotLists bots = new([], []);
    public List<LudoPawnController> botPawns = [];
    /// <summary>The local seat's arm: the board is turned so it is at the bottom.</summary>
    public int ownArm;
    /// <summary>Test-only: plays the local player's turns by itself (rolls and takes the first movable pawn).</summary>
    public bool AutoPlay;

    readonly Dictionary<PawnState, LudoPawnController> views = [];
    ActiveMove? moving;
    // a bot's (or stand-in's) choice waiting out its thinking time
    Routine? botMove;
    IRoomService? rooms;
    bool stopped;

    sealed class ActiveMove(MovePlan plan, bool mine, int seat)
    {
        public readonly MovePlan Plan = plan;
        public readonly bool Mine = mine;
        public readonly int Seat = seat;
        public readonly HashSet<PawnState> Walking = [.. plan.Walks.Select(w => w.Pawn)];
    }

    public int steps { get => turn.DiceValue; set => turn.DiceValue = value; }
    public bool nextShotPossible { get => turn.RollsAgain; set => turn.RollsAgain = value; }
    public int SixStepsCount { get => turn.ConsecutiveSixes; set => turn.ConsecutiveSixes = value; }
    public int botCounter => bots.Counter;
    public bool IsMoving => moving != null;

    protected override void OnCreated()
    {
        GameManager.Instance.miniGame = this;
        rooms = Device.TryGetService<IRoomService>();
        rooms?.AddCallbackTarget(this);
    }

    PawnButton? shownChoice;

    // The chosen pawn's marker follows the keyboard's focus, and only for a player who uses the keyboard.
    protected override void OnUpdate(float deltaTime)
    {
        var chosen = Device.Focus.RingVisible && Device.Focus.Usable is PawnButton { Interactable: true } pawn ? pawn : null;
        if (chosen == shownChoice) return;
        shownChoice?.chosenMarker?.Hide();
        chosen?.chosenMarker?.Show();
        shownChoice = chosen;
    }

    protected override void OnDestroyed()
    {
        rooms?.RemoveCallbackTarget(this);
        if (GameManager.Instance.miniGame == this) GameManager.Instance.miniGame = null;
    }

    // ---- set-up ---------------------------------------------------------------------------------------------

    internal void Bind(LudoPawnController view, PawnState pawn)
    {
        view.setPlayerIndex(pawn);
        views[pawn] = view;
        view.initPosition = ViewPosition(PawnLayout.YardSpot(pawn));
        view.Node.Position = view.initPosition;
    }

    public LudoPawnController PawnOf(PawnState pawn) => views[pawn];

    /// <summary>The square anchors, one per board square, placed on this device's turned board.</summary>
    public IReadOnlyDictionary<BoardSquare, LudoPathObjectController> Squares => squares;
    readonly Dictionary<BoardSquare, LudoPathObjectController> squares = [];

    internal void MakeSquares()
    {
        foreach (var square in match!.Board.AllSquares())
        {
            var anchor = pawnLayer!.Add(new Node { Name = "Square." + square.Name, Size = new Vector2(cell), Position = ViewPosition(square.Centre) });
                        squares[square] = anchor.AddComponent(new LudoPathObjectController { square = square, ludo = this });
        }
        foreach (var view in views.Values) view.path = [.. view.state.Path.Select(sq => squares[sq])];
    }

    /// <summary>A board point (board units) as a position on the pawn layer of this device's turned board.</summary>
    public Vector2 ViewPosition(Vector2 boardPoint) =>
        (SeatArms.ToView(boardPoint, ownArm) - new Vector2(BoardGeometry.Cells / 2f)) * cell;

    // ---- IMiniGame ------------------------------------------------------------------------------------------

    public void SetMyTurn()
    {
        turn.StartTurn();
        GameManager.Instance.diceShot = false;
        LocalDice.EnableShot();
    }

    public void SetOpponentTurn()
    {
        turn.StartTurn();
        GameManager.Instance.diceShot = false;
        LocalDice.DisableShot();
        Unhighlight();
    }

    /// <summary>The dice of the seat played on this device: the bottom one, or in pass-and-play the current person's.</summary>
    GameDiceController LocalDice =>
        gUIController.playerObjects.ElementAtOrDefault(gUIController.myIndex)?.diceController ?? dice[0];

    public void CheckShot() => throw new NotImplementedException("the Ludo match has no shot check");

    /// <summary>
    /// Schedules the bot's next roll after its thinking delay. The lists move on when the roll is made, so a roll that
    /// is called off has used nothing.
    /// </summary>
    public void BotTurn(bool first)
    {
        if (stopped) return;
        if (first) turn.StartTurn();
        float? delay = bots.PeekDelay();
        if (delay == null && gUIController.DrivesHere(gUIController.CurrentSeat)) delay = StandInDelay;
        if (delay is float d) Invoke(nameof(RollDiceWithDelay), d, RollDiceWithDelay);
    }

    public void RollDiceWithDelay()
    {
        if (stopped || match == null) return;
        var seat = gUIController.CurrentSeat;
        if (seat is { isBot: true })
        {
            bots.Advance();
            seat.diceController!.RollDiceBot(bots.RollValue());
        }
        else if (gUIController.DrivesHere(seat)) StandInRoll(seat);
    }

    // ---- rolls and choices ----------------------------------------------------------------------------------

    /// <summary>After the face of the deciding seat's roll is shown: six rules, legal pawns, automatic moves.</summary>
    public void HighlightPawnsToMove(int player, int value)
    {
        if (stopped || match == null) return;
        gUIController.restartTimer();
        steps = value;
        if (!turn.ApplyRoll(value))
        {
            // Third six in a row: the roll is cancelled and the turn ends.
            turn.Phase = TurnPhase.Passing;
            gUIController.SayTurnPasses(TurnNotice.YourThirdSix, TurnNotice.ThirdSix);
            Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
            return;
        }
        Decide(value);
    }

    /// <summary>The six rules have been applied to the roll: the deciding device finds the pawns and moves or waits.</summary>
    internal void Decide(int value)
    {
        if (stopped || match == null) return;
        botPawns = [];
        steps = value;
        var po = gUIController.CurrentSeat;
        bool plays = po.isBot || gUIController.DrivesHere(po);
        var legal = match.FindLegalPawns(po.seat!, value);
        turn.Phase = legal.Choice == MoveChoice.None ? TurnPhase.Passing : TurnPhase.Choosing;
        foreach (var p in legal.Pawns)
        {
            var view = PawnOf(p);
            view.Highlight(true);
            botPawns.Add(view);
        }
        switch (legal.Choice)
        {
            case MoveChoice.None:
                gUIController.PauseTimers();
                gUIController.SayTurnPasses(TurnNotice.YourNoMove, TurnNotice.NoMove);
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
                break;
            case MoveChoice.Single:
            case MoveChoice.JointPair:
                if (plays) botMove = StartRoutine(movePawn(PawnOf(legal.AutoPawn!), false));
                else PawnOf(legal.AutoPawn!).MakeMove();
                break;
            default:
                if (plays) botMove = StartRoutine(movePawn(PawnOf(match.ChooseBotPawn(legal.Pawns, value)), true));
                else if (AutoPlay) Invoke("autoChoose", 0.3f, () => { if (botPawns.FirstOrDefault(b => b.IsHighlighted) is { } b) b.MakeMove(); });
                // The keyboard starts on the first choice; the ring shows only for a player who uses the keyboard.
                else if (KeyboardChoices().FirstOrDefault() is { } first) Device.Focus.Current = first.Node;
                break;
        }
    }

    /// <summary>
    /// Another person's roll, decided on their device (or a seat the master plays): this device counts its sixes too,
    /// so whoever takes the seat over goes on from the same turn; when no pawn can move the turn will pass, and this
    /// device says so (a third six is theirs to count, so it is not said here).
    /// </summary>
    internal void MirrorRoll(PlayerObject? seat, int value)
    {
        if (stopped || match == null || seat?.seat == null) return;
        steps = value;
        if (!turn.ApplyRoll(value))
        {
            turn.Phase = TurnPhase.Passing;
            return;
        }
        bool stuck = match.FindLegalPawns(seat.seat, value).Choice == MoveChoice.None;
        turn.Phase = stuck ? TurnPhase.Passing : TurnPhase.Choosing;
        if (stuck) gUIController.SayTurnPasses(TurnNotice.YourNoMove, TurnNotice.NoMove);
    }

    /// <summary>
    /// The local player's pawns the keyboard can choose now, in pawn order: highlighted, and on top where pawns of one
    /// colour share a square (the pawn under another moves the same way).
    /// </summary>
    internal List<LudoPawnController> KeyboardChoices() =>
        [.. botPawns.Where(p => p.IsHighlighted && p.Node.ActiveInHierarchy && Device.PointerTargetAt(p.Node.CanvasCentre) == p.Node).OrderBy(p => p.index)];

    /// <summary>Arrow keys on a pawn: the next (or previous) choice, round the end. False when there is no other.</summary>
    internal bool FocusChoice(LudoPawnController from, int step)
    {
        var choices = KeyboardChoices();
        if (choices.Count == 0) return false;
        int at = choices.IndexOf(from);
        Device.Focus.Focus(choices[((at < 0 ? 0 : at + step) % choices.Count + choices.Count) % choices.Count].Node);
        return true;
    }

    /// <summary>1 to 4 on a pawn: that choice, counted in pawn order.</summary>
    internal bool FocusChoiceNumber(int number)
    {
        var choices = KeyboardChoices();
        if (number < 0 || number >= choices.Count) return true; // no such choice: the key does nothing else either
        Device.Focus.Focus(choices[number].Node);
        return true;
    }

    /// <summary>A bot's move, after a thinking delay when it had a choice; a seat the master plays announces it.</summary>
    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            yield return Wait.Seconds(bots.PeekDelay() ?? StandInDelay);
            if (stopped) yield break;
            if (!bots.IsEmpty) bots.Advance();
        }
        if (stopped) yield break;
        var seat = gUIController.CurrentSeat;
        if (!seat.isBot && gUIController.DrivesHere(seat)) StandInMove(seat, pawn);
        else pawn.MakeMovePC();
    }

    public void sendFinishTurnWithDelay()
    {
        if (stopped) return;
        gUIController.SendFinishTurn();
    }

    public void Unhighlight()
    {
        foreach (var set in Pawns)
            foreach (var p in set) p.Highlight(false);
    }

    // ---- moves ----------------------------------------------------------------------------------------------

    internal bool CanMove(LudoPawnController pawn, int value) =>
        !stopped && match != null && moving == null && match.CheckIfCanMove(pawn.state, value);

    /// <summary>Begins a move in the model and starts the walks. A move still animating is finished first.</summary>
    internal bool StartMove(LudoPawnController pawn, int value, bool mine)
    {
        if (stopped || match == null) return false;
        CompleteMoveNow();
        if (!match.TryBeginMove(pawn.state, value, out var plan, out var error))
        {
            Device.LogError($"move refused: {error}");
            return false;
        }
        if (pawn.state.InJoint) steps = value / 2;
        var m = new ActiveMove(plan!, mine, pawn.playerIndex);
        moving = m;
        turn.Phase = TurnPhase.Moving;
        // The origin squares lose a pawn: re-lay what stays there.
        foreach (var w in plan!.Walks)
            if (w.From >= 0) Relayout(w.Pawn.Path[w.From]);
        foreach (var w in plan.Walks) PawnOf(w.Pawn).Walk(w, plan.FromYard);
        return true;
    }

    internal void OnWalkEnded(LudoPawnController pawn)
    {
        if (moving == null) return;
        moving.Walking.Remove(pawn.state);
        if (moving.Walking.Count == 0) CompleteMove();
    }

    /// <summary>Finishes the move still animating at once, arrival rules included.</summary>
    public void CompleteMoveNow()
    {
        if (moving == null) return;
        foreach (var w in moving.Plan.Walks) PawnOf(w.Pawn).FinishWalkNow();
        CompleteMove();
    }

    void CompleteMove()
    {
        var m = moving!;
        moving = null;
        var gm = GameManager.Instance;
        var seat = gUIController.playerObjects[m.Seat];
        // every device counts the pawns home, so every device knows what the move leaves the turn to do
        const bool counts = true;
        var step = TurnStep.Nothing;
        var captured = new List<PawnRef>();
        bool formed = false, dissolved = false;
        foreach (var arriving in m.Plan.ArrivalOrder)
        {
            var o = match!.Arrive(arriving, counts);
            if (!o.Applied) continue;
            foreach (var c in o.Captured)
            {
                captured.Add(new PawnRef(c.SeatIndex, c.Index));
                PawnOf(c).GoToInitPosition(false);
            }
            if (o.Captured.Count > 0) gUIController.HideHomeLock(seat);
            formed |= o.JointFormed;
            dissolved |= o.JointDissolved;
            if (o.ReachedHome) Device.Audio.Play(PawnOf(arriving).inHomeSound);
            var s = turn.OnArrival(o);
            if (s != TurnStep.Nothing) step = s;
        }
        foreach (var w in m.Plan.Walks)
        {
            var view = PawnOf(w.Pawn);
            view.ShowJointForm(w.Pawn.InJoint);
            if (w.Pawn.Square is { } sq) Relayout(sq);
        }
        seat.finishedPawns = seat.seat!.FinishedPawns;
        seat.canEnterHome = seat.seat.CanEnterHome;
        var mover = m.Plan.Pawn;
        gUIController.Log(new MatchLogRecord
        {
            Kind = MatchLogKind.Move, Seat = m.Seat, Pawn = mover.Index, Value = m.Plan.DiceValue,
            From = m.Plan.Walks[^1].From, To = mover.Position, Square = mover.Square?.Name,
            Captured = captured, JointFormed = formed, JointDissolved = dissolved,
        });

        turn.Phase = TurnLogic.After(step);
        bool decides = (m.Mine && gm.diceShot) || seat.isBot || gUIController.DrivesHere(seat);
        if (!decides)
        {
            gUIController.restartTimer();
            return;
        }
        switch (step)
        {
            case TurnStep.SeatFinished:
                gUIController.FinishedGame();
                break;
            case TurnStep.RollAgain:
                seat.diceController!.EnableShot();
                gUIController.restartTimer();
                break;
            case TurnStep.PassTurn:
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
                break;
        }
    }

    /// <summary>Lays out the pawns standing on a square (joints stand together at its centre).</summary>
    internal void Relayout(BoardSquare square)
    {
        foreach (var (pawn, at, scale) in RestingPlaces(square, GameManager.Instance.myPlayerIndex)) PawnOf(pawn).PlaceAt(at, scale);
        ShowStackCounts(square);
    }

    /// <summary>Where the pawns at rest on a square stand on this device's turned board; the local seat's are drawn last.</summary>
    internal IEnumerable<(PawnState Pawn, Vector2 At, float Scale)> RestingPlaces(BoardSquare square, int localSeat)
    {
        var centre = ViewPosition(square.Centre);
        if (square.HoldsJoint && square.Pawns.All(p => p.InJoint && p.JointPartner != null && square.Pawns.Contains(p.JointPartner)))
        {
            foreach (var p in square.Pawns) yield return (p, centre, 1f);
            yield break;
        }
        // Spread side by side on the screen, whatever way the board is turned.
        const float spreadScale = 2.2f;
        foreach (var place in PawnLayout.RepositionPawns(square, localSeat))
            yield return (place.Pawn, centre + (place.Position - square.Centre) * cell * spreadScale, place.Scale);
    }

    /// <summary>Pawns of one colour overlap on a square: the one on top says how many there are.</summary>
    void ShowStackCounts(BoardSquare square) => ShowStackCounts(square, PawnOf);

    /// <summary>The same for any screen that draws the model's pawns (the replay viewer's views are its own).</summary>
    internal static void ShowStackCounts(BoardSquare square, Func<PawnState, LudoPawnController> viewOf)
    {
        foreach (var group in square.Pawns.GroupBy(p => p.SeatIndex))
        {
            var standing = group.Select(viewOf).Where(v => !v.IsWalking).ToList();
            var top = standing.MaxBy(v => v.Node.SiblingIndex);
            foreach (var v in standing) v.ShowStackCount(v == top ? standing.Count : 0);
        }
    }

    /// <summary>A seat left: its pawns go back to their yards.</summary>
    internal void SendSeatHome(SeatState seat)
    {
        if (match == null) return;
        var squares = seat.Pawns.Select(p => p.Square).Where(s => s != null).Distinct().ToList();
        foreach (var p in match.SendSeatToYard(seat)) PawnOf(p).GoToInitPosition(false);
        foreach (var s in squares) Relayout(s!);
    }

    /// <summary>The match is over on this device: no bot acts, no event is replayed any more.</summary>
    internal void StopPlaying()
    {
        stopped = true;
        CancelInvoke();
        StopAllRoutines();
        Unhighlight();
    }

    // ---- room events ----------------------------------------------------------------------------------------

    /// <summary>Room events 50 and 51 go through the match screen's ordered event queue.</summary>
    public void OnEvent(byte code, object? content, int senderActorNumber)
    {
        if (code == MatchEvents.DiceRoll || code == MatchEvents.PawnMove) gUIController.Receive(code, content, senderActorNumber);
    }

    /// <summary>Event 50 of the current seat's player (or of the master playing it): its dice plays the roll.</summary>
    internal void ApplyDiceRoll(PlayerObject seat, int seatIndex, int value)
    {
        if (stopped) return;
        CompleteMoveNow();
        // the master rolled a seat it plays with the shared lists: they move on here as they did there
        if (seat.standIn && !bots.IsEmpty) bots.Advance();
        turn.BeginRoll();
        gUIController.PauseTimers();
        steps = value;
        gUIController.Log(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = seatIndex, Value = value });
        seat.diceController!.RollDiceStart(value);
    }

    /// <summary>Event 51 of the current seat's player: its pawn makes the move.</summary>
    internal void ApplyPawnMove(PlayerObject seat, int seatIndex, int pawn, int value)
    {
        if (stopped) return;
        var diceController = seat.diceController!;
        diceController.FinishRollNow();
        if (diceController.steps != value)
        {
            Device.LogError($"event 51: value {value} is not the value seat {seatIndex} rolled; ignored");
            return;
        }
        steps = value;
        // a choice among several pawns of a seat the master plays took one more entry of the lists there
        if (seat.standIn && !bots.IsEmpty && match?.FindLegalPawns(seat.seat!, value).Choice == MoveChoice.Several) bots.Advance();
        seat.pawns[pawn].MakeMovePC();
    }
}
