namespace Tavlito.Services.Store;

/// <summary>One purchase: a transaction of one product for one buyer, with the signed receipt the buyer redeems.</summary>
public sealed record StorePurchase(string TransactionId, string ProductId, string Receipt, DateTime PurchasedUtc);

public enum ConfirmOutcome { Confirmed, AlreadyConfirmed, NotFound }

/// <summary>
/// The store's durable record of purchases. Every method is one atomic step; a purchase is written before its
/// receipt is handed out, so a crash never leaves a buyer holding a receipt the store does not know.
/// </summary>
public interface IStoreLedger
{
    /// <summary>Records a purchase unless the buyer already holds <paramref name="maxPending"/> unconfirmed ones.</summary>
    bool TryAdd(string buyer, StorePurchase purchase, int maxPending);

    /// <summary>The buyer's unconfirmed purchases, oldest first.</summary>
    IReadOnlyList<StorePurchase> ListPending(string buyer);

    ConfirmOutcome Confirm(string buyer, string transactionId, DateTime nowUtc);
}

public sealed class InMemoryStoreLedger : IStoreLedger
{
    readonly object gate = new();
    readonly Dictionary<string, (string Buyer, StorePurchase Purchase, bool Confirmed)> purchases = [];

    public bool TryAdd(string buyer, StorePurchase purchase, int maxPending)
    {
        lock (gate)
        {
            if (purchases.Values.Count(p => p.Buyer == buyer && !p.Confirmed) >= maxPending) return false;
            purchases.Add(purchase.TransactionId, (buyer, purchase, false));
            return true;
        }
    }

    public IReadOnlyList<StorePurchase> ListPending(string buyer)
    {
        lock (gate)
            return purchases.Values.Where(p => p.Buyer == buyer && !p.Confirmed).Select(p => p.Purchase)
                .OrderBy(p => p.PurchasedUtc).ThenBy(p => p.TransactionId, StringComparer.Ordinal).ToList();
    }

    public ConfirmOutcome Confirm(string buyer, string transactionId, DateTime nowUtc)
    {
        lock (gate)
        {
            if (!purchases.TryGetValue(transactionId, out var p) || p.Buyer != buyer) return ConfirmOutcome.NotFound;
            if (p.Confirmed) return ConfirmOutcome.AlreadyConfirmed;
            purchases[transactionId] = p with { Confirmed = true };
            return ConfirmOutcome.Confirmed;
        }
    }
}
