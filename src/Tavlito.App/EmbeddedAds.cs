using Microsoft.Extensions.Configuration;

namespace Tavlito.App;

/// <summary>
/// The ad settings the embedded services start with: the "AdNetworks" and "HouseAds" sections of the game's own
/// settings, as a server reads them, so one settings file sets up both ends on one machine.
/// </summary>
public static class EmbeddedAds
{
    public static Dictionary<string, string?> Settings(IConfiguration config)
    {
        var settings = new Dictionary<string, string?>();
        foreach (var section in new[] { "AdNetworks", "HouseAds" })
            foreach (var (key, value) in config.GetSection(section).AsEnumerable())
                if (value != null) settings[key] = value;
        return settings;
    }
}
