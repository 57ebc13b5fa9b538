using System.Globalization;

namespace Tavlito.Game.Ads;

/// <summary>
/// The house-ads server's answer: "API_DATA_BEGIN|" + store id + ";" + request numbers joined by "-" +
/// "|API_DATA_END" and a trailing character. The payload is the text between the two markers, so a body without
/// the trailer reads the same; the store id goes into a picture address and a store link, so only a package-style
/// id (letters, digits, "." and "_") is taken. Anything else is no configuration.
/// </summary>
public sealed record HouseAdConfiguration(string StoreAppId, IReadOnlyList<string> Frames, IReadOnlyList<int> AdsShowed)
{
    public const string BeginMarker = "API_DATA_BEGIN|";
    public const string EndMarker = "|API_DATA_END";
    public const int MaxStoreIdLength = 128;

    public static HouseAdConfiguration? Parse(string? body)
    {
        if (body == null) return null;
        int begin = body.IndexOf(BeginMarker, StringComparison.Ordinal);
        if (begin < 0) return null;
        int start = begin + BeginMarker.Length;
        int end = body.IndexOf(EndMarker, start, StringComparison.Ordinal);
        if (end < 0) return null;
        var fields = body[start..end].Split(';');
        if (fields.Length < 2 || !IsStoreId(fields[0])) return null;
        var frames = fields[1].Split('-');
        var numbers = new List<int>(frames.Length);
        foreach (var piece in frames)
        {
            if (!int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return null;
            numbers.Add(n);
        }
        return new HouseAdConfiguration(fields[0], frames, numbers);
    }

    public static bool IsStoreId(string text) =>
        text.Length is > 0 and <= MaxStoreIdLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_');
}
