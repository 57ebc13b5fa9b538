/*
 * Turns client requests into checked calls on the account store. A login method finds or creates
 * an account and returns an outcome that holds a session ticket. Authenticate turns that ticket
 * back into an account id, and the later operations take the id as given without looking at a
 * ticket, so the caller must authenticate first. Session tickets and room tokens both carry the
 * account's TicketGeneration, which lets a change of that number end them before they expire.
 * Mail, social logins, receipts and the clock are reached through objects handed to the
 * constructor.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Tavlito.Services.Backend;

/// <summary>
/// The backend's behaviour: accounts, records, friends, tokens and recovery mail. Plain synchronous C#; every
/// operation validates its input and either succeeds or throws <see cref="BackendException"/>. Calls may come from
/// many threads at once: all shared state lives in the store, whose operations are atomic.
/// </summary>
public sealed class BackendCore
{
    readonly IBackendStore store;
    readonly BackendOptions options;
    readonly RoomTokenService roomTokens;
    readonly ISocialTokenVerifier social;
    readonly IRecoveryMailer mailer;
    readonly TimeProvider time;
    readonly ILogger logger;
    readonly SessionTickets tickets;
    /// <summary>
    /// Keyed by the lower-case e-mail address and held by this instance, not by the store.
    /// </summary>
    readonly LoginThrottle passwordFailures;
    readonly IPurchaseReceiptVerifier receipts;

    public BackendCore(IBackendStore store, BackendOptions options, RoomTokenService roomTokens, ISocialTokenVerifier social,
        IRecoveryMailer mailer, TimeProvider? time = null, ILogger? logger = null, IPurchaseReceiptVerifier? receipts = null)
    {
        this.receipts = receipts ?? new NoPurchaseReceiptVerifier();
        this.store = store;
        this.options = options;
        this.roomTokens = roomTokens;
        this.social = social;
        this.mailer = mailer;
        this.time = time ?? TimeProvider.System;
        this.logger = logger ?? NullLogger.Instance;
        // The key is derived from the room-token service under its own label. Another label gives
        // another key, and tickets issued under the old one would no longer be accepted.
        tickets = new SessionTickets(roomTokens.DeriveKey("session-tickets"));
        passwordFailures = new LoginThrottle(options.FreeLoginFailures, options.LoginFailureDelay, options.MaxLoginFailureDelay);
        // a password reset ends the room tokens of the account as it ends its sessions
        roomTokens.BindAccounts(id => store.FindAccount(id)?.TicketGeneration);
    }

    public BackendOptions Options => options;
    public IRoomTokenVerifier RoomTokens => roomTokens;

    public const int MinPasswordLength = 6;
    /// <summary>
    /// Also bounds the input of LoginWithEmail, so an oversized password is refused before any
    /// hashing work is spent on it.
    /// </summary>
    public const int MaxPasswordLength = 128;
    public const int MaxEmailLength = 254;
    public const int MaxFriends = 500;
    const int MaxCodeLength = 256;
    const int MaxAppIdLength = 128;

    // ---------- logins ----------

    public LoginOutcome LoginWithCustomId(string titleId, string customId, bool createAccount)
    {
        CheckTitle(titleId);
        RequireText(customId, "custom id", options.MaxCustomIdLength);
        return LoginOrCreate(LoginKind.Custom, customId, createAccount, passwordHash: null);
    }

    /// <summary>
    /// The address is looked up before hashing, so a taken one costs no password hash. Two
    /// registrations can both pass that lookup; TryCreateAccount then decides, and the loser gets
    /// the same EmailTaken answer.
    /// </summary>
    public LoginOutcome RegisterWithEmail(string titleId, string email, string password)
    {
        CheckTitle(titleId);
        var key = CheckEmail(email);
        CheckPassword(password);
        if (store.FindAccountIdByLogin(LoginKind.Email, key) is not null) throw EmailTaken();
        var account = NewAccount(PasswordHasher.Hash(password, options.PasswordIterations));
        if (!store.TryCreateAccount(account, LoginKind.Email, key)) throw EmailTaken();
        logger.LogInformation("Account {AccountId} registered with an e-mail address", account.Id);
        return new LoginOutcome(account.Id, true, IssueTicket(account));
    }

    public LoginOutcome LoginWithEmail(string titleId, string email, string password)
    {
        CheckTitle(titleId);
        // Input that no registration could have produced gets the same answer as a wrong password,
        // and is not counted as a failure. The address format is not checked here: a malformed
        // address simply finds no account further down.
        if (string.IsNullOrEmpty(email) || string.IsNullOrEmpty(password) || email.Length > MaxEmailLength || password.Length > MaxPasswordLength)
            throw WrongCredentials();
        // Must match the lower-casing in CheckEmail, which made the key stored at registration.
        var key = email.ToLowerInvariant();
        // guesses from many addresses still meet one account's wait, and a right password waits like a wrong one
        if (passwordFailures.Wait(key, time.GetUtcNow()) is { Ticks: > 0 } wait)
            throw new BackendException(BackendErrorCodes.RateLimited, $"Too many failed logins for this account; try again in {Math.Ceiling(wait.TotalSeconds):0} seconds.");
        var account = store.FindAccountByLogin(LoginKind.Email, key);
        if (account?.PasswordHash is null)
        {
            // Spends the hashing work of a real check, so the response time does not tell an
            // unknown address from a wrong password. The failure is counted for unknown addresses
            // too, so the wait does not tell them apart either.
            PasswordHasher.Waste(password, options.PasswordIterations);
            passwordFailures.Failed(key, time.GetUtcNow());
            throw WrongCredentials();
        }
        if (!PasswordHasher.Verify(password, account.PasswordHash))
        {
            passwordFailures.Failed(key, time.GetUtcNow());
            throw WrongCredentials();
        }
        // Reports the success to the throttle under the same key the failures were counted under.
        passwordFailures.Succeeded(key);
        return new LoginOutcome(account.Id, false, IssueTicket(account));
    }

    public LoginOutcome LoginWithSocialToken(string titleId, string accessToken, bool createAccount)
    {
        CheckTitle(titleId);
        var socialId = VerifySocial(accessToken);
        return LoginOrCreate(LoginKind.Social, socialId, createAccount, passwordHash: null);
    }

    /// <summary>
    /// The token proves who the social account is; accountId is taken as given. The store decides
    /// whether the link may be made and receives forceLink for that; LinkedElsewhere is the one
    /// result that becomes an error.
    /// </summary>
    public void LinkSocialToken(string titleId, string accountId, string accessToken, bool forceLink)
    {
        CheckTitle(titleId);
        var socialId = VerifySocial(accessToken);
        if (store.LinkLogin(accountId, LoginKind.Social, socialId, forceLink) == LinkResult.LinkedElsewhere)
            throw new BackendException(BackendErrorCodes.SocialLinkedElsewhere, "This social-network account is already linked to another player account.");
        logger.LogInformation("Account {AccountId} linked to a social-network account", accountId);
    }

    /// <summary>The account a session ticket belongs to; refuses a missing, forged, expired or ended ticket.</summary>
    public string Authenticate(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > SessionTickets.MaxLength)
            throw new BackendException(BackendErrorCodes.Unauthorized, "Please log in first.");
        // The order matters: TryRead must succeed before its outputs mean anything, and the store
        // is asked last, once the ticket has proved readable and unexpired. A ticket that expires
        // at exactly this moment is already refused. A ticket issued at generation 3 stops working
        // as soon as the account stands at 4. The causes share one message.
        if (!tickets.TryRead(ticket, out var accountId, out var expiresUtc, out var generation) || expiresUtc <= Now()
            || store.FindAccount(accountId) is not { } account || account.TicketGeneration != generation)
            throw new BackendException(BackendErrorCodes.Unauthorized, "The session is not valid or has expired; please log in again.");
        return accountId;
    }

    // ---------- account ----------

    public void SetDisplayName(string titleId, string accountId, string displayName)
    {
        CheckTitle(titleId);
        RequireText(displayName, "display name", options.MaxDisplayNameLength);
        store.SetDisplayName(accountId, displayName);
    }

    /// <summary>The password-reset page the recovery mail links to; without one the mail carries the code alone.</summary>
    public Uri? ResetPage { get; set; }

    /// <summary>The reset page's address for one code.</summary>
    public Uri? ResetLink(string code) => ResetPage is { } page ? new Uri(page + "?code=" + Uri.EscapeDataString(code)) : null;

    public void SendAccountRecoveryEmail(string titleId, string email)
    {
        CheckTitle(titleId);
        var key = CheckEmail(email);
        var accountId = store.FindAccountIdByLogin(LoginKind.Email, key)
            ?? throw new BackendException(BackendErrorCodes.AccountNotFound, "No account uses this e-mail address.");
        var code = Secrets.NewToken(18);
        // The store receives a hash, and the code itself goes into the mail. ResetPassword hashes
        // what the player enters in the same way to find this entry. Saving comes before sending,
        // so a mail that arrives carries a code the store already knows.
        store.SaveRecoveryCode(Secrets.HashToken(code), accountId, Now() + options.RecoveryCodeLifetime);
        var link = ResetLink(code);
        var body =
            "Someone asked to recover the Tavlito account of this e-mail address.\n\n" +
            (link is null ? "" : $"Choose a new password here:\n{link}\n\n") +
            $"Your recovery code: {code}\n\n" +
            $"Use it to choose a new password within {options.RecoveryCodeLifetime.TotalMinutes:0} minutes. " +
            "If you did not ask for this, ignore this message: your password stays as it is.\n";
        try
        {
            // Goes to the address as the caller typed it; the lower-case form serves as the lookup
            // key.
            mailer.Send(new RecoveryMail(email, "Recover your Tavlito account", body));
        }
        catch (Exception e)
        {
            // Whatever the mailer throws ends as MailFailed for the caller, while the reason stays
            // in the log.
            logger.LogError("Recovery e-mail for account {AccountId} could not be sent: {Reason}", accountId, e.Message);
            throw new BackendException(BackendErrorCodes.MailFailed, "The recovery e-mail could not be sent; please try again later.");
        }
        logger.LogInformation("Recovery e-mail sent for account {AccountId}", accountId);
    }

    /// <summary>Sets a new password with a code from a recovery e-mail; each code works once.</summary>
    public void ResetPassword(string titleId, string code, string newPassword)
    {
        CheckTitle(titleId);
        // Checked before the code is taken, because taking uses it up: a player whose new password
        // is too short can correct it and send the same code again.
        CheckPassword(newPassword);
        // A missing or oversized code never reaches the store and gets the same answer as an
        // unknown one. An expired code is taken too, and then refused by the expiry check.
        var found = string.IsNullOrEmpty(code) || code.Length > MaxCodeLength ? null : store.TakeRecoveryCode(Secrets.HashToken(code));
        if (found is null || found.Value.ExpiresUtc <= Now())
            throw new BackendException(BackendErrorCodes.InvalidCredentials, "The recovery code is wrong or has expired.");
        store.SetPasswordHash(found.Value.AccountId, PasswordHasher.Hash(newPassword, options.PasswordIterations));
        logger.LogInformation("Password of account {AccountId} reset by recovery code", found.Value.AccountId);
    }

    // ---------- record ----------

    /// <summary>The owner gets every key; anyone else only the public ones.</summary>
    public IReadOnlyDictionary<string, UserDataValue> GetUserData(string titleId, string callerId, string accountId)
    {
        CheckTitle(titleId);
        RequireExisting(accountId);
        var data = store.GetUserData(accountId);
        // The owner gets the store's result as it is, Private keys included; other callers get a
        // new dictionary filtered down to the Public ones.
        if (callerId == accountId) return data;
        return data.Where(e => e.Value.Permission == DataPermission.Public).ToDictionary(e => e.Key, e => e.Value);
    }

    /// <summary>Writes keys of the caller's own record; there is no way to name another account's record.</summary>
    public void UpdateUserData(string titleId, string accountId, IReadOnlyDictionary<string, string> data, DataPermission permission)
    {
        CheckTitle(titleId);
        if (data is null) throw Invalid("The data to write is missing.");
        if (!Enum.IsDefined(permission)) throw Invalid("The permission must be Public or Private.");
        // Counts the keys of this request alone. The store gets the same limit with the write,
        // because it knows the keys already held: with a limit of 10, a request of 3 keys passes
        // here but must still be refused if the record holds 8 others.
        if (data.Count > options.MaxKeysPerRecord)
            throw new BackendException(BackendErrorCodes.LimitExceeded, $"A record holds at most {options.MaxKeysPerRecord} keys.");
        // All entries are checked before the store is called, so one bad entry means that nothing
        // is written. Keys may not hold control characters; values may, so line breaks and tabs
        // are fine there.
        foreach (var (key, value) in data)
        {
            RequireText(key, "key", options.MaxKeyLength, allowControl: false);
            if (value is null) throw Invalid($"The value of key \"{key}\" is missing.");
            if (value.Length > options.MaxValueLength)
                throw new BackendException(BackendErrorCodes.LimitExceeded, $"The value of key \"{key}\" is longer than {options.MaxValueLength} characters.");
            if (!IsStorable(value)) throw Invalid($"The value of key \"{key}\" holds characters that cannot be stored.");
        }
        // An empty request succeeds without touching the store, but only after the title and the
        // permission have been checked.
        if (data.Count == 0) return;
        if (!store.UpdateUserData(accountId, data, permission, Now(), options.MaxKeysPerRecord))
            throw new BackendException(BackendErrorCodes.LimitExceeded, $"A record holds at most {options.MaxKeysPerRecord} keys.");
    }

    // ---------- purchases ----------

    /// <summary>
    /// Credits the coins of a store purchase from its signed receipt, once per transaction: redeeming a receipt again
    /// changes nothing and answers <see cref="CreditOutcome.AlreadyCredited"/>, so a buyer who lost the first answer
    /// can ask again. A receipt that is forged, altered, for another account or for an unknown product credits nothing.
    /// </summary>
    public PurchaseCredit RedeemPurchase(string titleId, string accountId, string receipt)
    {
        CheckTitle(titleId);
        // Verification comes first because the fields read below are worth something only once the
        // receipt is accepted.
        if (!receipts.TryVerify(receipt, out var verified, out var error))
            throw new BackendException(BackendErrorCodes.InvalidReceipt, $"The purchase receipt was refused: {error}");
        if (verified.AccountId != accountId)
            throw new BackendException(BackendErrorCodes.InvalidReceipt, "The purchase receipt belongs to another account.");
        // The number of coins comes from the server's product table, not from the receipt. A
        // product listed with zero or fewer coins counts as not for sale, so a credit never lowers
        // a balance.
        if (verified.TransactionId.Length > 64 || verified.ProductId.Length > 128
            || !options.PurchaseProducts.TryGetValue(verified.ProductId, out var coins) || coins <= 0)
            throw new BackendException(BackendErrorCodes.InvalidReceipt, "The purchase receipt names a product this game does not credit.");
        // The transaction id goes to the store together with the coins, so that it can recognise a
        // repeat. AlreadyCredited is returned as a normal result; only Overflow becomes an
        // exception.
        var credit = store.CreditPurchase(accountId, verified.TransactionId, verified.ProductId, options.PurchaseCoinsKey, coins, Now());
        if (credit.Outcome == CreditOutcome.Overflow)
            throw new BackendException(BackendErrorCodes.LimitExceeded, "The balance cannot hold these coins.");
        logger.LogInformation("Purchase {TransactionId} ({ProductId}) of account {AccountId}: {Outcome}, balance {Balance}",
            verified.TransactionId, verified.ProductId, accountId, credit.Outcome, credit.Balance);
        return credit;
    }

    // ---------- friends ----------

    public IReadOnlyList<FriendEntry> GetFriends(string titleId, string accountId, bool includeSocialNetworkFriends)
    {
        CheckTitle(titleId);
        // Copied into a list of its own, because social friends are appended below. They are
        // merged into this answer and not saved as friends.
        var ids = store.ListFriendIds(accountId).ToList();
        if (includeSocialNetworkFriends && store.FindLoginKey(accountId, LoginKind.Social) is { } socialId)
        {
            // Social friends without an account here are left out, as are the caller and anyone
            // already listed. Stored friends therefore come first and nobody is added twice.
            foreach (var friendSocialId in social.FindFriends(socialId))
                if (store.FindAccountIdByLogin(LoginKind.Social, friendSocialId) is { } id && id != accountId && !ids.Contains(id))
                    ids.Add(id);
        }
        var friends = new List<FriendEntry>(ids.Count);
        foreach (var id in ids)
        {
            var account = store.FindAccount(id);
            // An id whose account is gone is skipped, so the result can be shorter than the list
            // of ids.
            if (account is null) continue;
            // the game sets every display name to the account id; an account that never set one shows its id
            friends.Add(new FriendEntry(id, account.DisplayName ?? id, store.FindLoginKey(id, LoginKind.Social)));
        }
        return friends;
    }

    /// <summary>Adds a friend; adding one who already is a friend succeeds and changes nothing.</summary>
    public void AddFriend(string titleId, string accountId, string friendId)
    {
        CheckTitle(titleId);
        if (friendId == accountId) throw Invalid("You cannot add yourself as a friend.");
        RequireExisting(friendId);
        var current = store.ListFriendIds(accountId);
        // Tested before the limit, so adding an existing friend again succeeds even with a full
        // list. With 499 friends one more fits; with 500 a new one is refused.
        if (current.Contains(friendId)) return;
        if (current.Count >= MaxFriends)
            throw new BackendException(BackendErrorCodes.LimitExceeded, $"A friends list holds at most {MaxFriends} players.");
        // Writes one direction only; the other player's list changes when that player adds back.
        store.AddFriend(accountId, friendId, Now());
    }

    /// <summary>
    /// Ends a friendship on both sides: friendships are made mutual (one adds, the other adds back), so one side's
    /// removal would leave the other listing, watching and inviting a player who left it.
    /// </summary>
    public void RemoveFriend(string titleId, string accountId, string friendId)
    {
        CheckTitle(titleId);
        // Checks the form of the id but not whether the account exists, so an entry for a vanished
        // account can still be removed.
        RequireText(friendId, "account id", 64);
        store.RemoveFriend(accountId, friendId);
        store.RemoveFriend(friendId, accountId);
    }

    // ---------- room service ----------

    public string GetRoomServiceToken(string titleId, string accountId, string appId)
    {
        CheckTitle(titleId);
        RequireText(appId, "room-service application id", MaxAppIdLength);
        // The account is read afresh because the token must carry its current TicketGeneration,
        // the number the lookup bound in the constructor returns.
        var account = store.FindAccount(accountId) ?? throw new BackendException(BackendErrorCodes.Unauthorized, "The account no longer exists.");
        return roomTokens.Issue(accountId, appId, account.TicketGeneration);
    }

    // ---------- helpers ----------

    LoginOutcome LoginOrCreate(LoginKind kind, string key, bool createAccount, string? passwordHash)
    {
        var existing = store.FindAccountByLogin(kind, key);
        if (existing is not null) return new LoginOutcome(existing.Id, false, IssueTicket(existing));
        if (!createAccount) throw new BackendException(BackendErrorCodes.AccountNotFound, "No account exists for this login.");

        var account = NewAccount(passwordHash);
        if (store.TryCreateAccount(account, kind, key))
        {
            logger.LogInformation("Account {AccountId} created ({Kind} login)", account.Id, kind);
            return new LoginOutcome(account.Id, true, IssueTicket(account));
        }
        // another request created it a moment ago
        existing = store.FindAccountByLogin(kind, key) ?? throw new BackendException(BackendErrorCodes.Internal, "The account could not be created.");
        return new LoginOutcome(existing.Id, false, IssueTicket(existing));
    }

    /// <summary>
    /// Eight random bytes become an id of 16 hexadecimal characters, well within the 64 accepted
    /// for account ids. The display name starts as null, which GetFriends replaces with the id.
    /// </summary>
    Account NewAccount(string? passwordHash) =>
        new(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)), null, passwordHash, Now());

    string IssueTicket(Account account) => tickets.Issue(account.Id, Now() + options.SessionTicketLifetime, account.TicketGeneration);

    /// <summary>
    /// The verifier's own error text is passed on to the caller, so it has to be fit for a player
    /// to read.
    /// </summary>
    string VerifySocial(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken)) throw new BackendException(BackendErrorCodes.InvalidSocialToken, "The social-network token is missing.");
        if (!social.TryVerify(accessToken, out var socialId, out var error))
            throw new BackendException(BackendErrorCodes.InvalidSocialToken, error);
        return socialId;
    }

    /// <summary>
    /// Every operation that takes a title id calls this first, before it reads or changes anything.
    /// </summary>
    void CheckTitle(string titleId)
    {
        if (titleId != options.TitleId)
            throw new BackendException(BackendErrorCodes.WrongTitle, "This server does not serve the requested title.");
    }

    void RequireExisting(string accountId)
    {
        // The length test spares the store a lookup for ids that cannot exist; malformed and
        // unknown ids get the same answer.
        if (string.IsNullOrEmpty(accountId) || accountId.Length > 64 || store.FindAccount(accountId) is null)
            throw new BackendException(BackendErrorCodes.AccountNotFound, "There is no account with this id.");
    }

    string CheckEmail(string email)
    {
        if (string.IsNullOrEmpty(email)) throw Invalid("Please enter your e-mail address.");
        // MailAddress also accepts a display name followed by the address in angle brackets;
        // comparing the parsed address with the input refuses that form. The host needs a dot, so
        // "localhost" does not pass.
        if (email.Length > MaxEmailLength || !IsStorable(email) || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !System.Net.Mail.MailAddress.TryCreate(email, out var parsed) || parsed.Address != email || !parsed.Host.Contains('.'))
            throw Invalid("Please enter a valid e-mail address.");
        // Lower case makes spellings that differ only in case one login; lookups by e-mail must
        // use this form.
        return email.ToLowerInvariant();
    }

    static void CheckPassword(string password)
    {
        if (string.IsNullOrEmpty(password) || password.Length < MinPasswordLength)
            throw Invalid($"The password must be at least {MinPasswordLength} characters long.");
        if (password.Length > MaxPasswordLength)
            throw Invalid($"The password must be at most {MaxPasswordLength} characters long.");
    }

    /// <summary>
    /// Text that is too long gives LimitExceeded, the other failures InvalidInput. allowControl
    /// admits characters such as tabs and line breaks, but NUL and broken surrogates are refused
    /// either way.
    /// </summary>
    static void RequireText(string value, string what, int maxLength, bool allowControl = false)
    {
        if (string.IsNullOrEmpty(value)) throw Invalid($"The {what} is missing.");
        if (value.Length > maxLength)
            throw new BackendException(BackendErrorCodes.LimitExceeded, $"The {what} is longer than {maxLength} characters.");
        if (!IsStorable(value) || (!allowControl && value.Any(char.IsControl)))
            throw Invalid($"The {what} holds characters that are not allowed.");
    }

    /// <summary>Every store keeps text verbatim except NUL (PostgreSQL refuses it) and broken UTF-16 (SQLite would mangle it).</summary>
    static bool IsStorable(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0') return false;
            if (char.IsHighSurrogate(c))
            {
                // A high surrogate is valid only with a low one right after it. The extra step
                // skips that partner, which would otherwise be taken for a lone low surrogate and
                // refused. An emoji of two units passes; either half alone fails.
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// UTC cut to whole milliseconds, so .1239 seconds becomes .123. Expiry times are both set and
    /// compared through this method, which keeps them at one precision.
    /// </summary>
    DateTime Now() => DateTime.UnixEpoch.AddMilliseconds(time.GetUtcNow().ToUnixTimeMilliseconds());

    static BackendException Invalid(string message) => new(BackendErrorCodes.InvalidInput, message);
    static BackendException EmailTaken() => new(BackendErrorCodes.EmailTaken, "This e-mail address is already registered.");
    static BackendException WrongCredentials() => new(BackendErrorCodes.InvalidCredentials, "The e-mail address or password is incorrect.");
}
