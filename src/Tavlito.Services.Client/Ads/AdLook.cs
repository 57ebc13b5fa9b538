/*
 * Turns an ad creative received from a network into bounded values and draws a picture for it out
 * of plain shapes. From is the checking step: it cuts the texts, filters the link, parses the
 * colour and holds the motif and both durations to known ranges. Picture then works from Accent
 * and Motif alone and loads no image. The record's constructor checks nothing, so an outside
 * creative has to enter through From.
 */
using System.Globalization;
using System.Numerics;
using Tavlito.Engine.Graphics;
using Tavlito.Engine.Scene;
using Tavlito.Engine.UI;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.Ads;

/// <summary>
/// An ad as the networks' libraries draw it: its texts clipped, its colour and link checked, and its picture built
/// from shapes. The ad comes from outside, so nothing of it is drawn or opened unchecked.
/// </summary>
public sealed record AdLook(string Advertiser, string Headline, string Body, string CallToAction, string? Link, Rgba Accent, string Motif,
    double CloseAfterSeconds, double VideoSeconds)
{
    static readonly Rgba FallbackAccent = Rgba.Hex(0x3F7FD8);

    /// <summary>
    /// An unlisted motif becomes the catalogue's first. Math.Clamp throws when its minimum exceeds
    /// its maximum, so MaxScreenSeconds must stay at 1 or more.
    /// </summary>
    public static AdLook From(AdCreative ad) => new(
        Clip(ad.Advertiser, 40), Clip(ad.Headline, 80), Clip(ad.Body, 200), Clip(ad.CallToAction, 24),
        SafeLink(ad.Link), ParseColour(ad.Colour), AdCatalogue.Motifs.Contains(ad.Motif) ? ad.Motif : AdCatalogue.Motifs[0],
        Math.Clamp(ad.CloseAfterSeconds, 0, AdNetworksOptions.MaxScreenSeconds), Math.Clamp(ad.VideoSeconds, 1, AdNetworksOptions.MaxScreenSeconds));

    static string Clip(string? text, int max)
    {
        // Control characters go before the length is measured, and nothing replaces them: a line
        // break between two words joins them. Null becomes empty text.
        var clean = new string((text ?? "").Where(c => !char.IsControl(c)).ToArray());
        // The ellipsis counts towards the limit: 30 characters with a max of 24 become 23 plus
        // "…".
        return clean.Length <= max ? clean : clean[..(max - 1)] + "…";
    }

    /// <summary>Only a web address is opened: an ad must not start another program or read a file.</summary>
    static string? SafeLink(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && link!.Length <= 512
            ? uri.AbsoluteUri : null;

    /// <summary>
    /// "#FF8000" gives 0xFF8000; null, "#FFF" or non-hex text gives the fallback. The fixed length
    /// keeps the number within 24 bits.
    /// </summary>
    static Rgba ParseColour(string? text) =>
        text is { Length: 7 } && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)
            ? Rgba.Hex(rgb) : FallbackAccent;

    /// <summary>The ad's picture in a box of the given size: tiles, waves, notes or stars in its colour.</summary>
    public Node Picture(string name, Vector2 size)
    {
        var box = new Image { Name = name, Size = size, Color = Accent, CornerRadius = 24, RaycastTarget = false };
        var light = Accent.Lerp(Rgba.White, 0.55f);
        var pale = Accent.Lerp(Rgba.White, 0.85f);
        var dark = Accent.Scale(0.7f);
        // One unit is a hundredth of the shorter side, so the motifs scale with the box: at 300 by
        // 200, u is 2 and a dot of 24 is 48 across.
        float u = Math.Min(size.X, size.Y) / 100f;
        Image Dot(float x, float y, float d, Rgba c) => new() { Size = new(d * u), Position = new(x * u, y * u), Shape = ImageShape.Circle, Color = c, RaycastTarget = false };
        Image Box(float x, float y, float w, float h, Rgba c, float r) => new() { Size = new(w * u, h * u), Position = new(x * u, y * u), Color = c, CornerRadius = r * u, RaycastTarget = false };
        switch (Motif)
        {
            case "waves":
                box.Add(Dot(24, -26, 24, Rgba.Hex(0xFFD45C)));
                // a boat on scalloped rows of sea
                box.Add(Box(-8, -4, 30, 8, Rgba.White, 4));
                box.Add(Box(-8, -20, 2.5f, 24, Rgba.White, 1));
                box.Add(new Image { Size = new(14 * u, 14 * u), Position = new(-2 * u, -16 * u), Rotation = 45, Color = pale, CornerRadius = 2 * u, RaycastTarget = false });
                // The middle row has 7 dots instead of 8 and starts half a step in, at -36 rather
                // than -42, so the scallops interlock.
                for (int row = 0; row < 3; row++)
                    for (int i = 0; i < 8 - row % 2; i++)
                        box.Add(Dot(-42 + i * 12 + (row % 2) * 6, 8 + row * 12, 14, row % 2 == 0 ? light : pale));
                break;
            case "notes":
                foreach (var (x, y) in new[] { (-26f, 18f), (2f, 10f), (28f, 22f) })
                {
                    box.Add(Box(x + 7, y - 22, 3.5f, 40, pale, 1.5f));
                    box.Add(Dot(x, y, 18, pale));
                }
                box.Add(Box(2, -38, 62, 6, pale, 3));
                break;
            case "stars":
                box.Add(Dot(-18, -8, 44, Rgba.Hex(0xFFF3C4)));
                // Added after the pale disc and in the box's own colour, it covers part of that
                // disc and leaves a crescent.
                box.Add(Dot(-8, -14, 40, Accent));
                foreach (var (x, y, d) in new[] { (24f, -30f, 7f), (34f, 6f, 5f), (12f, 28f, 8f), (-30f, 32f, 5f), (38f, -12f, 4f), (-36f, -36f, 4f) })
                    box.Add(Dot(x, y, d, pale));
                break;
            // Also catches a catalogue motif that has no case above.
            default:
                Rgba[] colours = [pale, light, Rgba.Hex(0xFFD45C), Rgba.White];
                for (int row = 0; row < 3; row++)
                    for (int col = 0; col < 3; col++)
                    {
                        // Nine tiles cycle through four colours, so the rows start at colours 0, 3
                        // and 2.
                        box.Add(Box((col - 1) * 25, (row - 1) * 25, 21, 21, colours[(row * 3 + col) % colours.Length], 5));
                        // An even sum picks the four corners and the centre.
                        if ((row + col) % 2 == 0) box.Add(Dot((col - 1) * 25, (row - 1) * 25, 9, dark));
                    }
                break;
        }
        return box;
    }
}
