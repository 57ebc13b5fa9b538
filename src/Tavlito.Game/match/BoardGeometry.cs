using System.Numerics;

namespace Tavlito.Game.Match;

/// <summary>
/// The classic cross on a 15 x 15 grid, in board units (0..15, one unit per cell, y down).
/// Four arms: 0 bottom, 1 left, 2 top, 3 right, in the order play goes round (clockwise on screen).
/// 52 shared ring squares; each arm has a yard in the corner beside its start square, a home column
/// of five squares up the middle of its arm and a home triangle in the centre.
/// A route is 57 squares: 51 ring squares from the arm's start square, then the home column (51..55)
/// and home (56).
/// </summary>
public static class BoardGeometry
{
    public const int Cells = 15;
    public const int RingLength = 52;
    public const int RouteLength = 57;           // N
    public const int HomeIndex = RouteLength - 1; // 56
    public const int LastRingIndex = RouteLength - 7; // 50: the last square before the home column
    public const int StarOffset = 8;             // a star square is the eighth ring square after a start square
    public const int ArmCount = 4;

    static readonly (int Col, int Row)[] ringCells = BuildRing();

    /// <summary>Ring square k (0..51) as a grid cell; square 0 is arm 0's start square.</summary>
    public static (int Col, int Row) RingCell(int k) => ringCells[Mod(k, RingLength)];

    /// <summary>Centre of ring square k in board units.</summary>
    public static Vector2 RingSquareCentre(int k)
    {
        var (c, r) = RingCell(k);
        return new Vector2(c + 0.5f, r + 0.5f);
    }

    /// <summary>The ring index of an arm's start square.</summary>
    public static int StartRingIndex(int arm) => arm * (RingLength / ArmCount);

    public static bool IsStartRingIndex(int k) => Mod(k, RingLength / ArmCount) == 0;

    public static bool IsStarRingIndex(int k) => Mod(k, RingLength / ArmCount) == StarOffset;

    /// <summary>The ring index of route index i (0..50) of the given arm.</summary>
    public static int RingIndexOfRoute(int arm, int routeIndex)
    {
        if (routeIndex < 0 || routeIndex > LastRingIndex) throw new ArgumentOutOfRangeException(nameof(routeIndex));
        return Mod(StartRingIndex(arm) + routeIndex, RingLength);
    }

    /// <summary>Centre of route index i of an arm in board units (ring, home column or home).</summary>
    public static Vector2 RouteSquareCentre(int arm, int routeIndex)
    {
        if (routeIndex <= LastRingIndex) return RingSquareCentre(RingIndexOfRoute(arm, routeIndex));
        if (routeIndex == HomeIndex) return HomeCentre(arm);
        // Home column: arm 0 runs up column 7 from row 13 to row 9.
        int step = routeIndex - LastRingIndex; // 1..5
        return RotateArm(new Vector2(7.5f, 14.5f - step), arm);
    }

    /// <summary>Where the home triangle's pawns stand (its centroid).</summary>
    public static Vector2 HomeCentre(int arm) => RotateArm(new Vector2(7.5f, 8.6f), arm);

    /// <summary>The three corners of an arm's home triangle in the centre.</summary>
    public static Vector2[] HomeTriangle(int arm) =>
        [RotateArm(new Vector2(6f, 9f), arm), RotateArm(new Vector2(9f, 9f), arm), RotateArm(new Vector2(7.5f, 7.5f), arm)];

    /// <summary>The yard's corner square: min corner and size in board units.</summary>
    public static (Vector2 Min, float Size) Yard(int arm)
    {
        // Arm 0's yard is the bottom-left corner, next to its start square (column 6, row 13).
        var a = RotateArm(new Vector2(0f, 9f), arm);
        var b = RotateArm(new Vector2(6f, 15f), arm);
        return (Vector2.Min(a, b), 6f);
    }

    /// <summary>The four pawn spots of a yard, pawn 0..3.</summary>
    public static Vector2 YardSpot(int arm, int pawn)
    {
        var (min, size) = Yard(arm);
        float q = size / 4f;
        float x = pawn % 2 == 0 ? 1.5f * q : 2.5f * q;
        float y = pawn < 2 ? 1.5f * q : 2.5f * q;
        return min + new Vector2(x, y);
    }

    /// <summary>Rotates a point of arm 0 to the same place of another arm (a quarter turn clockwise per arm).</summary>
    public static Vector2 RotateArm(Vector2 p, int arm)
    {
        var c = new Vector2(Cells / 2f, Cells / 2f);
        var d = p - c;
        for (int i = 0; i < Mod(arm, ArmCount); i++) d = new Vector2(-d.Y, d.X);
        return c + d;
    }

    static (int, int) RotateCell((int Col, int Row) cell, int arm)
    {
        var p = RotateArm(new Vector2(cell.Col + 0.5f, cell.Row + 0.5f), arm);
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    static (int, int)[] BuildRing()
    {
        // Arm 0 owns thirteen ring squares, starting at its start square and going clockwise: up the left
        // lane of the bottom arm (column 6, rows 13..9), along the bottom lane of the left arm (row 8,
        // columns 5..0), round the left tip (column 0, rows 7 and 6). Square 13 is then arm 1's start
        // square (column 1, row 6), and every other arm repeats the shape a quarter turn further.
        var armCells = new List<(int, int)>();
        for (int row = 13; row >= 9; row--) armCells.Add((6, row));
        for (int col = 5; col >= 0; col--) armCells.Add((col, 8));
        armCells.Add((0, 7));
        armCells.Add((0, 6));
        var ring = new (int, int)[RingLength];
        for (int arm = 0; arm < ArmCount; arm++)
            for (int k = 0; k < armCells.Count; k++)
                ring[arm * armCells.Count + k] = RotateCell(armCells[k], arm);
        return ring;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;
}
