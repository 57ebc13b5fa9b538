using Microsoft.Extensions.Configuration;
using Tavlito.Game.Ads;

namespace Tavlito.App;

/// <summary>
/// The ad settings the embedded services start with: the "AdNetworks" and "HouseAds" sections of the game's own
/// settings, as a server reads them, and the game's own identifiers registered with the networks, so one settings
/// file sets up both ends on one machine.
/// </summary>
public static class EmbeddedAds
{
    public static Dictionary<string, string?> Settings(IConfiguration config, AdSettings game)
    {
        var settings = new Dictionary<string, string?>();
        foreach (var section in new[] { "AdNetworks", "HouseAds" })
            foreach (var (key, value) in config.GetSection(section).AsEnumerable())
                if (value != null) settings[key] = value;
        void Register(string network, string? id)
        {
            if (!string.IsNullOrEmpty(id)) settings[$"AdNetworks:{network}:Applications:game"] = id;
        }
        Register("A", game.NetworkAAndroidId);
        Register("B", game.NetworkBAndroidId);
        Register("Video", game.RewardedVideoGameId);
        if (!string.IsNullOrEmpty(game.NetworkCAndroidId)) settings[$"AdNetworks:C:Signatures:{game.NetworkCAndroidId}"] = game.NetworkCAndroidSignature ?? "";
        return settings;
    }

    /// <summary>The game's ad settings ("Ads"); the house ads come from the services the game uses unless set.</summary>
    public static AdSettings Game(IConfiguration config, Uri services)
    {
        var game = config.GetSection("Ads").Get<AdSettings>() ?? new AdSettings();
        return game.HouseAdsBaseUrl is { Length: > 0 } ? game : game with { HouseAdsBaseUrl = services.AbsoluteUri.TrimEnd('/') };
    }
}
