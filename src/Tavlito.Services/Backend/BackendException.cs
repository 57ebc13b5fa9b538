namespace Tavlito.Services.Backend;

/// <summary>Stable error codes of the backend; the HTTP hosting maps each to a status, clients see the code as is.</summary>
public static class BackendErrorCodes
{
    public const string InvalidInput = "invalid_input";
    public const string WrongTitle = "wrong_title";
    public const string Unauthorized = "unauthorized";
    public const string Forbidden = "forbidden";
    public const string AccountNotFound = "account_not_found";
    public const string EmailTaken = "email_taken";
    public const string InvalidCredentials = "invalid_credentials";
    public const string InvalidSocialToken = "invalid_social_token";
    public const string SocialLinkedElsewhere = "social_linked_elsewhere";
    public const string LimitExceeded = "limit_exceeded";
    public const string InvalidReceipt = "invalid_receipt";
    public const string MailFailed = "mail_failed";
    public const string MalformedJson = "malformed_json";
    public const string PayloadTooLarge = "payload_too_large";
    public const string UnsupportedMediaType = "unsupported_media_type";
    public const string RequestTimeout = "request_timeout";
    public const string RateLimited = "rate_limited";
    public const string Internal = "internal";
}

/// <summary>A refused request. The message is safe to show: it never carries a secret.</summary>
public sealed class BackendException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
