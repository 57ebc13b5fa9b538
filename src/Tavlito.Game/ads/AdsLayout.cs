using Tavlito.Engine;
using Tavlito.Game.Menus;

namespace Tavlito.Game.Ads;

/// <summary>
/// The kept ad objects a scene brings: the mediation and the holder of the house ads, set up from the device's
/// ad settings. A scene may bring them again; the later copies give way to the first.
/// </summary>
public static class AdsLayout
{
    public static void Add(Device device)
    {
        var settings = device.TryGetService<AdSettings>() ?? new AdSettings();
        var mediation = device.KeptRoot.Add(AdsController.Create(settings)).GetComponent<AdsController>();
        device.KeptRoot.Add(DialogGUIController.Create(mediation, settings));
    }

    public static void AddIfMissing(Device device)
    {
        if (device.KeptRoot.Find(DialogGUIController.ObjectName) == null) Add(device);
    }
}
