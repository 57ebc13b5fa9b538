using Tavlito.Game.Match;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// The squares of the classic cross and the four routes over them. Ring squares are shared objects, so pawns
/// of different seats meet on them; home-column and home squares belong to one arm.
/// </summary>
public sealed class LudoBoard
{
    public const int N = BoardGeometry.RouteLength;          // 57
    public const int HomeIndex = BoardGeometry.HomeIndex;    // 56
    public const int LastOpenIndex = BoardGeometry.LastRingIndex; // 50: the last index outside the home column

    readonly BoardSquare[] ring = new BoardSquare[BoardGeometry.RingLength];
    readonly BoardSquare[][] routes = new BoardSquare[BoardGeometry.ArmCount][];

    public LudoBoard()
    {
        for (int k = 0; k < ring.Length; k++)
        {
            bool safe = BoardGeometry.IsStartRingIndex(k) || BoardGeometry.IsStarRingIndex(k);
            ring[k] = new BoardSquare($"R{k}", BoardGeometry.RingSquareCentre(k), safe, k, -1);
        }
        for (int arm = 0; arm < routes.Length; arm++)
        {
            var route = new BoardSquare[N];
            for (int i = 0; i <= LastOpenIndex; i++) route[i] = ring[BoardGeometry.RingIndexOfRoute(arm, i)];
            for (int i = LastOpenIndex + 1; i < HomeIndex; i++)
                route[i] = new BoardSquare($"C{arm}.{i}", BoardGeometry.RouteSquareCentre(arm, i), false, -1, arm);
            // Home is safe, so a joint that walks home dissolves there and both pawns count as finished.
            route[HomeIndex] = new BoardSquare($"H{arm}", BoardGeometry.RouteSquareCentre(arm, HomeIndex), true, -1, arm);
            routes[arm] = route;
        }
    }

    /// <summary>The 52 shared ring squares; square 0 is arm 0's start square.</summary>
    public IReadOnlyList<BoardSquare> Ring => ring;

    /// <summary>The 57 squares of an arm's route: index 0 its start square, 51..55 its home column, 56 home.</summary>
    public IReadOnlyList<BoardSquare> Route(int arm)
    {
        if ((uint)arm >= (uint)routes.Length) throw new ArgumentOutOfRangeException(nameof(arm));
        return routes[arm];
    }

    /// <summary>Every square once (ring, then each arm's column and home).</summary>
    public IEnumerable<BoardSquare> AllSquares()
    {
        foreach (var s in ring) yield return s;
        foreach (var route in routes)
            for (int i = LastOpenIndex + 1; i < N; i++) yield return route[i];
    }
}
