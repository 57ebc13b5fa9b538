using Tavlito.Engine.Input;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.Match;

/// <summary>
/// A pawn's press control. With the keyboard on it, the arrow keys (or 1 to 4) move among the pawns the roll lets
/// move, and Enter or Space moves the chosen one, as a click does.
/// </summary>
public sealed class PawnButton : Button, IKeyboardHandler
{
    internal LudoPawnController? pawn;
    /// <summary>A white ring around the chosen pawn: the focus ring alone is lost in the gold of a movable pawn.</summary>
    internal Node? chosenMarker;

    public void OnCharacter(char c) { }



    public bool OnKey(Key key, InputState input)
    {
        if (pawn == null) return false;
        return key switch
        {
            Key.Left or Key.Up => pawn.ludoController.FocusChoice(pawn, -1),
            Key.Right or Key.Down => pawn.ludoController.FocusChoice(pawn, +1),
            >= Key.D1 and <= Key.D4 => pawn.ludoController.FocusChoiceNumber(key - Key.D1),
            _ => false,
        };
    }
}
