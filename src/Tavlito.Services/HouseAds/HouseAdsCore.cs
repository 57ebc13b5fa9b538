using System.Collections.Concurrent;
using System.Globalization;
using Tavlito.Services.Store;

namespace Tavlito.Services.HouseAds;

/// <summary>
/// The house-ads server without I/O of its own: the configuration body the game downloads, and the promoted
/// application's pictures. The body is "API_DATA_BEGIN|" + store id + ";" + request numbers joined by "-" +
/// "|API_DATA_END" and a line break; without a configuration it carries no begin marker.
/// </summary>
public sealed class HouseAdsCore
{
    public const string BeginMarker = "API_DATA_BEGIN|";
    public const string EndMarker = "|API_DATA_END";
    public const string NoConfigurationBody = "API_NO_DATA\n";
    public static readonly IReadOnlyList<string> Orientations = ["Landscape", "Portrait"];

    readonly HouseAdsOptions options;
    readonly IReadOnlyList<int> numbers;
    readonly ConcurrentDictionary<string, byte[]> drawn = new();

    public HouseAdsCore(HouseAdsOptions options)
    {
        this.options = options;
        numbers = ParseNumbers(options.RequestNumbers);
        if (options.StoreAppId is { Length: > 0 } id && !PackageId.IsValid(id))
            throw new InvalidOperationException($"HouseAds:StoreAppId \"{Clip(id)}\" is not a store package identifier (letters, digits, '.' and '_').");
    }

    public bool HasConfiguration => options.Enabled && options.StoreAppId is { Length: > 0 } && numbers.Count > 0;
    public string? StoreAppId => HasConfiguration ? options.StoreAppId : null;

    /// <summary>The answer to a configuration request; the caller's os and application do not change it.</summary>
    public string ConfigurationBody() => HasConfiguration
        ? BeginMarker + options.StoreAppId + ";" + string.Join("-", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))) + EndMarker + "\n"
        : NoConfigurationBody;

    /// <summary>The picture "ID.png" for an orientation, or null when there is none to serve.</summary>
    public byte[]? Picture(string orientation, string fileName)
    {
        if (StoreAppId is not { } id || fileName != id + ".png" || !Orientations.Contains(orientation)) return null;
        if (options.PicturesDir is { Length: > 0 } dir)
        {
            // orientation and name are checked above, so the path stays inside the folder
            var path = Path.Combine(dir, orientation, fileName);
            var file = new FileInfo(path);
            if (!file.Exists) return null;
            if (file.Length > options.MaxPictureBytes) throw new InvalidOperationException($"{path} is larger than HouseAds:MaxPictureBytes ({options.MaxPictureBytes}).");
            return File.ReadAllBytes(path);
        }
        return drawn.GetOrAdd(orientation, o => o == "Landscape"
            ? HousePoster.Draw(1280, 720, Title(id))
            : HousePoster.Draw(720, 1280, Title(id)));
    }

    string Title(string id) => options.Title is { Length: > 0 } t ? t : id[(id.LastIndexOf('.') + 1)..];

    static List<int> ParseNumbers(string text)
    {
        var list = new List<int>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var piece in text.Split('-'))
        {
            if (!int.TryParse(piece.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                throw new InvalidOperationException($"HouseAds:RequestNumbers \"{Clip(text)}\" must be whole numbers from 1 up, joined by '-' (for example 2-5-9).");
            list.Add(n);
        }
        if (list.Count > HouseAdsOptions.MaxRequestNumbers)
            throw new InvalidOperationException($"HouseAds:RequestNumbers lists more than {HouseAdsOptions.MaxRequestNumbers} requests.");
        return list;
    }

    static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
