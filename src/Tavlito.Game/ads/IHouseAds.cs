using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Ads;

/// <summary>
/// The house-ad controller as the rest of the game reaches it (<see cref="GameManager.adsScript"/>): every ad
/// request of the game enters here, and what is not a house ad goes on to the mediation.
/// </summary>
public interface IHouseAds
{
    /// <summary>Run once per run by the kept ad holder; downloads the house-ad configuration.</summary>
    void Init();

    /// <summary>An ad request at a place of the game.</summary>
    void ShowAd(AdLocation location);
}

/// <summary>Stands in until house ads exist: says what it was asked and hands every request to the mediation.</summary>
public sealed class NoHouseAds : IHouseAds
{
    public void Init() => Device.Current.Log("house ads: none to initialise");

    public void ShowAd(AdLocation location)
    {
        Device.Current.Log($"house ads: none; an ad at {location} goes to the mediation");
        GameManager.Instance.adsController.loadAd(location);
    }
}
