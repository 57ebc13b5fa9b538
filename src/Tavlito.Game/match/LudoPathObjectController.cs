using Tavlito.Engine.Scene;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.Match;

/// <summary>
/// One square of the board on the screen: an invisible anchor over the model's square. The model keeps the
/// pawns standing here; this component names them as screen pawns.
/// </summary>
public sealed class LudoPathObjectController : Component
{
    public BoardSquare square = null!;
    internal LudoGameController ludo = null!;

    public bool isProtectedPlace => square.IsProtectedPlace;

    /// <summary>Pawns standing on the square, in arrival order.</summary>
    public IReadOnlyList<LudoPawnController> pawns => [.. square.Pawns.Select(ludo.PawnOf)];

    public void AddPawn(LudoPawnController pawn) => square.AddPawn(pawn.state);

    public bool RemovePawn(LudoPawnController pawn) => square.RemovePawn(pawn.state);
}
