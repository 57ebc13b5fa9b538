using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Game.Platform;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.Ads;

/// <summary>
/// The client libraries of our four ad networks on one device, over a transport (in-process or HTTP). Each
/// library holds at most one ad, fetched ahead, and draws it on the device's <see cref="AdScreen"/>.
/// </summary>
public sealed class AdNetworkLibraries(Device device, IAdTransport transport) : IAdNetworks
{
    public INetworkAInterstitial CreateNetworkAInterstitial(string adUnitId, Node owner) =>
        new NetworkAInterstitial(new AdCache(device, transport, AdNetworkName.A, new AdRequest(adUnitId)), owner);

    public INetworkBInterstitial CreateNetworkBInterstitial(string adUnitId) =>
        new NetworkBInterstitial(new AdCache(device, transport, AdNetworkName.B, new AdRequest(adUnitId)));

    public INetworkC StartNetworkC(string appId, string signature) =>
        new NetworkC(new AdCache(device, transport, AdNetworkName.C, new AdRequest(appId, null, signature)));

    public IRewardedVideoNetwork StartRewardedVideo(string gameId) =>
        new RewardedVideoNetwork(new AdCache(device, transport, AdNetworkName.Video, new AdRequest(gameId)));
}

/// <summary>The one ad a library holds, and the one fetch it may have under way.</summary>
sealed class AdCache(Device device, IAdTransport transport, AdNetworkName network, AdRequest request)
{
    bool fetching;

    public Device Device => device;
    public AdLook? Ad { get; private set; }
    public string Label { get; } = network == AdNetworkName.Video ? "video network" : "network " + network;
    public AdScreen Screen => AdScreen.For(device);

    /// <summary>Fetches an ad unless one is held or on its way; an ad already held is announced again.</summary>
    public void Fetch(Action onLoaded, Action<string> onFailed)
    {
        if (Ad != null) { device.Post(onLoaded); return; }
        if (fetching) return;
        fetching = true;
        transport.Request(network, request, answer =>
        {
            fetching = false;
            if (answer is { Status: AdStatus.Filled, Ad: { } ad })
            {
                Ad = AdLook.From(ad);
                onLoaded();
                return;
            }
            var reason = answer.Status == AdStatus.NoFill ? "no ad to show" : $"{answer.ErrorCode}: {answer.Message}";
            device.Log($"{Label}: {reason}");
            onFailed(reason);
        });
    }

    /// <summary>Puts the held ad on screen; false when there is none or another ad is showing.</summary>
    public bool Show(Func<AdScreen, AdLook, bool> show)
    {
        if (Ad is not { } ad) { device.Log($"{Label}: no ad loaded to show"); return false; }
        if (!show(Screen, ad)) { device.Log($"{Label}: another ad is on screen"); return false; }
        Ad = null;
        return true;
    }

    public void Drop() => Ad = null;
}

sealed class NetworkAInterstitial(AdCache cache, Node owner) : INetworkAInterstitial
{
    bool destroyed;

    public event Action? Loaded, Closed, Impression, Clicked;
    public event Action<string>? FailedToLoad;

    // events reach the app only while the object it registered the interstitial with lives
    bool Live => !destroyed && !owner.IsDestroyed;

    public void Load() => cache.Fetch(() => { if (Live) Loaded?.Invoke(); }, reason => { if (Live) FailedToLoad?.Invoke(reason); });

    public void Show()
    {
        if (!Live) return;
        if (cache.Show((screen, ad) => screen.ShowInterstitial(ad, "Network A", () => { if (Live) Clicked?.Invoke(); }, () => { if (Live) Closed?.Invoke(); })))
            Impression?.Invoke();
    }

    public void Destroy()
    {
        destroyed = true;
        cache.Drop();
    }
}

sealed class NetworkBInterstitial(AdCache cache) : INetworkBInterstitial
{
    bool destroyed;

    public event Action? Loaded, Closed;
    public event Action<string>? FailedToLoad;

    public bool IsLoaded => !destroyed && cache.Ad != null;

    public void Request()
    {
        if (!destroyed) cache.Fetch(() => { if (!destroyed) Loaded?.Invoke(); }, reason => { if (!destroyed) FailedToLoad?.Invoke(reason); });
    }

    public void Show()
    {
        if (!destroyed) cache.Show((screen, ad) => screen.ShowInterstitial(ad, "Network B", () => { }, () => { if (!destroyed) Closed?.Invoke(); }));
    }

    public void Destroy()
    {
        destroyed = true;
        cache.Drop();
    }
}

/// <summary>Network C keeps an ad cached from its start on and refills the cache after each ad it shows.</summary>
sealed class NetworkC : INetworkC
{
    readonly AdCache cache;

    public NetworkC(AdCache cache)
    {
        this.cache = cache;
        cache.Device.Post(() => Initialised?.Invoke());
        Refill();
    }

    public event Action? Initialised;
    public event Action<string>? FailedToLoad, Closed;

    void Refill() => cache.Fetch(() => { }, _ => { });

    public void ShowInterstitial(string location = INetworkC.DefaultLocation)
    {
        bool shown = cache.Show((screen, ad) => screen.ShowInterstitial(ad, "Network C", () => { }, () =>
        {
            Closed?.Invoke(location);
            Refill();
        }));
        if (shown) return;
        cache.Device.Post(() => FailedToLoad?.Invoke(location));
        Refill();
    }
}

/// <summary>The rewarded-video network keeps one video ready and fetches the next after each it plays.</summary>
sealed class RewardedVideoNetwork : IRewardedVideoNetwork
{
    readonly AdCache cache;

    public RewardedVideoNetwork(AdCache cache)
    {
        this.cache = cache;
        Refill();
    }

    void Refill() => cache.Fetch(() => { }, _ => { });

    public bool IsReady(string placement)
    {
        if (!AdRules.IsPlacement(placement)) return false;
        if (cache.Ad != null) return true;
        Refill();  // a video that could not be had before may be there by the next ask
        return false;
    }

    public void Show(string placement, Action<RewardedVideoResult> onResult)
    {
        bool shown = AdRules.IsPlacement(placement) && cache.Show((screen, ad) => screen.ShowVideo(ad, "Video network", result =>
        {
            cache.Device.Log($"{cache.Label}: video {result.ToString().ToLowerInvariant()} at {placement}");
            onResult(result);
            Refill();
        }));
        if (shown) return;
        cache.Device.Post(() => onResult(RewardedVideoResult.Failed));
        Refill();
    }
}
