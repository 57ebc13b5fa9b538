using Tavlito.Engine;

namespace Tavlito.Game.Ads;

/// <summary>
/// The mediation's state, one copy per running game (per device) whatever becomes of the controllers: the
/// ordered networks, how many are switched on, where the next request starts and how many networks the current
/// request has asked.
/// </summary>
public sealed class AdMediationState
{
    public IAdNetwork?[] networks = [];
    public int activeNetworks = 3;
    public int currentAdIndex;
    public int displayAttempts;
    public string networkAId = "", networkBId = "", networkCId = "", networkCSignature = "";
    /// <summary>The controller that owns the networks; a later one gives way to it.</summary>
    public AdsController? owner;

    public static AdMediationState Instance => Device.Current.GetOrCreate(() => new AdMediationState());

    /// <summary>Moves the start of the next request to the following network.</summary>
    public void Advance()
    {
        if (activeNetworks > 0) currentAdIndex = (currentAdIndex + 1) % activeNetworks;
    }
}
