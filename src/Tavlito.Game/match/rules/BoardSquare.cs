using System.Numerics;

namespace Tavlito.Game.Match.Rules;

/// <summary>
/// One square of the board. Squares carry no picture; they only anchor pawns and know whether they are safe.
/// </summary>
public sealed class BoardSquare
{
    readonly List<PawnState> pawns = [];

    internal BoardSquare(string name, Vector2 centre, bool isProtectedPlace, int ringIndex, int arm)
    {
        Name = name;
        Centre = centre;
        IsProtectedPlace = isProtectedPlace;
        RingIndex = ringIndex;
        Arm = arm;
    }

    /// <summary>Short stable name for logs: "R13" ring square 13, "C2.53" arm 2's column square 53, "H2" arm 2's home.</summary>
    public string Name { get; }

    /// <summary>Centre in board units (the board is 15 x 15 units).</summary>
    public Vector2 Centre { get; }

    /// <summary>Safe square: no captures and no joints here.</summary>
    public bool IsProtectedPlace { get; }

    /// <summary>Index on the shared ring (0..51), or -1 for a home-column or home square.</summary>
    public int RingIndex { get; }

    /// <summary>The arm owning a home-column or home square; -1 for ring squares (they are shared).</summary>
    public int Arm { get; }

    /// <summary>Pawns standing here, in arrival order.</summary>
    public IReadOnlyList<PawnState> Pawns => pawns;

    public void AddPawn(PawnState pawn) => pawns.Add(pawn);

    /// <summary>Removes the first occurrence; reports whether the pawn was here.</summary>
    public bool RemovePawn(PawnState pawn) => pawns.Remove(pawn);

    /// <summary>True when a joint stands here: two or more pawns and the first of them is in a joint.</summary>
    public bool HoldsJoint => pawns.Count >= 2 && pawns[0].JointPartner is not null;

    public override string ToString() => Name;
}
