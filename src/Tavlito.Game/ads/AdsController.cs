using System.Globalization;
using System.Numerics;
using Tavlito.Engine;
using Tavlito.Engine.Scene;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Ads;

/// <summary>
/// The ad mediation, one for the whole run: decides whether a place wants an interstitial, and asks the networks
/// in their configured order, each at most once a request. It also starts the rewarded-video network.
/// </summary>
public sealed class AdsController : Component, IAdMediation
{
    public const string ObjectName = "AdsController";
    public const string VideoPlacement = "rewardedVideo";

    public DisplayType displayType = DisplayType.SEQUENCE;
    public int NetworkAOrder = 1, NetworkBOrder = 2, NetworkCOrder = 3;
    public string? NetworkAAndroidId, NetworkAIosId, NetworkBAndroidId, NetworkBIosId;
    public string? NetworkCAndroidId, NetworkCAndroidSignature, NetworkCIosId, NetworkCIosSignature;
    public string RewardedVideoGameId = "tavlito";
    public bool ShowAdOnMenuScene, ShowAdOnGameOver, ShowAdOnLevelFinish, ShowAdOnPause, ShowAdOnFacebookFriends,
        ShowAdOnGameFinishWindow, ShowAdOnStoreWindow, ShowAdOnGamePropertiesWindow;
    public bool loadAdInMenuAfterStart = true;
    public int NetworksCount = 3;

    public IAdNetwork?[] networksInit = [];
    public int menuLoadCount;
    IRewardedVideoNetwork? video;

    public IRewardedVideoNetwork RewardedVideo => video ??= new NoAdNetworks().StartRewardedVideo(RewardedVideoGameId);

    /// <summary>A kept object carrying a controller with the deployment's settings.</summary>
    public static Node Create(AdSettings s)
    {
        var node = new Node { Name = ObjectName, Size = Vector2.Zero };
        node.AddComponent(new AdsController
        {
            displayType = s.displayType,
            NetworkAOrder = s.NetworkAOrder, NetworkBOrder = s.NetworkBOrder, NetworkCOrder = s.NetworkCOrder, NetworksCount = s.NetworksCount,
            NetworkAAndroidId = s.NetworkAAndroidId, NetworkAIosId = s.NetworkAIosId,
            NetworkBAndroidId = s.NetworkBAndroidId, NetworkBIosId = s.NetworkBIosId,
            NetworkCAndroidId = s.NetworkCAndroidId, NetworkCAndroidSignature = s.NetworkCAndroidSignature,
            NetworkCIosId = s.NetworkCIosId, NetworkCIosSignature = s.NetworkCIosSignature,
            RewardedVideoGameId = s.RewardedVideoGameId,
            ShowAdOnMenuScene = s.ShowAdOnMenuScene, ShowAdOnGameOver = s.ShowAdOnGameOver, ShowAdOnLevelFinish = s.ShowAdOnLevelFinish,
            ShowAdOnPause = s.ShowAdOnPause, ShowAdOnFacebookFriends = s.ShowAdOnFacebookFriends, ShowAdOnGameFinishWindow = s.ShowAdOnGameFinishWindow,
            ShowAdOnStoreWindow = s.ShowAdOnStoreWindow, ShowAdOnGamePropertiesWindow = s.ShowAdOnGamePropertiesWindow,
            loadAdInMenuAfterStart = s.loadAdInMenuAfterStart,
        });
        return node;
    }

