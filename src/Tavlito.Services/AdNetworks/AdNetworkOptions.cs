namespace Tavlito.Services.AdNetworks;

/// <summary>The four networks the game mediates: three interstitial networks and one rewarded-video network.</summary>
public enum AdNetworkName { A, B, C, Video }

/// <summary>Settings of one ad network (section "AdNetworks:A", "AdNetworks:B", "AdNetworks:C", "AdNetworks:Video").</summary>
public sealed class AdNetworkOptions
{
    /// <summary>The operator's switch: a network that is off answers every request with no ad.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Share of requests, 0..1, that get an ad.</summary>
    public double FillRate { get; set; } = 1;
    /// <summary>How long the network takes to answer a request, in seconds.</summary>
    public double DelaySeconds { get; set; } = 0.5;
    /// <summary>Identifiers of the applications the network serves (networks A, B and the video network).</summary>
    public List<string> Applications { get; set; } = [];
    /// <summary>Identifier → signature of the applications network C serves; a request must carry the signature.</summary>
    public Dictionary<string, string> Signatures { get; set; } = [];
    /// <summary>Seconds an interstitial stays on screen before its close control appears.</summary>
    public double CloseAfterSeconds { get; set; } = 2;
    /// <summary>Length of a rewarded video, in seconds.</summary>
    public double VideoSeconds { get; set; } = 5;
}

/// <summary>Settings of all ad networks (section "AdNetworks").</summary>
public sealed class AdNetworksOptions
{
    public const double MaxDelaySeconds = 10;
    public const double MaxScreenSeconds = 30;

    /// <summary>Switches every network off at once.</summary>
    public bool Enabled { get; set; } = true;
    public AdNetworkOptions A { get; set; } = new();
    public AdNetworkOptions B { get; set; } = new();
    public AdNetworkOptions C { get; set; } = new();
    public AdNetworkOptions Video { get; set; } = new();

    public AdNetworkOptions For(AdNetworkName network) => network switch
    {
        AdNetworkName.A => A,
        AdNetworkName.B => B,
        AdNetworkName.C => C,
        _ => Video,
    };

    /// <summary>Refuses settings that would make a network misbehave, naming the setting.</summary>
    public void Validate()
    {
        foreach (var network in Enum.GetValues<AdNetworkName>())
        {
            var o = For(network);
            string Name(string key) => $"AdNetworks:{network}:{key}";
            if (!(o.FillRate is >= 0 and <= 1)) throw new InvalidOperationException($"{Name("FillRate")} is {o.FillRate}; it must be between 0 and 1.");
            if (!(o.DelaySeconds is >= 0 and <= MaxDelaySeconds)) throw new InvalidOperationException($"{Name("DelaySeconds")} must be between 0 and {MaxDelaySeconds}.");
            if (!(o.CloseAfterSeconds is >= 0 and <= MaxScreenSeconds)) throw new InvalidOperationException($"{Name("CloseAfterSeconds")} must be between 0 and {MaxScreenSeconds}.");
            if (!(o.VideoSeconds is > 0 and <= MaxScreenSeconds)) throw new InvalidOperationException($"{Name("VideoSeconds")} must be above 0 and at most {MaxScreenSeconds}.");
            foreach (var id in o.Applications.Concat(o.Signatures.Keys))
                if (!AdRules.IsIdentifier(id)) throw new InvalidOperationException($"{Name("Applications")} holds \"{AdRules.Clip(id)}\", which is not an identifier ({AdRules.IdentifierRule}).");
        }
    }
}
