using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using System.Text;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Hosting.Storage;

/// <summary>
/// The backend's tables in a relational database. The SQL is shared by SQLite and PostgreSQL (both take
/// "ON CONFLICT", "RETURNING" and named parameters); the dialects differ in how they run a read or a write and
/// how they lock. Every statement is parameterised. Times are Unix milliseconds.
/// Each operation is one round of statements: a write is one transaction, and where the statements of a write can
/// go to the database together they are sent as one command.
/// </summary>
public abstract class SqlBackendStore : IBackendStore
{
    /// <summary>The schema, one step per version; a database at version N gets the steps after N at start.</summary>
    static readonly string[][] Migrations =
    [
        [
            "CREATE TABLE backend_accounts (id TEXT PRIMARY KEY, display_name TEXT NULL, password_hash TEXT NULL, created_at BIGINT NOT NULL)",
            "CREATE TABLE backend_logins (kind INTEGER NOT NULL, login_key TEXT NOT NULL, account_id TEXT NOT NULL, PRIMARY KEY (kind, login_key))",
            "CREATE INDEX backend_logins_account ON backend_logins (account_id, kind)",
            "CREATE TABLE backend_user_data (account_id TEXT NOT NULL, data_key TEXT NOT NULL, value TEXT NOT NULL, permission INTEGER NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (account_id, data_key))",
            "CREATE TABLE backend_friends (account_id TEXT NOT NULL, friend_id TEXT NOT NULL, added_at BIGINT NOT NULL, PRIMARY KEY (account_id, friend_id))",
            "CREATE TABLE backend_session_tickets (ticket_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
            "CREATE INDEX backend_session_tickets_expiry ON backend_session_tickets (expires_at)",
            "CREATE TABLE backend_recovery_codes (code_hash TEXT PRIMARY KEY, account_id TEXT NOT NULL, expires_at BIGINT NOT NULL)",
        ],
        [
            // session tickets became signed tokens; the generation signed into them lets a password reset end them
            "ALTER TABLE backend_accounts ADD COLUMN ticket_generation BIGINT NOT NULL DEFAULT 0",
            "DROP TABLE backend_session_tickets",
        ],
        [
            // store purchases credited from verified receipts, one row per transaction so none is credited twice
            "CREATE TABLE backend_purchases (transaction_id TEXT PRIMARY KEY, account_id TEXT NOT NULL, product_id TEXT NOT NULL, coins BIGINT NOT NULL, credited_at BIGINT NOT NULL)",
        ],
    ];

    public static int SchemaVersion => Migrations.Length;

    const string AccountColumns = "a.id, a.display_name, a.password_hash, a.created_at, a.ticket_generation";

    /// <summary>Runs a read outside any write transaction.</summary>
    protected abstract T Read<T>(Func<SqlSession, T> work);

    /// <summary>Runs a write atomically and durably: when it returns, the write is committed (unless the work called
    /// <see cref="SqlSession.Discard"/>, and then nothing of it is). <paramref name="oneCommand"/> tells that the work
    /// sends a single command, which the database runs atomically on its own.</summary>
    protected abstract T Write<T>(Func<SqlSession, T> work, bool oneCommand = false);

    /// <summary>A statement, run first inside a write transaction, that keeps two writers of one account's record from
    /// interleaving (the keys-per-record count must hold); parameter @a. Empty where writers never run side by side.</summary>
    protected virtual string LockAccountSql => "";

    /// <summary>Keeps two servers starting on one database from migrating at once.</summary>
    protected virtual void LockMigrations(SqlSession s) { }

