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

    protected override void OnCreated()
    {
        Crown.Active = false;
        Position.Active = false;
        leftRoomObject.Active = false;
    }

    /// <summary>The seat's player left the room (a finished seat keeps its panel).</summary>
    public void PlayerLeftRoom()
    {
        if (finished) return;
        Device.Audio.Play(PlayerLeftRoomAudio);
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
