using System.Collections.Concurrent;
using Tavlito.Services.SocialNetwork;

namespace Tavlito.Services.Hosting.SocialNetwork;

/// <summary>Drawn pictures kept for reuse, up to a bound (a picture costs a few milliseconds to draw, some kilobytes to keep).</summary>
public sealed class PortraitCache(int capacity = 2048)
{
    readonly ConcurrentDictionary<(string, int), byte[]> pictures = new();

    public byte[] Get(string personId, int size)
    {
        if (pictures.TryGetValue((personId, size), out var png)) return png;
        png = Portraits.Png(personId, size);
        if (pictures.Count >= capacity) pictures.Clear();
        pictures[(personId, size)] = png;
        return png;
    }
}
