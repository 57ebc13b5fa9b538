using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Ads;

/// <summary>
/// The ad mediation as the house ads reach it (<see cref="GameManager.adsController"/>): decides whether an
/// interstitial is wanted at a place and which network is asked.
/// </summary>
public interface IAdMediation
{
    void loadAd(AdLocation location);
}

/// <summary>Stands in until the mediation exists: says what it was asked and passes the request to the ad service.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public void loadAd(AdLocation location)
    {
        var device = Device.Current;
        device.Log($"ad mediation: none; an interstitial at {location} goes straight to the ad service");
        device.TryGetService<IAdService>()?.RequestInterstitial(location);
    }
}
