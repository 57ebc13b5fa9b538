namespace Tavlito.Services.Backend;

/// <summary>What a verified store receipt says: one transaction of one product, bought for one account.</summary>
public sealed record PurchaseReceipt(string TransactionId, string AccountId, string ProductId);

/// <summary>Checks a store receipt's signature. The backend holds only the store's public key, so it cannot make one.</summary>
public interface IPurchaseReceiptVerifier
{
    bool TryVerify(string receipt, out PurchaseReceipt verified, out string error);
}

/// <summary>A backend without a store: every receipt is refused.</summary>
public sealed class NoPurchaseReceiptVerifier : IPurchaseReceiptVerifier
{
    public bool TryVerify(string receipt, out PurchaseReceipt verified, out string error)
    {
        verified = null!;
        error = "This server sells nothing: no store key is configured.";
        return false;
    }
}
