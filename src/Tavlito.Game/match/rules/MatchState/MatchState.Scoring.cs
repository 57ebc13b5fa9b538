using Tavlito.Game.State;

namespace Tavlito.Game.Match.Rules;

public sealed partial class MatchState
{
    /// <summary>The bot's heuristic score of a legal move; the first matching rule wins.</summary>
    public int GetMoveScore(PawnState pawn, int steps)
    {
        ArgumentNullException.ThrowIfNull(pawn);
        if (pawn.InYard) return steps == 6 ? 300 : 0;
        if (Mode == MyGameMode.Quick && pawn.Seat.CanEnterHome) return 500;

        int s = pawn.InJoint ? steps / 2 : steps;
        var current = pawn.Path[pawn.Position];
        int t = pawn.Position + s;
        if (t >= 0 && t < pawn.Path.Count)
        {
            if (t == LudoBoard.HomeIndex) return 1000;
            var target = pawn.Path[t];
            if (!current.IsProtectedPlace && target.IsProtectedPlace) return 400;
            bool own = false, other = false;
            foreach (var p in target.Pawns)
            {
                if (p.Seat == pawn.Seat) own = true;
                else other = true;
            }
            if (own) return 700;
            if (other) return 500;
        }
        return current.IsProtectedPlace ? -100 : 0;
    }

    /// <summary>
    /// The bot's pick among legal pawns (in pawn order): the highest score; a later pawn wins only with a
    /// strictly greater score, so ties go to the lowest pawn number.
    /// </summary>
    public PawnState ChooseBotPawn(IReadOnlyList<PawnState> legal, int steps)
    {
        ArgumentNullException.ThrowIfNull(legal);
        if (legal.Count == 0) throw new ArgumentException("no legal pawn to choose from", nameof(legal));
        PawnState best = legal[0];
        int bestScore = int.MinValue;
        foreach (var pawn in legal)
        {
            int score = GetMoveScore(pawn, steps);
            if (score > bestScore)
            {
                bestScore = score;
                best = pawn;
            }
        }
        return best;
    }
}
