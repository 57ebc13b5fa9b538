using Tavlito.Engine.Audio;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Game.State;

namespace Tavlito.Game.Match;

/// <summary>
/// One seat's turn clock: a radial fill that runs from full to empty over the turn time. The local player's
/// clock running out loses the turn; other seats' clocks only run down on this device.
/// </summary>
public sealed class UpdatePlayerTimer : Component
{
    public float playerTime = 20f;
    public Image timer = null!;
    public bool timeSoundsStarted;
    public Sound[] audioSources = [];
    public GameGUIController GUIController = null!;
    public bool myTimer;
    public bool paused;

    SoundHandle warning;
    bool expired;

    static readonly Rgba Full = Rgba.Hex(0x2ECC71), Half = Rgba.Hex(0xF5B829), Low = Rgba.Hex(0xE74C3C);

    public float Fill => timer.FillAmount;

    protected override void OnUpdate(float deltaTime)
    {
        playerTime = GameManager.Instance.playerTime;
        if (paused || expired || playerTime <= 0) return;
        timer.FillAmount = Math.Max(0, timer.FillAmount - deltaTime / playerTime);
        float f = timer.FillAmount;
        timer.Color = f > 0.5f ? Full.Lerp(Half, (1 - f) * 2) : f > 0.25f ? Half : Low;
        if (f < 0.25f && !timeSoundsStarted && audioSources.Length > 0)
        {
            // Warns once per match: the reminder is not re-armed.
            timeSoundsStarted = true;
            warning = Device.Audio.Play(audioSources[0]);
        }
        if (f <= 0)
        {
            expired = true;
            warning.Stop();
            // A bot never runs out; another person's clock ends here about when theirs does.
            if (GUIController.CurrentSeat is { isBot: false }) GUIController.SayTurnPasses(TurnNotice.YourTimeUp, TurnNotice.TimeUp);
            if (myTimer) GUIController.SendFinishTurn();
        }
    }

    protected override void OnHidden() => Restart();

    /// <summary>Refills and resumes the clock.</summary>
    public void Restart()
    {
        timer.FillAmount = 1;
        timer.Color = Full;
        paused = false;
        expired = false;
        warning.Stop();
    }

    public void Pause()
    {
        paused = true;
        warning.Stop();
    }
}
