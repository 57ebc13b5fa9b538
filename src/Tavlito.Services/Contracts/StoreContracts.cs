using System.Text.Json;

namespace Tavlito.Services.Contracts;

// The JSON bodies of the store's HTTP API (docs/protocol.md), shared by the hosting and the client.
// Fields are nullable: the core, not the parser, says what is missing.

public sealed record StoreBuyerRequest(string? AccountId);
public sealed record StorePurchaseRequest(string? AccountId, string? ProductId);
public sealed record StoreConfirmRequest(string? AccountId, string? TransactionId);

public sealed record StoreProductDto(string Id, string Title, long PriceMinor, string Currency, string PriceText);
public sealed record StoreProductsResponse(List<StoreProductDto> Products);
public sealed record StorePurchaseDto(string TransactionId, string ProductId, string Receipt, DateTime PurchasedUtc);
public sealed record StorePurchaseResponse(StorePurchaseDto Purchase);
public sealed record StorePendingResponse(List<StorePurchaseDto> Purchases);
public sealed record StoreConfirmResponse(bool Confirmed);
public sealed record StoreErrorResponse(string Code, string Message);

public static class StoreRoutes
{
    public const string Products = "/v1/store/products";
    public const string Purchase = "/v1/store/purchase";
    public const string Pending = "/v1/store/pending";
    public const string Confirm = "/v1/store/confirm";
    /// <summary>An application's page (query "id", a package id) and its icon: what the game's store links open.</summary>
    public const string AppDetails = "/store/apps/details";
    public const string AppIcon = "/store/apps/icon";

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { MaxDepth = 8 };
}
