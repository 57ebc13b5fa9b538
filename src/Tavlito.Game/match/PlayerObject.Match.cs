using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Match;
using Tavlito.Game.Match.Rules;

namespace Tavlito.Game.State;

/// <summary>The screen parts of a seat, assigned when the match screen opens.</summary>
public sealed partial class PlayerObject
{
    public Node? dice;
    public GameDiceController? diceController;
    public LudoPawnController[] pawns = [];
    public Node? homeLockObjects;
    public UpdatePlayerTimer? timer;
    public PlayerAvatarController? AvatarObject;
    public Node? ChatBubble;
    public Text? ChatBubbleText;
    public Image? ChatbubbleImage;

    /// <summary>The seat in the rules model.</summary>
    public SeatState? seat;
    /// <summary>Screen position 0..3 (0 is the bottom, the local player's place).</summary>
    public int screenPosition;
}
