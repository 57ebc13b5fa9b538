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

/// <summary>Advertising as the game asks for it.</summary>
public interface IAdService
{
    void RequestInterstitial(AdLocation location);
    bool IsRewardedVideoReady(string placement);
    void ShowRewardedVideo(string placement, Action<RewardedVideoResult> callback);
}

public enum RewardedVideoResult { Finished, Skipped, Failed }

/// <summary>Shows no advertisement at all.</summary>
public sealed class NoAds : IAdService
{
    public List<AdLocation> Requests { get; } = [];
    public void RequestInterstitial(AdLocation location) => Requests.Add(location);
    public bool IsRewardedVideoReady(string placement) => false;
    public void ShowRewardedVideo(string placement, Action<RewardedVideoResult> callback) => callback(RewardedVideoResult.Failed);
}