    protected override void OnCreated()
    {
        var s = AdMediationState.Instance;
        if (s.owner is { IsDestroyed: false } && s.owner != this)
        {
            // Removed on the next frame, as the ad holder does; the first controller keeps the networks.
            Device.Post(() => { if (!Node.IsDestroyed) Node.Destroy(); });
            return;
        }
        s.owner = this;
        Device.KeepAcrossScenes(Node);
        GameManager.Instance.adsController = this;
        // The desktop build registers with the networks under the first of the two sets of identifiers.
        s.networkAId = NetworkAAndroidId ?? "";
        s.networkBId = NetworkBAndroidId ?? "";
        s.networkCId = NetworkCAndroidId ?? "";
        s.networkCSignature = NetworkCAndroidSignature ?? "";

        int slots = Math.Max(0, NetworksCount);
        s.networks = new IAdNetwork?[slots];
        networksInit = new IAdNetwork?[slots];
        IAdNetwork[] built = [new AdNetworkA(this), new AdNetworkB(this), new AdNetworkC(this)];
        for (int i = 0; i < Math.Min(slots, built.Length); i++) networksInit[i] = built[i];
        // A network the deployment gave no identifier would refuse every request: it stays off, said once.
        string[] ids = [s.networkAId, s.networkBId, s.networkCId];
        int[] order = [NetworkAOrder, NetworkBOrder, NetworkCOrder];
        for (int i = 0; i < slots; i++)
        {
            if (networksInit[i] is not { } network) continue;
            if (i < ids.Length && ids[i].Length == 0)
            {
                Device.Log($"ad network {(char)('A' + i)}: no application identifier set; it stays off");
                order[i] = 0;
                continue;
            }
            network.init();
            s.networks[i] = network;
        }
        if (ids.Any(id => id.Length == 0))
        {
            // The places left close up, so the networks that are on still fill the first places.
            var on = order.Select((place, i) => (place, i)).Where(p => p.place > 0).OrderBy(p => p.place).ToList();
            for (int k = 0; k < on.Count; k++) order[on[k].i] = k + 1;
        }
        parseStringAndSortNetworks(string.Join(";", order.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        video = (Device.TryGetService<IAdNetworks>() ?? new NoAdNetworks()).StartRewardedVideo(RewardedVideoGameId);
    }

    protected override void OnDestroyed()
    {
        var s = AdMediationState.Instance;
        if (s.owner != this) return;
        foreach (var network in s.networks) network?.destroyAd();
        s.owner = null;
        if (GameManager.Instance.adsController == this) GameManager.Instance.adsController = new NoAdMediation();
    }

    /// <summary>
    /// Applies an order text such as "2;0;1": the i-th number is the 1-based place of network i, 0 or less
    /// switches it off (the order then ends one place earlier). A text that does not give one place per slot,
    /// or a place beyond the slots, leaves the order as it is.
    /// </summary>
    public void parseStringAndSortNetworks(string order)
    {
        var s = AdMediationState.Instance;
        var parts = order.ToLowerInvariant().Split(';');
        if (parts.Length != s.networks.Length) return;
        var places = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out places[i]) || places[i] > s.networks.Length)
            {
                Device.LogError($"ad network order \"{order}\" is not one place from 1 to {s.networks.Length} (or 0) per network; the order stays as built");
                return;
            }
        int last = s.networks.Length - 1;
        for (int i = 0; i < places.Length; i++)
        {
            if (places[i] <= 0)
            {
                s.networks[last] = null;
                last--;
                s.activeNetworks--;
            }
            else s.networks[places[i] - 1] = networksInit[i];
        }
    }

    /// <summary>Whether a place wants an interstitial at all (the house ads ask this too).</summary>
    public bool WantsAdAt(AdLocation location) => location switch
    {
        AdLocation.GameStart => ShowAdOnMenuScene,
        AdLocation.GameOver => ShowAdOnGameOver,
        AdLocation.LevelComplete => ShowAdOnLevelFinish,
        AdLocation.Pause => ShowAdOnPause,
        AdLocation.FacebookFriends => ShowAdOnFacebookFriends,
        AdLocation.GameFinishWindow => ShowAdOnGameFinishWindow,
        AdLocation.StoreWindow => ShowAdOnStoreWindow,
        AdLocation.GamePropertiesWindow => ShowAdOnGamePropertiesWindow,
        _ => true,
    };

    /// <summary>An ad request the house ads passed on: asks the networks when the place wants an ad.</summary>
    public void loadAd(AdLocation location)
    {
        if (!WantsAdAt(location)) return;
        if (location == AdLocation.GameStart)
        {
            menuLoadCount++;
            if (menuLoadCount <= 1 && !loadAdInMenuAfterStart) return;
        }
        if (LocalPreferences.GetInt(StaticStrings.PrefsPlayerRemovedAds, 0) != 0) return;
        var s = AdMediationState.Instance;
        s.displayAttempts = 0;
        if (displayType == DisplayType.FALLBACK) s.currentAdIndex = 0;
        else if (displayType != DisplayType.SEQUENCE) return;
        if (s.currentAdIndex < s.networks.Length && s.networks[s.currentAdIndex] is { } network) network.loadAd();
    }

    public void loadNextNetwork() => adNetwork.loadNextNetwork();

    /// <summary>Plays a rewarded video when one is ready; this path only logs how it ended.</summary>
    public void ShowVideoAd()
    {
        if (RewardedVideo.IsReady(VideoPlacement)) RewardedVideo.Show(VideoPlacement, HandleShowResult);
    }

    public void HandleShowResult(RewardedVideoResult result) => Device.Log($"rewarded video: {result}");
}
