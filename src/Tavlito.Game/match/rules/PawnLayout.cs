using System.Numerics;

namespace Tavlito.Game.Match.Rules;

/// <summary>Where one pawn of a shared square stands and how big it is drawn.</summary>
/// <param name="Pawn">the pawn</param>
/// <param name="Position">its centre in board units</param>
/// <param name="Scale">its scale relative to the pawn's own size</param>
public readonly record struct PawnPlacement(PawnState Pawn, Vector2 Position, float Scale);

/// <summary>
/// Lays out the pawns sharing a square side by side. Widths are defined on the reference board of 720 px for its
/// 15 units (48 px per unit): each pawn gets 20 / count px, that is 20 / count / 48 board units.
/// </summary>
public static class PawnLayout
{
    public const float ReferencePixelsPerUnit = 48f;
    public const float SpreadPixels = 20f;

    /// <summary>
    /// Placements in drawing order: other seats' pawns first (in arrival order), the local seat's last so they
    /// are drawn on top.
    /// </summary>
    public static List<PawnPlacement> RepositionPawns(BoardSquare square, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(square);
        var ordered = new List<PawnState>(square.Pawns.Count);
        foreach (var p in square.Pawns) if (p.SeatIndex != localSeat) ordered.Add(p);
        foreach (var p in square.Pawns) if (p.SeatIndex == localSeat) ordered.Add(p);

        int count = ordered.Count;
        var result = new List<PawnPlacement>(count);
        if (count == 0) return result;
        float w = SpreadPixels / count / ReferencePixelsPerUnit;
        float scale = ScaleFor(count);
        for (int k = 0; k < count; k++)
        {
            float x = square.Centre.X + w * k + w / 2f - w * count / 2f;
            result.Add(new PawnPlacement(ordered[k], new Vector2(x, square.Centre.Y), scale));
        }
        return result;
    }

    /// <summary>1.0 alone, 0.95 for two, 0.9 for three, 0.85 for four.</summary>
    public static float ScaleFor(int count) => 1.05f - 0.05f * count;

    /// <summary>A yard pawn's spot in board units.</summary>
    public static Vector2 YardSpot(PawnState pawn) => BoardGeometry.YardSpot(pawn.Seat.Arm, pawn.Index);
}
