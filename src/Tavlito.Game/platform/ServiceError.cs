namespace Tavlito.Game.Platform;

/// <summary>A refused or failed service call: a stable code for programs and a message for people.</summary>
public sealed record ServiceError(string Code, string Message)
{
    /// <summary>
    /// The service turned down what was sent (wrong password, unknown account, a token it does not accept): asking
    /// again unchanged cannot succeed. Anything else (unreachable, busy, failed) may work on a later try.
    /// </summary>
    public bool IsRefusal => Code is "invalid_credentials" or "account_not_found" or "invalid_social_token" or "invalid_input"
        or "wrong_title" or "forbidden";

    public override string ToString() => $"{Code}: {Message}";
}