    /// <summary>Creates or migrates the schema. Called once at start.</summary>
    protected void Migrate() => Write(s =>
    {
        LockMigrations(s);
        s.Exec("CREATE TABLE IF NOT EXISTS backend_schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(s.Scalar("SELECT COALESCE(MAX(version), 0) FROM backend_schema_version") ?? 0);
        if (current > Migrations.Length)
            throw new InvalidOperationException($"The database has backend schema version {current}, newer than this server knows ({Migrations.Length}).");
        for (var v = current; v < Migrations.Length; v++)
            foreach (var sql in Migrations[v]) s.Exec(sql);
        if (current < Migrations.Length)
        {
            s.Exec("DELETE FROM backend_schema_version");
            s.Exec("INSERT INTO backend_schema_version (version) VALUES (@v)", ("v", Migrations.Length));
        }
        return 0;
    });

    public Account? FindAccount(string accountId) => Read(s =>
        s.Row($"SELECT {AccountColumns} FROM backend_accounts a WHERE a.id = @id", ReadAccount, ("id", accountId)));

    public Account? FindAccountByLogin(LoginKind kind, string key) => Read(s =>
        s.Row($"SELECT {AccountColumns} FROM backend_logins l JOIN backend_accounts a ON a.id = l.account_id WHERE l.kind = @k AND l.login_key = @key",
            ReadAccount, ("k", (int)kind), ("key", key)));

    public string? FindAccountIdByLogin(LoginKind kind, string key) => Read(s =>
        s.Scalar("SELECT account_id FROM backend_logins WHERE kind = @k AND login_key = @key", ("k", (int)kind), ("key", key)) as string);

    public string? FindLoginKey(string accountId, LoginKind kind) => Read(s =>
        s.Scalar("SELECT login_key FROM backend_logins WHERE account_id = @a AND kind = @k ORDER BY login_key LIMIT 1", ("a", accountId), ("k", (int)kind)) as string);

    /// <summary>One command that inserts the login row (parameters @k, @key, @id; nothing when the key is taken) and
    /// the account row (@id, @n, @p, @t, @g) only when the login row went in; rows affected 0 when nothing was written.</summary>
    protected virtual string CreateAccountSql =>
        "INSERT INTO backend_logins (kind, login_key, account_id) VALUES (@k, @key, @id) ON CONFLICT DO NOTHING; " +
        "INSERT INTO backend_accounts (id, display_name, password_hash, created_at, ticket_generation) " +
        "SELECT @id, @n, @p, @t, @g WHERE EXISTS (SELECT 1 FROM backend_logins WHERE kind = @k AND login_key = @key AND account_id = @id)";

    // one command, so one round trip and no explicit transaction; a taken key writes nothing
    public bool TryCreateAccount(Account account, LoginKind kind, string key) => Write(s =>
        s.Exec(CreateAccountSql,
            ("k", (int)kind), ("key", key), ("id", account.Id), ("n", account.DisplayName), ("p", account.PasswordHash),
            ("t", ToMs(account.CreatedUtc)), ("g", account.TicketGeneration)) > 0, oneCommand: true);

    public LinkResult LinkLogin(string accountId, LoginKind kind, string key, bool force) => Write(s =>
    {
        var owner = s.Scalar("SELECT account_id FROM backend_logins WHERE kind = @k AND login_key = @key", ("k", (int)kind), ("key", key)) as string;
        if (owner is not null && owner != accountId && !force)
        {
            s.Discard();
            return LinkResult.LinkedElsewhere;
        }
        s.Exec("DELETE FROM backend_logins WHERE kind = @k AND (account_id = @a OR login_key = @key)", ("k", (int)kind), ("a", accountId), ("key", key));
        s.Exec("INSERT INTO backend_logins (kind, login_key, account_id) VALUES (@k, @key, @a)", ("k", (int)kind), ("key", key), ("a", accountId));
        return LinkResult.Linked;
    });

    public void SetDisplayName(string accountId, string displayName) => Write(s =>
        s.Exec("UPDATE backend_accounts SET display_name = @n WHERE id = @id", ("n", displayName), ("id", accountId)), oneCommand: true);

    public void SetPasswordHash(string accountId, string passwordHash) => Write(s =>
    {
        s.Exec("UPDATE backend_accounts SET password_hash = @p, ticket_generation = ticket_generation + 1 WHERE id = @id",
            ("p", passwordHash), ("id", accountId));
        return s.Exec("DELETE FROM backend_recovery_codes WHERE account_id = @id", ("id", accountId));
    });

    public IReadOnlyDictionary<string, UserDataValue> GetUserData(string accountId) => Read(s =>
    {
        var data = new Dictionary<string, UserDataValue>();
        s.Rows("SELECT data_key, value, permission, updated_at FROM backend_user_data WHERE account_id = @a ORDER BY data_key",
            r => data[r.GetString(0)] = new UserDataValue(r.GetString(1), FromMs(r.GetInt64(3)), (DataPermission)Convert.ToInt32(r.GetValue(2))),
            ("a", accountId));
        return (IReadOnlyDictionary<string, UserDataValue>)data;
    });

    // Write and count in one command: under the account lock (or the single writer) the count covers every key of
    // the record, and a count over the limit discards the write.
    public bool UpdateUserData(string accountId, IReadOnlyDictionary<string, string> values, DataPermission permission, DateTime nowUtc, int maxKeys) => Write(s =>
    {
        if (LockAccountSql.Length > 0) s.Exec(LockAccountSql, ("a", accountId));
        var parameters = new (string, object?)[3 + 2 * values.Count];
        parameters[0] = ("a", accountId);
        parameters[1] = ("p", (int)permission);
        parameters[2] = ("t", ToMs(nowUtc));
        var i = 0;
        foreach (var (key, value) in values)
        {
            parameters[3 + 2 * i] = (i < KeyNames.Length ? KeyNames[i] : "k" + i, key);
            parameters[4 + 2 * i] = (i < ValueNames.Length ? ValueNames[i] : "v" + i, value);
            i++;
        }
        var count = Convert.ToInt64(s.Scalar(upsertSqlByCount.GetOrAdd(values.Count, UpsertAndCountSql), parameters));
        if (count > maxKeys) s.Discard();
        return count <= maxKeys;
    });

    // Read, add and write under the account lock (or the single writer), with the transaction's row in the same commit.
    public PurchaseCredit CreditPurchase(string accountId, string transactionId, string productId, string coinsKey, int coins, DateTime nowUtc) => Write(s =>
    {
        if (LockAccountSql.Length > 0) s.Exec(LockAccountSql, ("a", accountId));
        var stored = s.Scalar("SELECT value FROM backend_user_data WHERE account_id = @a AND data_key = @k", ("a", accountId), ("k", coinsKey)) as string;
        if (s.Scalar("SELECT 1 FROM backend_purchases WHERE transaction_id = @t", ("t", transactionId)) is not null)
            return PurchaseCredit.Add(stored, 0) with { Outcome = CreditOutcome.AlreadyCredited };
        var credit = PurchaseCredit.Add(stored, coins);
        if (credit.Outcome != CreditOutcome.Credited) return credit;
        s.Exec(UpsertSql(1), ("a", accountId), ("p", (int)DataPermission.Public), ("t", ToMs(nowUtc)),
            ("k0", coinsKey), ("v0", credit.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        s.Exec("INSERT INTO backend_purchases (transaction_id, account_id, product_id, coins, credited_at) VALUES (@t, @a, @p, @c, @n)",
            ("t", transactionId), ("a", accountId), ("p", productId), ("c", coins), ("n", ToMs(nowUtc)));
        return credit;
    });

    public void AddFriend(string accountId, string friendId, DateTime nowUtc) => Write(s =>
        s.Exec("INSERT INTO backend_friends (account_id, friend_id, added_at) VALUES (@a, @f, @t) ON CONFLICT DO NOTHING",
            ("a", accountId), ("f", friendId), ("t", ToMs(nowUtc))), oneCommand: true);

    public void RemoveFriend(string accountId, string friendId) => Write(s =>
        s.Exec("DELETE FROM backend_friends WHERE account_id = @a AND friend_id = @f", ("a", accountId), ("f", friendId)), oneCommand: true);

    public IReadOnlyList<string> ListFriendIds(string accountId) => Read(s =>
    {
        var ids = new List<string>();
        s.Rows("SELECT friend_id FROM backend_friends WHERE account_id = @a ORDER BY added_at, friend_id", r => ids.Add(r.GetString(0)), ("a", accountId));
        return (IReadOnlyList<string>)ids;
    });

    public void SaveRecoveryCode(string codeHash, string accountId, DateTime expiresUtc) => Write(s =>
        s.Exec("INSERT INTO backend_recovery_codes (code_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("h", codeHash), ("a", accountId), ("e", ToMs(expiresUtc))), oneCommand: true);

    public (string AccountId, DateTime ExpiresUtc)? TakeRecoveryCode(string codeHash) => Write(s =>
        s.Row("DELETE FROM backend_recovery_codes WHERE code_hash = @h RETURNING account_id, expires_at",
            r => ((string AccountId, DateTime ExpiresUtc)?)(r.GetString(0), FromMs(r.GetInt64(1))), ("h", codeHash)), oneCommand: true);

    // ---------- SQL built once per shape ----------

    static readonly string[] KeyNames = Enumerable.Range(0, 128).Select(i => "k" + i).ToArray();
    static readonly string[] ValueNames = Enumerable.Range(0, 128).Select(i => "v" + i).ToArray();
    readonly ConcurrentDictionary<int, string> upsertSqlByCount = new();

    /// <summary>One command that writes <paramref name="count"/> values (@a, @p, @t, @k0/@v0 …) and answers how many
    /// keys the record then holds.</summary>
    protected virtual string UpsertAndCountSql(int count) =>
        UpsertSql(count) + "; SELECT COUNT(*) FROM backend_user_data WHERE account_id = @a";

    protected static string UpsertSql(int count)
    {
        var sql = new StringBuilder("INSERT INTO backend_user_data (account_id, data_key, value, permission, updated_at) VALUES ");
        for (var i = 0; i < count; i++) sql.Append(i == 0 ? "" : ", ").Append($"(@a, @k{i}, @v{i}, @p, @t)");
        sql.Append(" ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at");
        return sql.ToString();
    }

    static Account ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), FromMs(r.GetInt64(3)), r.GetInt64(4));

    static long ToMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
    static DateTime FromMs(long ms) => DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(ms), DateTimeKind.Utc);

    /// <summary>
    /// One operation's use of a connection: its transaction (if the dialect opened one) and, where the connection
    /// stays open for the store's lifetime, its prepared commands, kept by SQL text so each is compiled once.
    /// </summary>
    protected sealed class SqlSession(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? commands)
    {
        public DbConnection Connection => connection;

        /// <summary>True when the work asked for its writes to be dropped.</summary>
        public bool Discarded { get; private set; }

        /// <summary>Drops every write of this operation instead of committing it.</summary>
        public void Discard() => Discarded = true;

        public int Exec(string sql, params (string Name, object? Value)[] parameters)
        {
            var cmd = Command(sql, parameters);
            try { return cmd.ExecuteNonQuery(); }
            finally { Release(cmd); }
        }

        public object? Scalar(string sql, params (string Name, object? Value)[] parameters)
        {
            var cmd = Command(sql, parameters);
            try
            {
                var result = cmd.ExecuteScalar();
                return result is DBNull ? null : result;
            }
            finally { Release(cmd); }
        }

        public T? Row<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] parameters)
        {
            var cmd = Command(sql, parameters);
            try
            {
                using var r = cmd.ExecuteReader();
                return r.Read() ? map(r) : default;
            }
            finally { Release(cmd); }
        }

        public void Rows(string sql, Action<DbDataReader> each, params (string Name, object? Value)[] parameters)
        {
            var cmd = Command(sql, parameters);
            try
            {
                using var r = cmd.ExecuteReader();
                while (r.Read()) each(r);
            }
            finally { Release(cmd); }
        }

        DbCommand Command(string sql, (string Name, object? Value)[] parameters)
        {
            DbCommand cmd;
            if (commands is not null && commands.TryGetValue(sql, out var cached))
            {
                cmd = cached;
                cmd.Parameters.Clear();
            }
            else
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                commands?.Add(sql, cmd);
            }
            cmd.Transaction = transaction;
            foreach (var (name, value) in parameters)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                p.Value = value ?? DBNull.Value;
                if (value is null) p.DbType = DbType.String;
                cmd.Parameters.Add(p);
            }
            return cmd;
        }

        void Release(DbCommand cmd)
        {
            if (commands is null) cmd.Dispose();
        }
    }
}
