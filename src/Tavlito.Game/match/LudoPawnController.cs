using System.Collections;
using System.Numerics;
using Tavlito.Engine.Animation;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Scene;
using Tavlito.Engine.Timing;
using Tavlito.Engine.UI;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// One pawn on the screen. The rules model (<see cref="PawnState"/>) decides; this component walks the pawn
/// square by square, shows its single or joint form and the ring of a movable pawn, and tells the rules
/// controller when its walk has ended so the arrival rules run.
/// </summary>
public sealed class LudoPawnController : Component
{
    public Sound? killedPawnSound;
    public Sound? inHomeSound;
    public Node pawnTop = null!;
    public Node pawnTopMultiple = null!;
    public Node highlight = null!;
    /// <summary>The number of own pawns on this square, shown on the topmost of them.</summary>
    public Node? stackBadge;
    public Text? stackCount;
    public Node? dice;
    public GameDiceController? diceController;
    public LudoGameController ludoController = null!;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public Vector2 initScale = Vector2.One;
    public bool isMinePawn;
    public int index;
    public bool myTurn;
    public Sound[] sound = [];
    public Vector2 initPosition;
    public bool canMakeJoint;
    public int currentAudioSource;
    /// <summary>The route as square anchors (start square, ring, home column, home).</summary>
    public LudoPathObjectController[] path = [];

    /// <summary>The pawn in the rules model; bound when the match screen opens.</summary>
    public PawnState state = null!;

    readonly List<Routine> hops = [];
    Tween? tween;
    Vector2? walkTarget;

    public int playerIndex => state.SeatIndex;
    public int currentPosition => state.Position;
    public bool isOnBoard => state.IsOnBoard;
    public bool mainInJoint => state.LeadsJoint;
    public LudoPawnController? pawnInJoint => state.JointPartner is { } p ? ludoController.PawnOf(p) : null;
    public bool IsHighlighted => highlight.Active;
    public bool IsWalking => walkTarget != null;

    Button PressControl => (Button)Node;

    protected override void OnCreated()
    {
        PressControl.Interactable = false;
        Node.RaycastTarget = false;
        PressControl.OnClick.AddListener(OnPressed);
    }

    public void setPlayerIndex(PawnState pawn)
    {
        state = pawn;
        index = pawn.Index;
        canMakeJoint = GameManager.Instance.mode == MyGameMode.Master;
    }

    void OnPressed()
    {
        if (IsHighlighted) MakeMove();
    }

    /// <summary>Legality for a dice value; a legal pawn is highlighted.</summary>
    public bool CheckIfCanMove(int steps)
    {
        bool can = ludoController.match!.CheckIfCanMove(state, steps);
        if (can) Highlight(true);
        return can;
    }

    public int GetMoveScore(int steps) => ludoController.match!.GetMoveScore(state, steps);

    /// <summary>The local player's move: announced to the room, then walked.</summary>
    public void MakeMove()
    {
        var ludo = ludoController;
        int value = ludo.steps;
        if (!ludo.CanMove(this, value)) return;
        ludo.gUIController.Raise(MatchEvents.PawnMove, $"{index};{ludo.gUIController.GetCurrentPlayerIndex()};{value}");
        GameManager.Instance.diceShot = true;
        myTurn = true;
        ludo.gUIController.PauseTimers();
        ludo.Unhighlight();
        ludo.StartMove(this, value, mine: true);
    }

    /// <summary>The same move without announcing it: a received move or a bot's.</summary>
    public void MakeMovePC()
    {
        myTurn = false;
        ludoController.StartMove(this, ludoController.steps, mine: false);
    }

    /// <summary>Starts the hops of one walk of a begun move.</summary>
    internal void Walk(PawnWalk walk, bool fromYard)
    {
        ShowStackCount(0);
        StopMotion();
        Node.BringToFront();
        if (fromYard) GoToStartPosition(walk);
        else MoveBySteps(walk);
    }

