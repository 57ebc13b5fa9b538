using System.Globalization;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.State;

/// <summary>
/// The settings window's rows beyond the five toggles: colour-blind pieces (off unless switched on) and how many
/// replays are kept. As for the toggles, the store is the state; opening the window writes nothing.
/// </summary>
public sealed class MoreSettingsController : Component
{
    public Toggle ColourBlindPieces = null!;
    public Text ReplaysKeptValue = null!;
    public Button FewerReplays = null!, MoreReplays = null!;

    protected override void OnCreated()
    {
        ColourBlindPieces.SetIsOnWithoutNotify(LocalPreferences.ColourBlindPieces);
        ColourBlindPieces.OnValueChanged.RemoveAllListeners();
        ColourBlindPieces.OnValueChanged.AddListener(on => LocalPreferences.SetInt(StaticStrings.ColourBlindPiecesKey, on ? 1 : 0));
        FewerReplays.OnClick.AddListener(() => StepReplaysKept(-1));
        MoreReplays.OnClick.AddListener(() => StepReplaysKept(1));
        ShowReplaysKept();
    }

    /// <summary>Shown again: the store may have changed since.</summary>
    protected override void OnShown()
    {
        ColourBlindPieces.SetIsOnWithoutNotify(LocalPreferences.ColourBlindPieces);
        ShowReplaysKept();
    }

    /// <summary>The choice nearest the stored count (a hand-edited value lands on its neighbour).</summary>
    static int ChoiceIndex()
    {
        var choices = StaticStrings.ReplaysKeptChoices;
        int kept = LocalPreferences.ReplaysKept;
        int best = 0;
        for (int i = 1; i < choices.Length; i++)
            if (Math.Abs(choices[i] - kept) < Math.Abs(choices[best] - kept)) best = i;
        return best;
    }

    void StepReplaysKept(int by)
    {
        var choices = StaticStrings.ReplaysKeptChoices;
        int i = Math.Clamp(ChoiceIndex() + by, 0, choices.Length - 1);
        LocalPreferences.SetInt(StaticStrings.ReplaysKeptKey, choices[i]);
        ShowReplaysKept();
    }

    void ShowReplaysKept()
    {
        int i = ChoiceIndex();
        ReplaysKeptValue.Content = LocalPreferences.ReplaysKept.ToString(CultureInfo.InvariantCulture);
        FewerReplays.Interactable = i > 0;
        MoreReplays.Interactable = i < StaticStrings.ReplaysKeptChoices.Length - 1;
    }
}
