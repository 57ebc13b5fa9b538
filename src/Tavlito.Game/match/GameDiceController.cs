using Tavlito.Engine.Animation;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.Match.Rules;
using Tavlito.Game.Match.View;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// One seat's dice. The local player's own dice can be pressed; every seat's dice plays the roll animation and
/// then shows the value.
/// </summary>
public sealed class GameDiceController : Component
{
    public const string RollAnimation = "RollDiceAnimation";

    public Node arrowObject = null!;
    public DiceFace diceValueObject = null!;
    public Node diceAnim = null!;
    public bool isMyDice;
    public LudoGameController controller = null!;
    /// <summary>Screen position of this dice.</summary>
    public int player;
    public Button button = null!;
    public Node notInteractable = null!;
    public Sound? rollSound;
    /// <summary>Last value rolled or received.</summary>
    public int steps;

    GameGUIController Gui => controller.gUIController;

    protected override void OnCreated()
    {
        button.Interactable = false;
        button.OnClick.AddListener(RollDice);
    }

    /// <summary>The local player pressed the dice.</summary>
    public void RollDice()
    {
        if (!isMyDice || !button.Interactable) return;
        controller.turn.BeginRoll();
        Gui.PauseTimers();
        button.Interactable = false;
        arrowObject.Active = false;
        int value = Device.Random.Next(1, 7);
        int seat = Gui.GetCurrentPlayerIndex();
        Gui.Log(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = seat, Value = value });
        RollDiceStart(value);
        Gui.Raise(MatchEvents.DiceRoll, $"{value};{seat}");
    }

    /// <summary>Plays the roll animation for a known value; the face shows when it ends.</summary>
    public void RollDiceStart(int value)
    {
        Device.Audio.Play(rollSound);
        steps = value;
        controller.turn.DiceValue = value;
        controller.turn.Phase = TurnPhase.Rolling;
        diceValueObject.Active = false;
        diceAnim.Active = true;
        diceAnim.GetComponent<Animator>()!.Play(RollAnimation, () => diceAnim.GetComponent<DiceController2>()!.FinishAnim());
    }

    /// <summary>A bot's roll.</summary>
    public void RollDiceBot(int value)
    {
        controller.turn.BeginRoll();
        Gui.PauseTimers();
        Gui.Log(new MatchLogRecord { Kind = MatchLogKind.Roll, Seat = Gui.GetCurrentPlayerIndex(), Value = value });
        RollDiceStart(value);
    }

    /// <summary>The roll animation ended: show the face; the deciding device goes on to the pawns.</summary>
    public void SetDiceValue()
    {
        diceValueObject.Value = Math.Clamp(steps, 1, 6);
        diceValueObject.Active = true;
        diceAnim.Active = false;
        Gui.restartTimer();
        var current = GameManager.Instance.currentPlayer;
        if (isMyDice || current is { isBot: true } || Gui.DrivesHere(current)) controller.HighlightPawnsToMove(player, steps);
        else controller.MirrorRoll(current, steps);
    }

    /// <summary>Shows a face without rolling (a match caught up with from its state).</summary>
    internal void ShowFace(int value)
    {
        steps = value;
        diceValueObject.Value = Math.Clamp(value, 1, 6);
        diceValueObject.Active = true;
        diceAnim.Active = false;
    }

    /// <summary>Ends a roll animation still running at once (a move event for it has arrived).</summary>
    internal void FinishRollNow()
    {
        if (diceAnim.Active && diceAnim.GetComponent<Animator>() is { IsPlaying: true } a) a.Finish();
    }

    /// <summary>A roll phase begins on this dice.</summary>
    public void EnableShot()
    {
        var current = GameManager.Instance.currentPlayer;
        if (current is { isBot: true } || Gui.DrivesHere(current))
        {
            GameManager.Instance.miniGame?.BotTurn(false);
            DisableDiceShadow();
            return;
        }
        if (LocalPreferences.IsSettingOn(StaticStrings.VibrationsKey)) Device.Vibrate();
        Device.Audio.Play(Gui.myTurnSource);
        DisableDiceShadow();
        button.Interactable = true;
        arrowObject.Active = true;
        // Space or Enter rolls: the keyboard goes to the dice (its ring shows only for a player using the keyboard).
        Device.Focus.Current = button;
        if (controller.AutoPlay) Invoke("autoRoll", 0.2f, RollDice);
    }

    public void DisableShot()
    {
        EnableDiceShadow();
        button.Interactable = false;
        arrowObject.Active = false;
        CancelInvoke("autoRoll");
    }

    public void EnableDiceShadow() => notInteractable.Active = true;

    public void DisableDiceShadow() => notInteractable.Active = false;
}

/// <summary>On the roll animation object: tells the dice when the animation has ended.</summary>
public sealed class DiceController2 : Component
{
    public GameDiceController mainDice = null!;

    public void FinishAnim() => mainDice.SetDiceValue();
}
