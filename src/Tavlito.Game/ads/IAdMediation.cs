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

    /// <summary>The rewarded-video network the mediation started.</summary>
    IRewardedVideoNetwork RewardedVideo { get; }
}

/// <summary>Stands in until the mediation starts: says what it was asked; no interstitial is shown.</summary>
public sealed class NoAdMediation : IAdMediation
{
    public void loadAd(AdLocation location) => Device.Current.Log($"ad mediation: none; no interstitial at {location}");

    public IRewardedVideoNetwork RewardedVideo { get; } = new NoAdNetworks(Device.CurrentOrNull is { } d ? d.Log : null).StartRewardedVideo("");
}
