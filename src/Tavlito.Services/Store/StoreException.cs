namespace Tavlito.Services.Store;

/// <summary>Stable error codes of the store; the HTTP hosting maps each to a status, clients see the code as is.</summary>
public static class StoreErrorCodes
{
    public const string InvalidInput = "invalid_input";
    public const string Unauthorized = "unauthorized";
    public const string UnknownProduct = "unknown_product";
    public const string UnknownPurchase = "unknown_purchase";
    public const string TooManyPending = "too_many_pending";
    public const string MalformedJson = "malformed_json";
    public const string PayloadTooLarge = "payload_too_large";
    public const string Internal = "internal";
}

/// <summary>A refused store request; the message is safe to show.</summary>
public sealed class StoreException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
