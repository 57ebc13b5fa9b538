using Tavlito.Engine;
using Tavlito.Game.Platform;
using Tavlito.Services.Store;

namespace Tavlito.Services.Client.Store;

/// <summary>
/// The store's client library, whatever carries its requests: the catalogue, the purchase flow behind the store's own
/// confirmation window, and the redelivery of unconfirmed purchases. Every answer reaches the listener on the device's
/// main thread. Requests that fail say why through the listener; nothing is thrown to the game.
/// </summary>
public abstract class StoreClientBase : IPurchaseService
{
    readonly Device device;
    readonly StoreWindow window;
    IPurchaseListener? listener;
    IReadOnlyList<PurchaseProduct> products = [];
    bool initialised;
    string? buyer, token;

    protected StoreClientBase(Device device, string buyerTokenAppId)
    {
        this.device = device;
        BuyerTokenAppId = buyerTokenAppId;
        window = new StoreWindow(device);
    }

    public string BuyerTokenAppId { get; }
    public IReadOnlyList<PurchaseProduct> Products => products;

    /// <summary>The confirmation window, for tests that press its buttons.</summary>
    public StoreWindow Window => window;

    protected abstract Task<IReadOnlyList<StoreProduct>> ListProductsAsync();
    protected abstract Task<StorePurchase> PurchaseAsync(string buyer, string token, string productId);
    protected abstract Task<IReadOnlyList<StorePurchase>> PendingAsync(string buyer, string token);
    protected abstract Task<bool> ConfirmAsync(string buyer, string token, string transactionId);

    public void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener)
    {
        this.listener = listener;
        Run(ListProductsAsync(), listed =>
        {
            // products the store does not sell are left out, as a platform store leaves out unavailable ones
            products = productIds.Select(id => listed.FirstOrDefault(p => p.Id == id)).OfType<StoreProduct>()
                .Select(p => new PurchaseProduct(p.Id, p.Title, p.PriceText)).ToList();
            initialised = true;
            listener.OnInitialized(this);
            DeliverPending();
        }, reason => listener.OnInitializeFailed(reason));
    }

    public void SetBuyer(string accountId, string token)
    {
        buyer = accountId;
        this.token = token;
        if (initialised) DeliverPending();
    }

    void DeliverPending()
    {
        if (buyer is null || token is null || listener is null) return;
        var who = buyer;
        Run(PendingAsync(buyer, token), pending =>
        {
            if (who != buyer) return;
            foreach (var p in pending) listener.OnPurchaseCompleted(new CompletedPurchase(p.ProductId, p.TransactionId, p.Receipt));
        }, reason => device.LogError($"store: unconfirmed purchases could not be fetched: {reason}"));
    }

    public void Purchase(string productId)
    {
        if (listener is not { } l) return;
        var product = products.FirstOrDefault(p => p.Id == productId);
        string? refusal = !initialised ? "The store is not ready yet."
            : product is null ? "The store does not sell this product."
            : buyer is null || token is null ? "Sign in to buy."
            : window.IsOpen ? "Another purchase is open."
            : null;
        if (refusal is not null)
        {
            device.Post(() => l.OnPurchaseFailed(productId, refusal));
            return;
        }
        var (who, proof) = (buyer!, token!);
        window.Open(product!, who,
            onBuy: () => Run(PurchaseAsync(who, proof, productId),
                bought =>
                {
                    window.Close();
                    l.OnPurchaseCompleted(new CompletedPurchase(bought.ProductId, bought.TransactionId, bought.Receipt));
                },
                reason => window.ShowFailure(reason, () => l.OnPurchaseFailed(productId, reason))),
            onCancel: () => l.OnPurchaseFailed(productId, "The purchase was cancelled."));
    }

    public void ConfirmPurchase(string transactionId)
    {
        if (buyer is null || token is null) return;
        // a confirmation that does not arrive leaves the purchase pending: it is delivered again at the next start
        Run(ConfirmAsync(buyer, token, transactionId), _ => { },
            reason => device.LogError($"store: purchase {transactionId} could not be confirmed: {reason}"));
    }

    void Run<T>(Task<T> request, Action<T> onDone, Action<string> onFailed) =>
        request.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) device.Post(() => onDone(t.Result));
            else device.Post(() => onFailed(Describe(t.Exception?.GetBaseException())));
        }, TaskContinuationOptions.ExecuteSynchronously);

    static string Describe(Exception? e) => e switch
    {
        StoreException s => s.Message,
        HttpRequestException => "The store cannot be reached; check the connection and try again.",
        TaskCanceledException or TimeoutException => "The store did not answer in time.",
        _ => "The store failed: " + e?.Message,
    };
}

/// <summary>The store in the same process: the core answers at once, the listener hears of it in the next frame.</summary>
public sealed class InProcessStoreClient(StoreCore core, Device device) : StoreClientBase(device, core.Options.AppId)
{
    protected override Task<IReadOnlyList<StoreProduct>> ListProductsAsync() => Call(() => core.Products);
    protected override Task<StorePurchase> PurchaseAsync(string buyer, string token, string productId) => Call(() => core.Purchase(buyer, token, productId));
    protected override Task<IReadOnlyList<StorePurchase>> PendingAsync(string buyer, string token) => Call(() => core.Pending(buyer, token));
    protected override Task<bool> ConfirmAsync(string buyer, string token, string transactionId) => Call(() => core.Confirm(buyer, token, transactionId));

    static Task<T> Call<T>(Func<T> work)
    {
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
