namespace Tavlito.Game.Ads;

/// <summary>Where each ad request starts in the network order.</summary>
public enum DisplayType
{
    // Spelt as the rest of the game spells it.
    SEQUENCE = 0,
    FALLBACK = 1,
}

/// <summary>
/// The ad layout of a deployment (configuration section "Ads"): which places want an interstitial, the order of
/// the networks, their identifiers, and where the house ads come from. The defaults show no interstitial anywhere.
/// </summary>
public sealed record AdSettings
{
    public DisplayType displayType { get; init; } = DisplayType.SEQUENCE;
    public int NetworkAOrder { get; init; } = 1;
    public int NetworkBOrder { get; init; } = 2;
    public int NetworkCOrder { get; init; } = 3;
    public int NetworksCount { get; init; } = 3;

    public string? NetworkAAndroidId { get; init; }
    public string? NetworkAIosId { get; init; }
    public string? NetworkBAndroidId { get; init; }
    public string? NetworkBIosId { get; init; }
    public string? NetworkCAndroidId { get; init; }
    public string? NetworkCAndroidSignature { get; init; }
    public string? NetworkCIosId { get; init; }
    public string? NetworkCIosSignature { get; init; }
    /// <summary>The game's identifier with the rewarded-video network.</summary>
    public string RewardedVideoGameId { get; init; } = "tavlito";

    public bool ShowAdOnMenuScene { get; init; }
    public bool ShowAdOnGameOver { get; init; }
    public bool ShowAdOnLevelFinish { get; init; }
    public bool ShowAdOnPause { get; init; }
    public bool ShowAdOnFacebookFriends { get; init; }
    public bool ShowAdOnGameFinishWindow { get; init; }
    public bool ShowAdOnStoreWindow { get; init; }
    public bool ShowAdOnGamePropertiesWindow { get; init; }
    public bool loadAdInMenuAfterStart { get; init; } = true;

    /// <summary>House ads on or off; off, nothing is downloaded.</summary>
    public bool AdShowed { get; init; } = true;
    /// <summary>The house-ads server's base address (scheme and host); none, no house ads are downloaded.</summary>
    public string? HouseAdsBaseUrl { get; init; }
    public string AndroidCallerID { get; init; } = "android";
}
