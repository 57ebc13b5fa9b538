namespace Tavlito.Services.Contracts;

// The backend's purchase redemption (docs/protocol.md): a signed store receipt in, the balance it leaves out.

public sealed record RedeemPurchaseRequest(string? TitleId, string? Receipt);
public sealed record RedeemPurchaseResponse(bool AlreadyCredited, int Balance);

public static class PurchaseRoutes
{
    public const string Redeem = "/v1/purchases/redeem";
}