    /// <summary>Walks the squares of the walk, one hop each, 0.13 s apart.</summary>
    public void MoveBySteps(PawnWalk walk)
    {
        var from = ludoController.ViewPosition(state.Path[walk.From].Centre);
        int n = walk.Hops.Count;
        walkTarget = ludoController.ViewPosition(walk.Hops[^1]);
        for (int i = 0; i < n; i++)
        {
            var to = ludoController.ViewPosition(walk.Hops[i]);
            hops.Add(StartRoutine(Hop(from, to, i, singlePathSpeed, i == n - 1, withSound: true)));
            from = to;
        }
    }

    /// <summary>Enters the board at the start square.</summary>
    public void GoToStartPosition(PawnWalk walk)
    {
        var to = ludoController.ViewPosition(walk.Hops[0]);
        walkTarget = to;
        hops.Add(StartRoutine(Hop(Node.Position, to, 0, MoveToStartPositionSpeed, last: true, withSound: true)));
    }

    /// <summary>Back to the yard (captured, or the seat left). The rules model has already moved it there.</summary>
    public void GoToInitPosition(bool callEnd)
    {
        Device.Audio.Play(killedPawnSound);
        ShowStackCount(0);
        StopMotion();
        Node.BringToFront();
        ShowJointForm(false);
        Node.Scale = initScale;
        tween = Device.Tweens.Move(Node, Node.Position, initPosition, MoveToStartPositionSpeed);
    }

    IEnumerator Hop(Vector2 from, Vector2 to, int delayIndex, float duration, bool last, bool withSound)
    {
        Node.Scale = initScale * 1.2f;
        if (delayIndex > 0) yield return Wait.Seconds(singlePathSpeed * delayIndex);
        if (withSound && sound.Length > 0)
        {
            Device.Audio.Play(sound[currentAudioSource % sound.Length]);
            currentAudioSource++;
        }
        tween = Device.Tweens.Move(Node, from, to, duration, null, last ? MoveFinished : null);
    }

    /// <summary>End of the last hop: the rules controller applies the arrival rules.</summary>
    public void MoveFinished()
    {
        resetScale();
        walkTarget = null;
        hops.Clear();
        ludoController.OnWalkEnded(this);
    }

    /// <summary>Jumps to the end of the walk without running the arrival (the rules controller runs it).</summary>
    internal void FinishWalkNow()
    {
        var target = walkTarget;
        StopMotion();
        if (target is { } t) Node.Position = t;
        resetScale();
    }

    void StopMotion()
    {
        foreach (var h in hops) h.Stop();
        hops.Clear();
        tween?.Cancel();
        tween = null;
        walkTarget = null;
    }

    /// <summary>Places the pawn at rest (layout of a shared square), cancelling any yard return still running.</summary>
    internal void PlaceAt(Vector2 position, float scale)
    {
        if (IsWalking) return;
        tween?.Cancel();
        tween = null;
        Node.Position = position;
        Node.Scale = initScale * scale;
        Node.BringToFront();
    }

    /// <summary>"2", "3", "4" on the topmost pawn of a stack of one colour; nothing for a lone pawn.</summary>
    public void ShowStackCount(int count)
    {
        if (stackBadge == null) return;
        stackBadge.Active = count >= 2;
        if (stackCount != null && count >= 2) stackCount.Content = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public int StackCountShown => stackBadge is { Active: true } && stackCount != null ? int.Parse(stackCount.Content, System.Globalization.CultureInfo.InvariantCulture) : 0;

    public void ShowJointForm(bool inJoint)
    {
        pawnTop.Active = !inJoint;
        pawnTopMultiple.Active = inJoint;
    }

    /// <summary>Shows or clears the movable marker; a bot's pawns are never pressable.</summary>
    public void Highlight(bool active)
    {
        var current = GameManager.Instance.currentPlayer;
        if (current is { isBot: true }) active = false;
        highlight.Active = active;
        PressControl.Interactable = active;
        Node.RaycastTarget = active;
        if (active) Node.BringToFront();
    }

    public void UpdatePosition(Vector2 pos) => Node.Position = pos;

    public void resetScale() => Node.Scale = initScale;
}
