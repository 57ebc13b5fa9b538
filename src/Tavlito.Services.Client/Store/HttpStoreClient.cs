/*
 * Carries the four store requests of StoreClientBase over HTTP and turns the JSON answers into
 * store types. The catalogue is fetched with a plain GET; the other three requests go through
 * Post, which adds the buyer's token. All of them end in Read, which reports error statuses and
 * unreadable bodies as StoreException. The base class picks the exception up from the failed task
 * and passes its message to the listener.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tavlito.Engine;
using Tavlito.Services.Contracts;
using Tavlito.Services.Store;

namespace Tavlito.Services.Client.Store;

/// <summary>The store over its HTTP API.</summary>
public sealed class HttpStoreClient : StoreClientBase, IDisposable
{
    readonly Uri baseUrl;
    readonly HttpClient http;
    readonly bool ownsHttp;

    public HttpStoreClient(Uri baseUrl, Device device, string buyerTokenAppId = "tavlito-store", HttpClient? http = null) : base(device, buyerTokenAppId)
    {
        // Relative addresses replace whatever follows the last slash of the base: with /shop the
        // route products would become /products, with /shop/ it becomes /shop/products.
        this.baseUrl = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        // Only a client created here gets the 20-second timeout and is disposed with this object;
        // one passed in keeps its settings and stays with the caller.
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
    }

    protected override async Task<IReadOnlyList<StoreProduct>> ListProductsAsync()
    {
        using var response = await http.GetAsync(Route(StoreRoutes.Products));
        var body = await Read<StoreProductsResponse>(response);
        return (body.Products ?? []).Select(p => new StoreProduct(p.Id, p.Title, p.PriceMinor, p.Currency, p.PriceText)).ToList();
    }

    protected override async Task<StorePurchase> PurchaseAsync(string buyer, string token, string productId) =>
        ToPurchase((await Post<StorePurchaseResponse>(StoreRoutes.Purchase, new StorePurchaseRequest(buyer, productId), token)).Purchase);

    protected override async Task<IReadOnlyList<StorePurchase>> PendingAsync(string buyer, string token) =>
        ((await Post<StorePendingResponse>(StoreRoutes.Pending, new StoreBuyerRequest(buyer), token)).Purchases ?? []).Select(ToPurchase).ToList();

    protected override async Task<bool> ConfirmAsync(string buyer, string token, string transactionId) =>
        (await Post<StoreConfirmResponse>(StoreRoutes.Confirm, new StoreConfirmRequest(buyer, transactionId), token)).Confirmed;

    static StorePurchase ToPurchase(StorePurchaseDto p) =>
        p is { TransactionId: not null, ProductId: not null, Receipt: not null }
            ? new StorePurchase(p.TransactionId, p.ProductId, p.Receipt, p.PurchasedUtc)
            : throw new StoreException(StoreErrorCodes.Internal, "The store sent a purchase this game does not understand.");

    /// <summary>
    /// A leading slash would resolve from the host's root and lose the base path.
    /// </summary>
    Uri Route(string route) => new(baseUrl, route.TrimStart('/'));

    async Task<T> Post<T>(string route, object body, string token) where T : class
    {
        // The body is declared as object, so its runtime type is passed along for serialization.
        using var request = new HttpRequestMessage(HttpMethod.Post, Route(route)) { Content = JsonContent.Create(body, body.GetType(), options: StoreRoutes.Json) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return await Read<T>(response);
    }

    static async Task<T> Read<T>(HttpResponseMessage response) where T : class
    {
        // Read before the status is checked, because error answers carry JSON too.
        var text = await response.Content.ReadAsStringAsync();
        try
        {
            if (!response.IsSuccessStatusCode)
            {
                var error = JsonSerializer.Deserialize<StoreErrorResponse>(text, StoreRoutes.Json);
                // An error body without a code or message falls back to the status line; one that
                // is not JSON ends in the catch below.
                throw error is { Code: not null, Message: not null }
                    ? new StoreException(error.Code, error.Message)
                    : new StoreException(StoreErrorCodes.Internal, $"The store answered {(int)response.StatusCode} {response.ReasonPhrase}.");
            }
            // The JSON literal null deserializes to null; throwing here gives it the same message
            // as malformed JSON.
            return JsonSerializer.Deserialize<T>(text, StoreRoutes.Json) ?? throw new JsonException();
        }
        catch (JsonException)
        {
            throw new StoreException(StoreErrorCodes.Internal, $"The store sent an answer this game does not understand ({(int)response.StatusCode}).");
        }
    }

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}
