namespace Tavlito.Game.Platform;

/// <summary>A product as the store sells it, with the price text the store shows for it.</summary>
public sealed record PurchaseProduct(string Id, string Title, string PriceText);

/// <summary>A purchase the store completed: the game redeems its receipt, then confirms it to the store.</summary>
public sealed record CompletedPurchase(string ProductId, string TransactionId, string Receipt);

/// <summary>What the store tells the game, on the device's main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IPurchaseService controller);
    void OnInitializeFailed(string reason);
    /// <summary>A purchase that has not been confirmed yet: just bought, or one left over from an earlier run.</summary>
    void OnPurchaseCompleted(CompletedPurchase purchase);
    void OnPurchaseFailed(string productId, string reason);
}

/// <summary>
/// The in-app purchase service: consumable products by id. The store shows its own confirmation window over the
/// game; a completed purchase stays with the store, and is delivered again, until the game confirms it.
/// </summary>
public interface IPurchaseService
{
    /// <summary>The application id of the backend token that proves the buyer to the store.</summary>
    string BuyerTokenAppId { get; }

    /// <summary>The products the store sells of those asked for, once initialised.</summary>
    IReadOnlyList<PurchaseProduct> Products { get; }

    void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener);

    /// <summary>Who buys from now on; delivers that buyer's unconfirmed purchases again.</summary>
    void SetBuyer(string accountId, string token);

    void Purchase(string productId);

    /// <summary>Tells the store the purchase was delivered; it is not handed out again.</summary>
    void ConfirmPurchase(string transactionId);
}

/// <summary>No store: initialisation fails, so coin packs stay as laid out and buy nothing.</summary>
public sealed class NoPurchaseService : IPurchaseService
{
    public string BuyerTokenAppId => "";
    public IReadOnlyList<PurchaseProduct> Products => [];
    public void Initialize(IReadOnlyList<string> productIds, IPurchaseListener listener) => listener.OnInitializeFailed("no store on this device");
    public void SetBuyer(string accountId, string token) { }
    public void Purchase(string productId) => Engine.Device.CurrentOrNull?.Log($"no store: purchase of {productId} ignored");
    public void ConfirmPurchase(string transactionId) { }
}
