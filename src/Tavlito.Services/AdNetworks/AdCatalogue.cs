/*
 * Holds the fixed list of adverts and turns one of them into the creative a network answers with.
 * AdNetworkCore draws a random index and passes its running count as the serial, so the texts come
 * from the list and the two durations from the network's own options.
 */
using Tavlito.Services.Contracts;

namespace Tavlito.Services.AdNetworks;

/// <summary>The advertisers our networks carry: made-up products, drawn in code by the client libraries.</summary>
public static class AdCatalogue
{
    public static readonly IReadOnlyList<string> Motifs = ["tiles", "waves", "notes", "stars"];

    public static readonly IReadOnlyList<(string Advertiser, string Headline, string Body, string Action, string Link, string Colour, string Motif)> Entries =
    [
        ("Tile Garden", "Grow a garden, one tile at a time", "A calm puzzle of flowers and tiles. Three new gardens every week.", "Play free", "https://tilegarden.example/", "#3fae6a", "tiles"),
        ("Harbour Run", "The tide waits for no one", "Steer your boat through the busiest harbour on the coast.", "Set sail", "https://harbourrun.example/", "#2f7fd8", "waves"),
        ("Pocket Orchestra", "Your band fits in your pocket", "Mix drums, strings and brass into songs you can share.", "Start playing", "https://pocketorchestra.example/", "#c0559f", "notes"),
        ("Night Sky Atlas", "Name every star tonight", "Point your screen at the sky and learn the constellations.", "Look up", "https://nightskyatlas.example/", "#6a5ad6", "stars"),
    ];

    public static AdCreative Create(int index, AdNetworkName network, AdNetworkOptions options, long serial)
    {
        // The double remainder maps any integer into the list, negatives included. With four
        // entries, 5 gives 1, while -1 gives -1, then 3, then 3; a single % would leave -1 and
        // throw.
        var e = Entries[(index % Entries.Count + Entries.Count) % Entries.Count];
        return new AdCreative($"{network.ToString().ToLowerInvariant()}-{serial}", e.Advertiser, e.Headline, e.Body, e.Action, e.Link, e.Colour, e.Motif,
            options.CloseAfterSeconds, options.VideoSeconds);
    }
}
