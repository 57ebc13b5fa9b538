using Tavlito.Engine.Scene;

namespace Tavlito.Game.Platform;

/// <summary>Places where the game may show an advertisement.</summary>
public enum AdLocation
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}

public enum RewardedVideoResult { Finished, Skipped, Failed }

/// <summary>
/// The client libraries of the ad networks on this device: three interstitial networks, each with the shape of
/// its own library, and the rewarded-video network. Every event arrives on the main thread; the libraries draw
/// their ads over every screen themselves.
/// </summary>
public interface IAdNetworks
{
    /// <summary>Network A: one interstitial per ad unit, tied to the object that owns it; the app remembers whether it loaded.</summary>
    INetworkAInterstitial CreateNetworkAInterstitial(string adUnitId, Node owner);
    /// <summary>Network B: one interstitial per ad unit; the library knows whether it holds an ad.</summary>
    INetworkBInterstitial CreateNetworkBInterstitial(string adUnitId);
    /// <summary>Network C: the library for the whole app, started with its identifier and signature; it caches and shows ads itself.</summary>
    INetworkC StartNetworkC(string appId, string signature);
    /// <summary>The rewarded-video network for a game identifier; it keeps a video ready when it can.</summary>
    IRewardedVideoNetwork StartRewardedVideo(string gameId);
}

public interface INetworkAInterstitial
{
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Closed;
    event Action Impression;
    event Action Clicked;
    void Load();
    void Show();
    void Destroy();
}

public interface INetworkBInterstitial
{
    event Action Loaded;
    event Action<string> FailedToLoad;
    event Action Closed;
    bool IsLoaded { get; }
    void Request();
    void Show();
    void Destroy();
}

public interface INetworkC
{
    public const string DefaultLocation = "Default";
    event Action Initialised;
    /// <summary>Raised with the location when an interstitial was asked for and none could be shown.</summary>
    event Action<string> FailedToLoad;
    event Action<string> Closed;
    void ShowInterstitial(string location = DefaultLocation);
}

public interface IRewardedVideoNetwork
{
    bool IsReady(string placement);
    /// <summary>Plays a video; the callback runs once, with how it ended (failed at once when none is ready).</summary>
    void Show(string placement, Action<RewardedVideoResult> onResult);
}

/// <summary>A device without ad network libraries: nothing ever loads, and each call says so in the log.</summary>
public sealed class NoAdNetworks(Action<string>? log = null) : IAdNetworks
{
    readonly Action<string> log = log ?? (_ => { });

    public INetworkAInterstitial CreateNetworkAInterstitial(string adUnitId, Node owner) => new NoInterstitial(log, "A");
    public INetworkBInterstitial CreateNetworkBInterstitial(string adUnitId) => new NoInterstitial(log, "B");
    public INetworkC StartNetworkC(string appId, string signature) => new NoNetworkC(log);
    public IRewardedVideoNetwork StartRewardedVideo(string gameId) => new NoInterstitial(log, "video");

    sealed class NoInterstitial(Action<string> log, string network) : INetworkAInterstitial, INetworkBInterstitial, IRewardedVideoNetwork
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad { add { } remove { } }
        public event Action? Closed { add { } remove { } }
        public event Action? Impression { add { } remove { } }
        public event Action? Clicked { add { } remove { } }
        public bool IsLoaded => false;
        public void Load() => log($"ad network {network}: no library, nothing loaded");
        public void Request() => Load();
        public void Show() => log($"ad network {network}: no library, nothing shown");
        public void Destroy() { }
        public bool IsReady(string placement) => false;
        public void Show(string placement, Action<RewardedVideoResult> onResult)
        {
            Show();
            onResult(RewardedVideoResult.Failed);
        }
    }

    /// <summary>Fails every interstitial at once, as a network with no ad does, so the request moves on.</summary>
    sealed class NoNetworkC(Action<string> log) : INetworkC
    {
        public event Action? Initialised { add { } remove { } }
        public event Action<string>? FailedToLoad;
        public event Action<string>? Closed { add { } remove { } }
        public void ShowInterstitial(string location = INetworkC.DefaultLocation)
        {
            log("ad network C: no library, nothing shown");
            FailedToLoad?.Invoke(location);
        }
    }
}
