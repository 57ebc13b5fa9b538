using Tavlito.Engine;
using Tavlito.Game.Platform;

namespace Tavlito.Game.Ads;

/// <summary>One interstitial network as the mediation drives it.</summary>
public interface IAdNetwork
{
    void init();
    void loadAd();
    void destroyAd();
}

/// <summary>The common base of the three interstitial networks, with the step to the next network.</summary>
public abstract class adNetwork(AdsController controller) : IAdNetwork
{
    protected AdsController Controller { get; } = controller;
    protected static AdMediationState State => AdMediationState.Instance;
    protected static IAdNetworks Libraries => Device.Current.TryGetService<IAdNetworks>() ?? new NoAdNetworks();

    public abstract void init();
    public abstract void loadAd();
    public abstract void destroyAd();

    /// <summary>This network has nothing to show: the request goes on to the next switched-on network, each asked once.</summary>
    public static void loadNextNetwork()
    {
        var s = State;
        s.displayAttempts++;
        if (s.displayAttempts >= s.activeNetworks) return;
        for (int i = 0; i < s.networks.Length; i++)
        {
            s.currentAdIndex = (s.currentAdIndex + 1) % s.activeNetworks;
            if (s.networks[s.currentAdIndex] is { } next)
            {
                next.loadAd();
                return;
            }
        }
    }

    /// <summary>Tells the house ads that a network has an ad, so ad requests begin.</summary>
    protected static void NetworkAdLoaded()
    {
        if (AdsManager.Instance.adsScript is { } houseAds) houseAds.networkAdLoaded = true;
    }

    protected static void Log(string line) => Device.Current.Log(line);
}

/// <summary>Network A: the app keeps its interstitial and whether it has loaded.</summary>
public sealed class AdNetworkA(AdsController controller) : adNetwork(controller)
{
    INetworkAInterstitial? interstitial;
    public bool loaded;

    public override void init()
    {
        interstitial = Libraries.CreateNetworkAInterstitial(State.networkAId, Controller.Node);
        interstitial.Loaded += () =>
        {
            loaded = true;
            NetworkAdLoaded();
        };
        interstitial.Closed += () => interstitial?.Load();
        interstitial.FailedToLoad += reason => Log($"network A: no ad ({reason})");
        interstitial.Impression += () => Log("network A: impression");
        interstitial.Clicked += () => Log("network A: click");
        interstitial.Load();
    }

    public override void loadAd()
    {
        if (loaded)
        {
            State.Advance();
            interstitial?.Show();
            loaded = false;
            return;
        }
        interstitial?.Load();
        loadNextNetwork();
    }

    public override void destroyAd()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}

/// <summary>Network B: the library knows whether its interstitial holds an ad.</summary>
public sealed class AdNetworkB(AdsController controller) : adNetwork(controller)
{
    INetworkBInterstitial? interstitial;

    public override void init()
    {
        interstitial = Libraries.CreateNetworkBInterstitial(State.networkBId);
        interstitial.Loaded += NetworkAdLoaded;
        interstitial.Closed += () => interstitial?.Request();
        interstitial.FailedToLoad += reason => Log($"network B: no ad ({reason})");
        interstitial.Request();
    }

    public override void loadAd()
    {
        if (interstitial is { IsLoaded: true })
        {
            interstitial.Show();
            State.Advance();
            return;
        }
        interstitial?.Request();
        loadNextNetwork();
    }

    public override void destroyAd()
    {
        interstitial?.Destroy();
        interstitial = null;
    }
}

/// <summary>Network C: its library caches and shows the ads; the app keeps nothing.</summary>
public sealed class AdNetworkC(AdsController controller) : adNetwork(controller)
{
    INetworkC? library;

    public override void init()
    {
        library = Libraries.StartNetworkC(State.networkCId, State.networkCSignature);
        library.Initialised += () => Log("network C: initialised");
        library.FailedToLoad += _ => { if (library != null) loadNextNetwork(); };
        library.Closed += _ =>
        {
            if (library == null) return;
            NetworkAdLoaded();
            State.Advance();
        };
    }

    public override void loadAd() => library?.ShowInterstitial();

    public override void destroyAd() => library = null;
}
