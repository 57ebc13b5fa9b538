using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;

namespace Tavlito.Game.Economy;

/// <summary>One sector of the fortune wheel: its label, its weight in the draw and what it gives when the wheel stops on it.</summary>
public sealed class FortuneWheelSector : Component
{
    public Text? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    /// <summary>Run once when the wheel stops on this sector; the layout binds it (usually to <see cref="FortuneWheelManager.RewardCoins"/>).</summary>
    public Action? RewardCallback;
}
