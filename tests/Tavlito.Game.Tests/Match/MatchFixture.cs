using Tavlito.Game.Match.Rules;
using Tavlito.Game.State;

namespace Tavlito.Game.Tests.Match;

/// <summary>Builds small positions by hand: pawns put straight onto route indices.</summary>
internal static class MatchFixture
{
    public static MatchState New(MyGameMode mode, int seats = 2)
    {
        var ids = new List<string>();
        for (int i = 0; i < seats; i++) ids.Add("p" + i);
        return new MatchState(mode, ids);
    }

    public static PawnState Pawn(this MatchState m, int seat, int pawn) => m.Seats[seat].Pawns[pawn];

    /// <summary>Puts a pawn at rest on a route index of its own seat.</summary>
    public static PawnState Put(this MatchState m, int seat, int pawn, int index)
    {
        var p = m.Pawn(seat, pawn);
        p.Square?.RemovePawn(p);
        p.Position = index;
        p.IsOnBoard = index >= 0;
        if (index >= 0) p.Path[index].AddPawn(p);
        return p;
    }

    /// <summary>Links two pawns of one seat standing together into a joint, the first as the main member.</summary>
    public static void Join(PawnState main, PawnState partner)
    {
        main.JointPartner = partner;
        partner.JointPartner = main;
        main.LeadsJoint = true;
        partner.LeadsJoint = false;
    }

    /// <summary>The index on another seat's route of the same ring square.</summary>
    public static int SameRingSquare(MatchState m, int fromSeat, int fromIndex, int toSeat)
    {
        var square = m.Pawn(fromSeat, 0).Path[fromIndex];
        var route = m.Pawn(toSeat, 0).Path;
        for (int i = 0; i <= LudoBoard.LastOpenIndex; i++) if (route[i] == square) return i;
        throw new InvalidOperationException("not a shared square");
    }

    /// <summary>Begins the move and applies every arrival in order, as the device that continues the turn.</summary>
    public static (MovePlan Plan, List<ArrivalOutcome> Outcomes) Play(this MatchState m, PawnState pawn, int steps,
        bool countsFinish = true)
    {
        var plan = m.BeginMove(pawn, steps);
        var outcomes = new List<ArrivalOutcome>();
        foreach (var p in plan.ArrivalOrder) outcomes.Add(m.Arrive(p, countsFinish));
        return (plan, outcomes);
    }
}
