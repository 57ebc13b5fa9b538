namespace Tavlito.Services.Backend;

public enum DataPermission { Private = 0, Public = 1 }

/// <summary>How an account is reached: one login key per kind and account (the e-mail kind keeps the address in lower case).</summary>
public enum LoginKind { Custom = 0, Email = 1, Social = 2 }

/// <summary>An account. <paramref name="TicketGeneration"/> is signed into its session tickets; raising it ends every earlier session.</summary>
public sealed record Account(string Id, string? DisplayName, string? PasswordHash, DateTime CreatedUtc, long TicketGeneration = 0);

/// <summary>One stored value of a record, with the time of its last write (UTC, millisecond precision).</summary>
public sealed record UserDataValue(string Value, DateTime LastUpdatedUtc, DataPermission Permission);

public sealed record LoginOutcome(string AccountId, bool NewlyCreated, string SessionTicket);

public sealed record FriendEntry(string AccountId, string DisplayName, string? SocialNetworkId);

public enum LinkResult { Linked, LinkedElsewhere }

public enum CreditOutcome { Credited, AlreadyCredited, Overflow }

/// <summary>The result of crediting a purchase, with the balance it leaves (the current one when nothing changed).</summary>
public sealed record PurchaseCredit(CreditOutcome Outcome, int Balance)
{
    /// <summary>The balance after adding <paramref name="coins"/> to a stored value: a missing or unreadable value counts
    /// as 0, and a sum beyond a 32-bit integer is refused, since every reader of the balance parses it as one.</summary>
    public static PurchaseCredit Add(string? stored, int coins)
    {
        var current = int.TryParse(stored, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var c) ? c : 0;
        var sum = (long)current + coins;
        return sum > int.MaxValue ? new PurchaseCredit(CreditOutcome.Overflow, current) : new PurchaseCredit(CreditOutcome.Credited, (int)sum);
    }
}
