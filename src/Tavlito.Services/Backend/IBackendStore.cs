namespace Tavlito.Services.Backend;

/// <summary>
/// Durable state of the backend. Every method is one atomic step, so that the core stays free of transactions
/// and a store can be swapped (in memory, SQLite, PostgreSQL) without changing behaviour. Times are UTC.
/// </summary>
public interface IBackendStore
{
    Account? FindAccount(string accountId);
    string? FindAccountIdByLogin(LoginKind kind, string key);
    /// <summary>The account of a login key, in one look-up (what a login needs).</summary>
    Account? FindAccountByLogin(LoginKind kind, string key);
    string? FindLoginKey(string accountId, LoginKind kind);

    /// <summary>Creates the account together with its first login key; false (nothing written) when the key is taken.</summary>
    bool TryCreateAccount(Account account, LoginKind kind, string key);

    /// <summary>Gives the account this login key, replacing its previous key of that kind. When the key belongs to
    /// another account it is moved only with <paramref name="force"/>.</summary>
    LinkResult LinkLogin(string accountId, LoginKind kind, string key, bool force);

    void SetDisplayName(string accountId, string displayName);
    /// <summary>Sets the password, raises the ticket generation and deletes the account's recovery codes: a new password
    /// ends the account's earlier sessions, room tokens and every code mailed before it.</summary>
    void SetPasswordHash(string accountId, string passwordHash);

    IReadOnlyDictionary<string, UserDataValue> GetUserData(string accountId);

    /// <summary>Writes the values (insert or replace) unless the record would then hold more than
    /// <paramref name="maxKeys"/> keys; false when refused, and then nothing is written.</summary>
    bool UpdateUserData(string accountId, IReadOnlyDictionary<string, string> values, DataPermission permission, DateTime nowUtc, int maxKeys);

    void AddFriend(string accountId, string friendId, DateTime nowUtc);
    void RemoveFriend(string accountId, string friendId);
    IReadOnlyList<string> ListFriendIds(string accountId);

    /// <summary>Credits a purchase once: adds <paramref name="coins"/> to the integer under <paramref name="coinsKey"/> and
    /// records the transaction, in one step. A transaction recorded before changes nothing.</summary>
    PurchaseCredit CreditPurchase(string accountId, string transactionId, string productId, string coinsKey, int coins, DateTime nowUtc);

    void SaveRecoveryCode(string codeHash, string accountId, DateTime expiresUtc);
    /// <summary>Returns and deletes the code, so that it works once.</summary>
    (string AccountId, DateTime ExpiresUtc)? TakeRecoveryCode(string codeHash);
}
