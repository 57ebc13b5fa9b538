using System.Text.Json;
using System.Text.Json.Serialization;

using Tavlito.Services.AdNetworks;

namespace Tavlito.Services.Contracts;

/// <summary>
/// What an ad network and its client library say to each other, in both hostings: the request for an ad, and the
/// answer (an ad, no ad, or a refusal) after the network's delay. Over HTTP: GET <see cref="AdRoutes.Ad"/> with the
/// query keys "app" and "placement", network C's signature in the header <see cref="AdRoutes.SignatureHeader"/>
/// (a header, so it stays out of address logs); the answer is the JSON form of <see cref="AdAnswer"/>.
/// </summary>
public static class AdRoutes
{
    public const string Ad = "/ads/{network}/ad";
    public const string SignatureHeader = "X-Ad-Signature";
    /// <summary>Largest answer a client reads; an ad is well under a kilobyte.</summary>
    public const int MaxAnswerBytes = 16 * 1024;

    public static string For(AdNetworkName network) => $"ads/{network.ToString().ToLowerInvariant()}/ad";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { Converters = { new JsonStringEnumConverter() } };

    public static bool TryParse(string? text, out AdNetworkName network) =>
        Enum.TryParse(text, ignoreCase: true, out network) && Enum.IsDefined(network) && !int.TryParse(text, out _);
}

public sealed record AdRequest(string Application, string? Placement = null, string? Signature = null);

public enum AdStatus { Filled, NoFill, Refused }

/// <summary>One ad, as data: the client library draws it.</summary>
public sealed record AdCreative(
    string Id,
    string Advertiser,
    string Headline,
    string Body,
    string CallToAction,
    string Link,
    /// <summary>Accent colour, "#rrggbb".</summary>
    string Colour,
    /// <summary>The picture drawn on the card: one of <see cref="AdCatalogue.Motifs"/>.</summary>
    string Motif,
    double CloseAfterSeconds,
    double VideoSeconds);

public sealed record AdAnswer(AdStatus Status, AdCreative? Ad = null, string? ErrorCode = null, string? Message = null)
{
    public static AdAnswer NoFill { get; } = new(AdStatus.NoFill);
    public static AdAnswer Refused(string code, string message) => new(AdStatus.Refused, null, code, message);
}

public static class AdErrorCodes
{
    public const string InvalidArgument = "invalid_argument";
    public const string UnknownApplication = "unknown_application";
    public const string BadSignature = "bad_signature";
}
