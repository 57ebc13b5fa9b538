using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Store;

/// <summary>A product as the store lists it, with its price as the buyer sees it.</summary>
public sealed record StoreProduct(string Id, string Title, long PriceMinor, string Currency, string PriceText);

/// <summary>
/// The store's behaviour: the catalogue, purchases with signed receipts, and confirmation once the buyer has been
/// given what they bought. A purchase stays pending until confirmed and is handed out again until then, so a buyer
/// who crashed between paying and receiving loses nothing. Plain synchronous C#; refusals throw <see cref="StoreException"/>.
/// The store charges no one: no payment provider sits behind it.
/// </summary>
public sealed class StoreCore
{
    readonly StoreOptions options;
    readonly IStoreLedger ledger;
    readonly ECDsa signingKey;
    readonly IRoomTokenVerifier tokens;
    readonly TimeProvider time;
    readonly ILogger logger;
    readonly Dictionary<string, StoreProduct> products;

    public StoreCore(StoreOptions options, IStoreLedger ledger, ECDsa signingKey, IRoomTokenVerifier tokens, TimeProvider? time = null, ILogger? logger = null)
    {
        this.options = options;
        this.ledger = ledger;
        this.signingKey = signingKey;
        this.tokens = tokens;
        this.time = time ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        products = options.Catalogue.ToDictionary(p => p.Id, p => new StoreProduct(p.Id, p.Title, p.PriceMinor, p.Currency, PriceText(p.PriceMinor, p.Currency)), StringComparer.Ordinal);
        Products = options.Catalogue.Select(p => products[p.Id]).ToList();
    }

    public StoreOptions Options => options;
    public IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The public half of the receipt key (SubjectPublicKeyInfo), for whoever verifies receipts.</summary>
    public byte[] ReceiptPublicKey => signingKey.ExportSubjectPublicKeyInfo();

    public StorePurchase Purchase(string buyer, string token, string productId)
    {
        Authenticate(buyer, token);
        if (string.IsNullOrEmpty(productId) || !products.TryGetValue(productId, out var product))
            throw new StoreException(StoreErrorCodes.UnknownProduct, "The store does not sell this product.");
        var now = Now();
        var transactionId = "T" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var purchase = new StorePurchase(transactionId, product.Id, StoreReceipts.Sign(signingKey, transactionId, buyer, product.Id, now), now);
        if (!ledger.TryAdd(buyer, purchase, options.MaxPendingPerBuyer))
            throw new StoreException(StoreErrorCodes.TooManyPending,
                $"You have {options.MaxPendingPerBuyer} purchases still being delivered; please wait until they arrive.");
        logger.LogInformation("Purchase {TransactionId} of {ProductId} for {Buyer}", transactionId, product.Id, buyer);
        return purchase;
    }

    public IReadOnlyList<StorePurchase> Pending(string buyer, string token)
    {
        Authenticate(buyer, token);
        return ledger.ListPending(buyer);
    }

    /// <summary>Marks a purchase delivered; true when this call did it, false when it was already confirmed.</summary>
    public bool Confirm(string buyer, string token, string transactionId)
    {
        Authenticate(buyer, token);
        if (string.IsNullOrEmpty(transactionId) || transactionId.Length > 64)
            throw new StoreException(StoreErrorCodes.UnknownPurchase, "There is no such purchase.");
        return ledger.Confirm(buyer, transactionId, Now()) switch
        {
            ConfirmOutcome.Confirmed => true,
            ConfirmOutcome.AlreadyConfirmed => false,
            _ => throw new StoreException(StoreErrorCodes.UnknownPurchase, "There is no such purchase."),
        };
    }

    void Authenticate(string buyer, string token)
    {
        if (string.IsNullOrEmpty(buyer) || buyer.Length > options.MaxBuyerIdLength || buyer.Any(char.IsControl))
            throw new StoreException(StoreErrorCodes.InvalidInput, "The buyer's account id is missing or not valid.");
        if (string.IsNullOrEmpty(token)) throw new StoreException(StoreErrorCodes.Unauthorized, "Please sign in to buy.");
        if (!tokens.Verify(token, buyer, options.AppId, out var error))
            throw new StoreException(StoreErrorCodes.Unauthorized, $"The sign-in token was refused: {error}");
    }

    DateTime Now() => DateTime.UnixEpoch.AddMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());

    /// <summary>"€4.49", "$0.99", "£1.99"; other currencies as "4.49 CHF".</summary>
    public static string PriceText(long minor, string currency)
    {
        var amount = (minor / 100m).ToString("0.00", CultureInfo.InvariantCulture);
        return currency switch
        {
            "EUR" => "€" + amount,
            "USD" => "$" + amount,
            "GBP" => "£" + amount,
            _ => $"{amount} {currency}",
        };
    }
}
