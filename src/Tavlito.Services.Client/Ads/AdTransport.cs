using System.Net.Http.Json;
using System.Text.Json;
using Tavlito.Engine.Hosting;
using Tavlito.Services.AdNetworks;
using Tavlito.Services.Contracts;

namespace Tavlito.Services.Client.Ads;

/// <summary>How the ad libraries reach their networks. Every answer, an ad or not, arrives once, on the main thread.</summary>
public interface IAdTransport
{
    void Request(AdNetworkName network, AdRequest request, Action<AdAnswer> onAnswer);
}

/// <summary>The networks in this process: the core answers at once, and the answer arrives after the network's delay on the device's clock.</summary>
public sealed class InProcessAdTransport(AdNetworkCore core, IMainThread mainThread) : IAdTransport
{
    public void Request(AdNetworkName network, AdRequest request, Action<AdAnswer> onAnswer)
    {
        var answer = core.Request(network, request);
        mainThread.After(answer.Status == AdStatus.Refused ? 0 : core.DelaySeconds(network), () => onAnswer(answer));
    }
}

/// <summary>The networks over HTTP. A network that cannot be reached, or answers nonsense, is a refusal with the code "network".</summary>
public sealed class HttpAdTransport : IAdTransport, IDisposable
{
    public const string NetworkErrorCode = "network";

    readonly Uri baseUrl;
    readonly IMainThread mainThread;
    readonly HttpClient http;
    readonly bool ownsHttp;

    public HttpAdTransport(Uri baseUrl, IMainThread mainThread, HttpClient? http = null)
    {
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        this.mainThread = mainThread;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = AdRoutes.MaxAnswerBytes };
    }

    public void Request(AdNetworkName network, AdRequest request, Action<AdAnswer> onAnswer) =>
        _ = Task.Run(async () =>
        {
            AdAnswer answer;
            try { answer = await SendAsync(network, request); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidDataException or NotSupportedException)
            {
                answer = AdAnswer.Refused(NetworkErrorCode, $"The ad network could not be reached: {e.Message}");
            }
            mainThread.Post(() => onAnswer(answer));
        });

    async Task<AdAnswer> SendAsync(AdNetworkName network, AdRequest request)
    {
        var query = "?app=" + Uri.EscapeDataString(request.Application)
            + (request.Placement is { } p ? "&placement=" + Uri.EscapeDataString(p) : "");
        using var message = new HttpRequestMessage(HttpMethod.Get, new Uri(baseUrl, AdRoutes.For(network) + query));
        if (request.Signature is { } signature) message.Headers.Add(AdRoutes.SignatureHeader, signature);
        using var response = await http.SendAsync(message);
        var answer = await response.Content.ReadFromJsonAsync<AdAnswer>(AdRoutes.Json)
            ?? throw new InvalidDataException("an empty answer");
        if (answer.Status == AdStatus.Filled && answer.Ad is null) throw new InvalidDataException("an ad without its content");
        return answer;
    }

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}
