using System.Numerics;
using Tavlito.Engine.Audio;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.Match;

/// <summary>One seat's avatar panel; it records whether the seat still plays.</summary>
public sealed class PlayerAvatarController : Component
{
    public Text Name = null!;
    public Image Avatar = null!;
    public Node Timer = null!;
    public Node Crown = null!;
    public Node Position = null!;
    public Text PositionLabel = null!;
    public Node MainObject = null!;
    public Node leftRoomObject = null!;
    public string[] PositionSprites = ["1st", "2nd", "3rd", "4th"];
    public bool Active = true;
    public bool finished;
    public Sound? PlayerLeftRoomAudio;
    /// <summary>Says the seat's player is away (with the time left to come back), or that the computer plays it.</summary>
    public Node? awayObject;
    public Text? awayText;

    public const string StandInText = "Computer plays";
    static readonly Engine.Graphics.Rgba AwayColour = UI.Theme.Gold, StandInColour = UI.Theme.Muted;

    double? awayUntil;
    int shownSeconds = -1;

    protected override void OnCreated()
    {
        Crown.Active = false;
        Position.Active = false;
        leftRoomObject.Active = false;
        if (awayObject != null) awayObject.Active = false;
    }

    /// <summary>"Reconnecting… 42 s": whole seconds, rounded up, so it never reads 0 while the seat is still kept.</summary>
    public static string AwayText(double seconds) => $"Reconnecting… {Math.Max(1, (int)Math.Ceiling(seconds - 1e-9))} s";

    /// <summary>The seat's player lost the connection; the seat is kept until the given device time.</summary>
    public void ShowAway(double until)
    {
        awayUntil = until;
        shownSeconds = -1;
        if (awayObject is Image pill) pill.Color = AwayColour;
        if (awayObject != null) awayObject.Active = !finished;
        Refresh();
    }

    /// <summary>The player did not come back in time: the seat stays in play, the computer playing it.</summary>
    public void ShowStandIn()
    {
        awayUntil = null;
        if (awayText != null) awayText.Content = StandInText;
        if (awayObject is Image pill) pill.Color = StandInColour;
        if (awayObject != null) awayObject.Active = !finished;
    }

    /// <summary>The player is back on the seat.</summary>
    public void ShowHere()
    {
        awayUntil = null;
        if (awayObject != null) awayObject.Active = false;
    }

    protected override void OnUpdate(float deltaTime) => Refresh();

    void Refresh()
    {
        if (awayUntil is not { } until || awayText == null) return;
        if (finished) { if (awayObject != null) awayObject.Active = false; return; }
        int seconds = Math.Max(1, (int)Math.Ceiling(until - Device.Now - 1e-9));
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        awayText.Content = AwayText(until - Device.Now);
    }

    /// <summary>The seat's player left the room (a finished seat keeps its panel).</summary>
    public void PlayerLeftRoom(bool quiet = false)
    {
        if (finished) return;
        ShowHere();
        if (!quiet) Device.Audio.Play(PlayerLeftRoomAudio);
        Active = false;
        Name.Content = "";
        MainObject.Scale = new Vector2(0.8f);
        leftRoomObject.Active = true;
    }

    /// <summary>Place badge k (1-based).</summary>
    public void ShowPlace(int k)
    {
        PositionLabel.Content = PositionSprites[Math.Clamp(k - 1, 0, PositionSprites.Length - 1)];
        Position.Active = true;
    }
}
