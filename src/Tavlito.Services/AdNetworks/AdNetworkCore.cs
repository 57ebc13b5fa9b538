using System.Security.Cryptography;
using System.Text;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.AdNetworks;

/// <summary>
/// The behaviour of the ad networks, without I/O: checks a request's identifiers, then fills it with an ad at the
/// network's fill rate. Both hostings deliver the answer after <see cref="DelaySeconds"/>. Safe from any thread.
/// </summary>
public sealed class AdNetworkCore
{
    readonly AdNetworksOptions options;
    readonly Random random;
    readonly object gate = new();
    long served;

    public AdNetworkCore(AdNetworksOptions options, Random? random = null)
    {
        options.Validate();
        this.options = options;
        this.random = random ?? new Random();
    }

    public double DelaySeconds(AdNetworkName network) => options.For(network).DelaySeconds;

    public AdAnswer Request(AdNetworkName network, AdRequest request)
    {
        var o = options.For(network);
        if (!AdRules.IsIdentifier(request.Application))
            return AdAnswer.Refused(AdErrorCodes.InvalidArgument, $"The application identifier must be {AdRules.IdentifierRule}.");
        if (!AdRules.IsPlacement(request.Placement))
            return AdAnswer.Refused(AdErrorCodes.InvalidArgument, $"The placement must be letters, digits, '_' and '-', at most {AdRules.MaxPlacementLength} characters.");
        if (network == AdNetworkName.C)
        {
            if (!o.Signatures.TryGetValue(request.Application, out var signature))
                return Unknown(network, request.Application);
            if (!SameText(signature, request.Signature ?? ""))
                return AdAnswer.Refused(AdErrorCodes.BadSignature, $"The signature does not belong to application \"{request.Application}\".");
        }
        else if (!o.Applications.Contains(request.Application, StringComparer.Ordinal))
            return Unknown(network, request.Application);

        if (!options.Enabled || !o.Enabled) return AdAnswer.NoFill;
        lock (gate)
        {
            if (o.FillRate < 1 && random.NextDouble() >= o.FillRate) return AdAnswer.NoFill;
            served++;
            return new AdAnswer(AdStatus.Filled, AdCatalogue.Create(random.Next(AdCatalogue.Entries.Count), network, o, served));
        }
    }

    static AdAnswer Unknown(AdNetworkName network, string application) =>
        AdAnswer.Refused(AdErrorCodes.UnknownApplication, $"Network {network} serves no application \"{application}\".");

    // Signatures are credentials: compare digests in fixed time, so neither a prefix nor the length leaks.
    static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}
