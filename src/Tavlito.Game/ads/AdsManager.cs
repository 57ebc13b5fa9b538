using Tavlito.Engine;
using Tavlito.Engine.Scene;

namespace Tavlito.Game.Ads;

/// <summary>The holder every caller reaches the house ads through, one per running game, made on first use.</summary>
public sealed class AdsManager
{
    public HouseAdController? adsScript;

    public static AdsManager Instance => Device.Current.GetOrCreate(() => new AdsManager());
}

/// <summary>Whether a house ad has been shown during this run; once true it stays so.</summary>
public sealed class HouseAdState
{
    public bool houseAdDisplayed;

    public static HouseAdState Instance => Device.Current.GetOrCreate(() => new HouseAdState());
}

/// <summary>On ad panels: every second call of <see cref="disable"/> (the 2nd, the 4th, …) hides its object.</summary>
public sealed class AdPanelDisable : Component
{
    int hits;

    public void disable()
    {
        hits++;
        if (hits % 2 == 0) Node.Hide();
    }
}
