using Tavlito.Engine.Scene;
using Tavlito.Game.Accounts;
using Tavlito.Game.Platform;
using Tavlito.Game.State;

namespace Tavlito.Game.Economy;

/// <summary>
/// Coin packs through the store, for the whole run of the game. A completed purchase is redeemed with the backend,
/// which credits the coins from the store's signed receipt, once per transaction; only when the backend has answered
/// is the purchase confirmed to the store. A purchase whose credit did not get through stays with the store and comes
/// back at the next start.
/// </summary>
public sealed class IAPController : Component, IPurchaseController, IPurchaseListener
{
    // Spelt as the rest of the game spells it: each field is named after an older pack size than the one it sells.
    public string SKU_1000_COINS = "ludo_5000_coins";
    public string SKU_5000_COINS = "ludo_10000_coins";
    public string SKU_10000_COINS = "ludo_25000_coins";
    public string SKU_50000_COINS = "ludo_75000_coins";
    public string SKU_100000_COINS = "ludo_200000_coins";

    /// <summary>Coins of products 1 to 5.</summary>
    public static readonly int[] ProductCoins = [5_000, 10_000, 25_000, 75_000, 200_000];

    /// <summary>The store once it is ready; null before. (A platform store also hands over its extensions; ours has none.)</summary>
    public IPurchaseService? controller;

    // One redemption at a time: each answer's balance then holds every coin change sent before it, and the changes
    // made while it was on its way are exactly those to add back.
    readonly HashSet<string> redeeming = [];
    readonly Queue<CompletedPurchase> waiting = new();
    bool redeemInFlight;
    string? buyer;
    bool askingToken;

    public string[] ProductIds => [SKU_1000_COINS, SKU_5000_COINS, SKU_10000_COINS, SKU_50000_COINS, SKU_100000_COINS];

    protected override void OnCreated()
    {
        Device.KeepAcrossScenes(Node);
        GameManager.Instance.IAPControl = this;
        (Device.TryGetService<IPurchaseService>() ?? new NoPurchaseService()).Initialize(ProductIds, this);
    }

    public void OnInitialized(IPurchaseService store) => controller = store;
    public void OnInitializeFailed(string reason) => Device.LogError("purchases: the store did not start: " + reason);
    public void OnPurchaseFailed(string productId, string reason) => Device.Log($"purchases: {productId} not bought: {reason}");

    public string? LocalizedPrice(int productNumber) =>
        controller is null || productNumber is < 1 or > 5 ? null
            : controller.Products.FirstOrDefault(p => p.Id == ProductIds[productNumber - 1])?.PriceText;

    public void OnPurchaseClicked(int productNumber)
    {
        if (controller is null || productNumber is < 1 or > 5) return;
        controller.Purchase(ProductIds[productNumber - 1]);
    }

    public void OnPurchaseCompleted(CompletedPurchase purchase)
    {
        var number = Array.IndexOf(ProductIds, purchase.ProductId);
        if (number < 0)
        {
            // not one of ours: nothing to credit, and nothing to keep pending
            Device.Log($"purchases: {purchase.ProductId} is not a coin pack; nothing credited");
            controller?.ConfirmPurchase(purchase.TransactionId);
            return;
        }
        if (!redeeming.Add(purchase.TransactionId)) return;
        waiting.Enqueue(purchase);
        RedeemNext();
    }

    void RedeemNext()
    {
        if (redeemInFlight || !waiting.TryDequeue(out var purchase)) return;
        redeemInFlight = true;
        var backend = Device.GetService<IBackendService>();
        var data = GameManager.Instance.myPlayerData;
        var before = data.GetCoins();
        var device = Device;
        backend.RedeemPurchase(purchase.Receipt, credited =>
        {
            redeeming.Remove(purchase.TransactionId);
            redeemInFlight = false;
            if (ReferenceEquals(GameManager.Instance.myPlayerData, data))
            {
                // The backend answered with the balance as it stood after the credit; what the player spent or won while
                // the answer was on its way is added back, and written, since those writes did not carry the credit.
                var balance = MyPlayerData.AddSaturating(credited.Balance, (long)data.GetCoins() - before);
                data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = MyPlayerData.Int(balance) });
            }
            device.Log($"purchases: {purchase.ProductId} ({purchase.TransactionId}) {(credited.AlreadyCredited ? "was credited before" : "credited")}; balance {credited.Balance}");
            controller?.ConfirmPurchase(purchase.TransactionId);
            RedeemNext();
        }, error =>
        {
            redeeming.Remove(purchase.TransactionId);
            redeemInFlight = false;
            device.LogError($"purchases: {purchase.TransactionId} not credited yet, kept for the next start: {error}");
            RedeemNext();
        });
    }

    protected override void OnUpdate(float deltaTime)
    {
        // The store needs to know who buys: once the signed-in player's record is loaded (the game is past the login
        // screen), ask the backend for a store token. Unconfirmed purchases are credited then.
        if (controller is null || askingToken) return;
        var backend = Device.TryGetService<IBackendService>();
        if (backend?.AccountId is not { } account || account == buyer) return;
        if (GameManager.Instance.myPlayerData.data is null || Device.Scenes.Current is null or TavlitoGame.LoginSplash) return;
        askingToken = true;
        var store = controller;
        backend.GetRoomServiceToken(store.BuyerTokenAppId, token =>
        {
            askingToken = false;
            buyer = account;
            store.SetBuyer(account, token);
        }, error =>
        {
            askingToken = false;
            Device.LogError("purchases: no store token: " + error);
        });
    }
}
