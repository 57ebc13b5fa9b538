/*
 * Keeps accounts, login keys, per-account records, friend lists, recovery codes and credited
 * transactions in collections that live as long as the instance. Public methods hold the one lock
 * for their whole body, so a check and the write that depends on it cannot be split by another
 * thread. A login goes from (kind, key) to an account id and from there to the account, so both
 * dictionaries must change together. Accounts and stored values are immutable records, replaced
 * rather than edited, and collections are handed out as copies.
 */
namespace Tavlito.Services.Backend;

/// <summary>A store in memory for tests and throwaway play: same behaviour as the database stores, nothing kept.</summary>
public sealed class InMemoryBackendStore : IBackendStore
{
    readonly object gate = new();
    readonly Dictionary<string, Account> accounts = new();
    readonly Dictionary<(LoginKind, string), string> logins = new();
    readonly Dictionary<string, Dictionary<string, UserDataValue>> records = new();
    readonly Dictionary<string, List<string>> friends = new();
    readonly Dictionary<string, (string, DateTime)> recoveryCodes = new();
    /// <summary>
    /// Transaction ids are held across all accounts, so an id credited to one account is not
    /// credited again to another.
    /// </summary>
    readonly HashSet<string> creditedTransactions = new();

    public Account? FindAccount(string accountId)
    {
        lock (gate) return accounts.GetValueOrDefault(accountId);
    }

    public string? FindAccountIdByLogin(LoginKind kind, string key)
    {
        lock (gate) return logins.GetValueOrDefault((kind, key));
    }

    public Account? FindAccountByLogin(LoginKind kind, string key)
    {
        lock (gate) return logins.TryGetValue((kind, key), out var id) ? accounts.GetValueOrDefault(id) : null;
    }

    public string? FindLoginKey(string accountId, LoginKind kind)
    {
        // There is no index from account to key, so this scans the logins. Without a match the
        // default pair comes back, whose key string is null, and that null is the result.
        lock (gate) return logins.FirstOrDefault(l => l.Key.Item1 == kind && l.Value == accountId).Key.Item2;
    }

    public bool TryCreateAccount(Account account, LoginKind kind, string key)
    {
        lock (gate)
        {
            // Both checks come before either write, so a refusal leaves no account without its
            // login.
            if (logins.ContainsKey((kind, key)) || accounts.ContainsKey(account.Id)) return false;
            accounts[account.Id] = account;
            logins[(kind, key)] = account.Id;
            return true;
        }
    }

    public LinkResult LinkLogin(string accountId, LoginKind kind, string key, bool force)
    {
        lock (gate)
        {
            // A free key, or one the account already holds, passes without force. With force, the
            // assignment below overwrites the owner, who thereby loses the key.
            if (logins.TryGetValue((kind, key), out var owner) && owner != accountId && !force) return LinkResult.LinkedElsewhere;
            // The matches are copied to a list first, so that the dictionary is not changed while
            // it is being enumerated.
            foreach (var old in logins.Where(l => l.Key.Item1 == kind && l.Value == accountId).Select(l => l.Key).ToList())
                logins.Remove(old);
            logins[(kind, key)] = accountId;
            return LinkResult.Linked;
        }
    }

    public void SetDisplayName(string accountId, string displayName)
    {
        lock (gate)
            if (accounts.TryGetValue(accountId, out var a)) accounts[accountId] = a with { DisplayName = displayName };
    }

    public void SetPasswordHash(string accountId, string passwordHash)
    {
        lock (gate)
        {
            if (accounts.TryGetValue(accountId, out var a)) accounts[accountId] = a with { PasswordHash = passwordHash, TicketGeneration = a.TicketGeneration + 1 };
            foreach (var code in recoveryCodes.Where(c => c.Value.Item1 == accountId).Select(c => c.Key).ToList()) recoveryCodes.Remove(code);
        }
    }

    public IReadOnlyDictionary<string, UserDataValue> GetUserData(string accountId)
    {
        lock (gate)
            return records.TryGetValue(accountId, out var r) ? new Dictionary<string, UserDataValue>(r) : new Dictionary<string, UserDataValue>();
    }

    public bool UpdateUserData(string accountId, IReadOnlyDictionary<string, string> values, DataPermission permission, DateTime nowUtc, int maxKeys)
    {
        lock (gate)
        {
            if (!records.TryGetValue(accountId, out var record)) records[accountId] = record = new Dictionary<string, UserDataValue>();
            // Only new keys count towards the limit: with 99 stored and a limit of 100, one
            // replacement plus one new key fits, but two new keys are refused.
            var added = values.Keys.Count(k => !record.ContainsKey(k));
            if (record.Count + added > maxKeys) return false;
            foreach (var (key, value) in values) record[key] = new UserDataValue(value, nowUtc, permission);
            return true;
        }
    }

    public void AddFriend(string accountId, string friendId, DateTime nowUtc)
    {
        lock (gate)
        {
            if (!friends.TryGetValue(accountId, out var list)) friends[accountId] = list = [];
            if (!list.Contains(friendId)) list.Add(friendId);
        }
    }

    public void RemoveFriend(string accountId, string friendId)
    {
        lock (gate)
            if (friends.TryGetValue(accountId, out var list)) list.Remove(friendId);
    }

    public IReadOnlyList<string> ListFriendIds(string accountId)
    {
        lock (gate) return friends.TryGetValue(accountId, out var list) ? list.ToList() : [];
    }

    public PurchaseCredit CreditPurchase(string accountId, string transactionId, string productId, string coinsKey, int coins, DateTime nowUtc)
    {
        lock (gate)
        {
            if (!records.TryGetValue(accountId, out var record)) records[accountId] = record = new Dictionary<string, UserDataValue>();
            var stored = record.GetValueOrDefault(coinsKey);
            // Adding 0 coins just parses the balance: a stored "700" gives 700, marked as already
            // credited.
            if (creditedTransactions.Contains(transactionId)) return PurchaseCredit.Add(stored?.Value, 0) with { Outcome = CreditOutcome.AlreadyCredited };
            var credit = PurchaseCredit.Add(stored?.Value, coins);
            // An overflow returns before the transaction is recorded, so the same purchase can
            // still be credited once the balance has dropped.
            if (credit.Outcome != CreditOutcome.Credited) return credit;
            // The value keeps its permission; a first credit creates it as public.
            record[coinsKey] = new UserDataValue(credit.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture), nowUtc, stored?.Permission ?? DataPermission.Public);
            creditedTransactions.Add(transactionId);
            return credit;
        }
    }

    public void SaveRecoveryCode(string codeHash, string accountId, DateTime expiresUtc)
    {
        lock (gate) recoveryCodes[codeHash] = (accountId, expiresUtc);
    }

    public (string AccountId, DateTime ExpiresUtc)? TakeRecoveryCode(string codeHash)
    {
        // Expiry is not checked here: an expired code is also removed and returned with its time,
        // for the caller to judge.
        lock (gate) return recoveryCodes.Remove(codeHash, out var c) ? c : null;
    }
}
