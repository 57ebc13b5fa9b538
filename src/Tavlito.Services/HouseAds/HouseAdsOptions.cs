namespace Tavlito.Services.HouseAds;

/// <summary>Settings of the house-ads server (section "HouseAds"): what the game promotes, and at which requests.</summary>
public sealed class HouseAdsOptions
{
    public const int MaxRequestNumbers = 64;

    /// <summary>The operator's switch: off, the server answers without a configuration and the game shows network ads only.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Store package identifier of the promoted application, for example "com.example.tilegarden"; none, no house ad.</summary>
    public string? StoreAppId { get; set; }
    /// <summary>The ad requests, counted from the game's start, that show the house ad, for example "2-5-9".</summary>
    public string RequestNumbers { get; set; } = "";
    /// <summary>A folder with Landscape/ID.png and Portrait/ID.png; without one the server draws the pictures itself.</summary>
    public string? PicturesDir { get; set; }
    /// <summary>The name on a drawn picture; by default the last part of the store identifier.</summary>
    public string? Title { get; set; }
    /// <summary>Largest picture file served from <see cref="PicturesDir"/>.</summary>
    public int MaxPictureBytes { get; set; } = 4 * 1024 * 1024;
}
