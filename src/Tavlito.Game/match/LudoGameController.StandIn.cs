using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// A seat whose player is away is played by its bot on the master's device, as bots play (the shared lists, the
/// same scoring), but announced like a person's turn: the others replay its rolls and moves from the events and
/// step the lists alongside, so whoever takes the seat over next goes on from the same place.
/// </summary>
public sealed partial class LudoGameController
{
    /// <summary>The thinking time of a stand-in in a room without bot lists (a private room).</summary>
    public const float StandInDelay = 2f;

    /// <summary>The master rolls for a seat it plays: from the shared lists when the room has them.</summary>
    void StandInRoll(PlayerObject seat)
    {
        int value;
        if (bots.IsEmpty) value = Device.Random.Next(1, 7);
        else
        {
            bots.Advance();
            value = bots.RollValue();
        }
        int index = gUIController.GetCurrentPlayerIndex();
        turn.BeginRoll();
        gUIController.PauseTimers();
        gUIController.Log(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = index, Value = value });
        gUIController.Raise(MatchEvents.DiceRoll, $"{value};{index}");
        seat.diceController!.RollDiceStart(value);
    }

    /// <summary>The master moves a pawn of a seat it plays, announced as that seat's player would.</summary>
    void StandInMove(PlayerObject seat, LudoPawnController pawn)
    {
        int value = steps;
        if (!CanMove(pawn, value)) return;
        gUIController.Raise(MatchEvents.PawnMove, $"{pawn.index};{gUIController.GetCurrentPlayerIndex()};{value}");
        gUIController.PauseTimers();
        Unhighlight();
        StartMove(pawn, value, mine: false);
    }

    /// <summary>Something of the current turn is under way here: a roll or a walk on the screen, or a bot's wait.</summary>
    internal bool Busy =>
        moving != null || IsInvoking(nameof(RollDiceWithDelay)) || IsInvoking(nameof(sendFinishTurnWithDelay))
        || botMove is { IsDone: false } || gUIController.CurrentSeat.diceController is { diceAnim.ActiveInHierarchy: true };

    /// <summary>
    /// This device has just been given the current seat to play (its player went away, or the master changed): the
    /// turn goes on from where it stands. A roll or a walk still on the screen goes on by itself.
    /// </summary>
    internal void TakeOver(PlayerObject seat)
    {
        if (stopped || match == null || Busy) return;
        switch (turn.Phase)
        {
            case TurnPhase.AwaitingRoll:
                BotTurn(false);
                break;
            case TurnPhase.Choosing:
                Decide(turn.DiceValue);
                break;
            case TurnPhase.Passing:
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
                break;
            case TurnPhase.Finishing:
                gUIController.FinishedGame();
                break;
        }
    }

    /// <summary>The current seat is handed to another device: what this one was about to do for it is called off.</summary>
    internal void LetGo()
    {
        CancelInvoke(nameof(RollDiceWithDelay));
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        botMove?.Stop();
        botMove = null;
        Unhighlight();
    }

    /// <summary>
    /// The own seat is given back to this device in the middle of its turn (the master played it meanwhile): the
    /// player goes on from where it stands.
    /// </summary>
    internal void Resume(PlayerObject own)
    {
        if (stopped || match == null) return;
        switch (turn.Phase)
        {
            case TurnPhase.AwaitingRoll:
                GameManager.Instance.diceShot = false;
                own.diceController!.EnableShot();
                break;
            case TurnPhase.Choosing:
                GameManager.Instance.diceShot = false;
                own.diceController!.ShowFace(turn.DiceValue);
                Decide(turn.DiceValue);
                break;
            case TurnPhase.Passing:
                Invoke(nameof(sendFinishTurnWithDelay), 1.0f, sendFinishTurnWithDelay);
                break;
        }
    }
}
