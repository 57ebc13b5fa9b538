/*
 * Stands in for the ad network libraries and the download service so that tests decide every
 * answer. FakeAdNetworks hands out one object per network; these share its HasAd table, its Calls
 * list and the single pending close action. Answers to loads and downloads are posted to the
 * device, so they arrive only when a test lets the host run, never inside the asking call.
 * FakeDownloads does the same for texts and pictures.
 */
using Tavlito.Engine;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Game.Ads;
using Tavlito.Game.Platform;

namespace Tavlito.Game.Tests.Ads;

/// <summary>
/// Ad network libraries whose fill a test sets per network. Each records what it was asked ("A load", "B show",
/// "C show" …) and answers on the main thread, as the real libraries do. A shown ad stays up until <see cref="CloseAd"/>.
/// </summary>
public sealed class FakeAdNetworks(Device device) : IAdNetworks
{
    readonly Device device = device;
    /// <summary>
    /// Looked up when a load's answer is delivered for A and B, but at the moment of showing for C.
    /// A change therefore doesn't take away an ad that A or B already holds.
    /// </summary>
    public Dictionary<string, bool> HasAd { get; } = new() { ["A"] = true, ["B"] = true, ["C"] = true };

    /// <summary>The settings with an identifier for every network that has none (without one a network stays off).</summary>
    public static AdSettings Registered(AdSettings settings) => settings with
    {
        NetworkAAndroidId = settings.NetworkAAndroidId ?? "game-a",
        NetworkBAndroidId = settings.NetworkBAndroidId ?? "game-b",
        NetworkCAndroidId = settings.NetworkCAndroidId ?? "game-c",
    };
    public List<string> Calls { get; } = [];
    /// <summary>
    /// One action for all networks: a later show replaces the close of an earlier one.
    /// </summary>
    Action? closeShown;

    public IEnumerable<string> Asked => Calls.Where(c => c is not ("A impression"));

    public void CloseAd()
    {
        var close = closeShown;
        // Cleared before the call, so a handler that shows another ad can store its own close
        // action without losing it, and a second CloseAd does nothing.
        closeShown = null;
        close?.Invoke();
    }

    public INetworkAInterstitial CreateNetworkAInterstitial(string adUnitId, Node owner) => new A(this);
    public INetworkBInterstitial CreateNetworkBInterstitial(string adUnitId) => new B(this);
    public INetworkC StartNetworkC(string appId, string signature) => new C(this);
    public IRewardedVideoNetwork StartRewardedVideo(string gameId) => new NoAdNetworks().StartRewardedVideo(gameId);

    sealed class A(FakeAdNetworks f) : INetworkAInterstitial
    {
        bool holds;
        public event Action? Loaded, Closed, Impression, Clicked;
        public event Action<string>? FailedToLoad;
        public void Load()
        {
            f.Calls.Add("A load");
            // The ad is held only once this posted action runs; code that loads and shows in one
            // go finds none.
            f.device.Post(() =>
            {
                if (f.HasAd["A"]) { holds = true; Loaded?.Invoke(); }
                else FailedToLoad?.Invoke("no ad");
            });
        }
        public void Show()
        {
            f.Calls.Add("A show");
            // Showing without a held ad is recorded but raises no event, so the caller hears
            // neither Impression nor Closed.
            if (!holds) return;
            // A load serves one show; the next needs a new load.
            holds = false;
            // Raised inside Show, while Closed waits until the test calls CloseAd.
            Impression?.Invoke();
            f.closeShown = () => Closed?.Invoke();
            _ = Clicked;
        }
        public void Destroy() => f.Calls.Add("A destroy");
    }

    sealed class B(FakeAdNetworks f) : INetworkBInterstitial
    {
        bool holds;
        public event Action? Loaded, Closed;
        public event Action<string>? FailedToLoad;
        public bool IsLoaded => holds;
        public void Request()
        {
            f.Calls.Add("B request");
            f.device.Post(() =>
            {
                if (f.HasAd["B"]) { holds = true; Loaded?.Invoke(); }
                else FailedToLoad?.Invoke("no ad");
            });
        }
        public void Show()
        {
            f.Calls.Add("B show");
            // Unlike A, this doesn't check that an ad is held; callers can ask IsLoaded first.
            holds = false;
            f.closeShown = () => Closed?.Invoke();
        }
        public void Destroy() => f.Calls.Add("B destroy");
    }

    sealed class C(FakeAdNetworks f) : INetworkC
    {
        public event Action? Initialised;
        public event Action<string>? FailedToLoad, Closed;
        /// <summary>
        /// C has no load step: whether it has an ad is decided here, and a failure is reported
        /// later through the device with the same location.
        /// </summary>
        public void ShowInterstitial(string location = INetworkC.DefaultLocation)
        {
            f.Calls.Add("C show");
            if (f.HasAd["C"]) f.closeShown = () => Closed?.Invoke(location);
            else f.device.Post(() => FailedToLoad?.Invoke(location));
            _ = Initialised;
        }
    }
}

/// <summary>A house-ads server a test writes: the body it answers and the picture it has (null: none).</summary>
public sealed class FakeDownloads(Device device) : IPictureDownloader
{
    public string? Body { get; set; }
    public Picture? Picture { get; set; } = new(64, 36);
    public List<string> Urls { get; } = [];

    public void DownloadPicture(string url, Action<Picture?> callback)
    {
        Urls.Add(url);
        // Taken at the time of the call, so a picture the test sets afterwards affects only later
        // downloads.
        var p = Picture;
        device.Post(() => callback(p));
    }

    public void DownloadText(string url, Action<string?> callback)
    {
        Urls.Add(url);
        // As with pictures, the answer is fixed when asked; a null body stands for a failed
        // download.
        var b = Body;
        device.Post(() => callback(b));
    }
}
