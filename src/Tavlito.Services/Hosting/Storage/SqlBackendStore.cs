using System.Data;
using System.Data.Common;
using Tavlito.Services.Backend;

namespace Tavlito.Services.Hosting.Storage;

/// <summary>
/// The backend's tables in a relational database. The SQL is shared by SQLite and PostgreSQL (both take
/// "ON CONFLICT", "RETURNING" and named parameters); the dialects differ only in how they open a connection,
/// lock for a write and serialise migrations. Every statement is parameterised. Times are Unix milliseconds.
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
    ];

    public static int SchemaVersion => Migrations.Length;

    protected abstract DbConnection Open();

    /// <summary>Starts a write transaction that other writers wait for.</summary>
    protected abstract DbTransaction BeginWrite(DbConnection connection);

    /// <summary>Keeps two writers of one record from interleaving (the keys-per-record count must hold).</summary>
    protected virtual void LockAccount(DbConnection connection, DbTransaction tx, string accountId) { }

    /// <summary>Keeps two servers starting on one database from migrating at once.</summary>
    protected virtual void LockMigrations(DbConnection connection, DbTransaction tx) { }

    /// <summary>Creates or migrates the schema. Called once at start.</summary>
    protected void Migrate()
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        LockMigrations(c, tx);
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS backend_schema_version (version INTEGER NOT NULL)");
        var current = Convert.ToInt32(Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM backend_schema_version") ?? 0);
        if (current > Migrations.Length)
            throw new InvalidOperationException($"The database has backend schema version {current}, newer than this server knows ({Migrations.Length}).");
        for (var v = current; v < Migrations.Length; v++)
            foreach (var sql in Migrations[v]) Exec(c, tx, sql);
        if (current < Migrations.Length)
        {
            Exec(c, tx, "DELETE FROM backend_schema_version");
            Exec(c, tx, "INSERT INTO backend_schema_version (version) VALUES (@v)", ("v", Migrations.Length));
        }
        tx.Commit();
    }

    public Account? FindAccount(string accountId)
    {
        using var c = Open();
        using var r = Reader(c, null, "SELECT id, display_name, password_hash, created_at FROM backend_accounts WHERE id = @id", ("id", accountId));
        if (!r.Read()) return null;
        return new Account(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), FromMs(r.GetInt64(3)));
    }

    public string? FindAccountIdByLogin(LoginKind kind, string key)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT account_id FROM backend_logins WHERE kind = @k AND login_key = @key", ("k", (int)kind), ("key", key)) as string;
    }

    public string? FindLoginKey(string accountId, LoginKind kind)
    {
        using var c = Open();
        return Scalar(c, null, "SELECT login_key FROM backend_logins WHERE account_id = @a AND kind = @k ORDER BY login_key LIMIT 1", ("a", accountId), ("k", (int)kind)) as string;
    }

    public bool TryCreateAccount(Account account, LoginKind kind, string key)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        var inserted = Exec(c, tx, "INSERT INTO backend_logins (kind, login_key, account_id) VALUES (@k, @key, @a) ON CONFLICT DO NOTHING",
            ("k", (int)kind), ("key", key), ("a", account.Id));
        if (inserted == 0) { tx.Rollback(); return false; }
        Exec(c, tx, "INSERT INTO backend_accounts (id, display_name, password_hash, created_at) VALUES (@id, @n, @p, @t)",
            ("id", account.Id), ("n", account.DisplayName), ("p", account.PasswordHash), ("t", ToMs(account.CreatedUtc)));
        tx.Commit();
        return true;
    }

    public LinkResult LinkLogin(string accountId, LoginKind kind, string key, bool force)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        var owner = Scalar(c, tx, "SELECT account_id FROM backend_logins WHERE kind = @k AND login_key = @key", ("k", (int)kind), ("key", key)) as string;
        if (owner is not null && owner != accountId && !force) { tx.Rollback(); return LinkResult.LinkedElsewhere; }
        Exec(c, tx, "DELETE FROM backend_logins WHERE kind = @k AND (account_id = @a OR login_key = @key)", ("k", (int)kind), ("a", accountId), ("key", key));
        Exec(c, tx, "INSERT INTO backend_logins (kind, login_key, account_id) VALUES (@k, @key, @a)", ("k", (int)kind), ("key", key), ("a", accountId));
        tx.Commit();
        return LinkResult.Linked;
    }

    public void SetDisplayName(string accountId, string displayName)
    {
        using var c = Open();
        Exec(c, null, "UPDATE backend_accounts SET display_name = @n WHERE id = @id", ("n", displayName), ("id", accountId));
    }

    public void SetPasswordHash(string accountId, string passwordHash)
    {
        using var c = Open();
        Exec(c, null, "UPDATE backend_accounts SET password_hash = @p WHERE id = @id", ("p", passwordHash), ("id", accountId));
    }

    public IReadOnlyDictionary<string, UserDataValue> GetUserData(string accountId)
    {
        using var c = Open();
        using var r = Reader(c, null, "SELECT data_key, value, permission, updated_at FROM backend_user_data WHERE account_id = @a ORDER BY data_key", ("a", accountId));
        var data = new Dictionary<string, UserDataValue>();
        while (r.Read())
            data[r.GetString(0)] = new UserDataValue(r.GetString(1), FromMs(r.GetInt64(3)), (DataPermission)Convert.ToInt32(r.GetValue(2)));
        return data;
    }

    public bool UpdateUserData(string accountId, IReadOnlyDictionary<string, string> values, DataPermission permission, DateTime nowUtc, int maxKeys)
    {
        using var c = Open();
        using var tx = BeginWrite(c);
        LockAccount(c, tx, accountId);
        var existing = new HashSet<string>(StringComparer.Ordinal);
        using (var r = Reader(c, tx, "SELECT data_key FROM backend_user_data WHERE account_id = @a", ("a", accountId)))
            while (r.Read()) existing.Add(r.GetString(0));
        if (existing.Count + values.Keys.Count(k => !existing.Contains(k)) > maxKeys) { tx.Rollback(); return false; }
        var now = ToMs(nowUtc);
        foreach (var (key, value) in values)
            Exec(c, tx,
                "INSERT INTO backend_user_data (account_id, data_key, value, permission, updated_at) VALUES (@a, @k, @v, @p, @t) " +
                "ON CONFLICT (account_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at",
                ("a", accountId), ("k", key), ("v", value), ("p", (int)permission), ("t", now));
        tx.Commit();
        return true;
    }

    public void AddFriend(string accountId, string friendId, DateTime nowUtc)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO backend_friends (account_id, friend_id, added_at) VALUES (@a, @f, @t) ON CONFLICT DO NOTHING",
            ("a", accountId), ("f", friendId), ("t", ToMs(nowUtc)));
    }

    public void RemoveFriend(string accountId, string friendId)
    {
        using var c = Open();
        Exec(c, null, "DELETE FROM backend_friends WHERE account_id = @a AND friend_id = @f", ("a", accountId), ("f", friendId));
    }

    public IReadOnlyList<string> ListFriendIds(string accountId)
    {
        using var c = Open();
        using var r = Reader(c, null, "SELECT friend_id FROM backend_friends WHERE account_id = @a ORDER BY added_at, friend_id", ("a", accountId));
        var ids = new List<string>();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }

    public void SaveTicket(string ticketHash, string accountId, DateTime expiresUtc)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO backend_session_tickets (ticket_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("h", ticketHash), ("a", accountId), ("e", ToMs(expiresUtc)));
    }

    public (string AccountId, DateTime ExpiresUtc)? FindTicket(string ticketHash)
    {
        using var c = Open();
        using var r = Reader(c, null, "SELECT account_id, expires_at FROM backend_session_tickets WHERE ticket_hash = @h", ("h", ticketHash));
        return r.Read() ? (r.GetString(0), FromMs(r.GetInt64(1))) : null;
    }

    public void DeleteExpiredTickets(DateTime nowUtc)
    {
        using var c = Open();
        Exec(c, null, "DELETE FROM backend_session_tickets WHERE expires_at <= @t", ("t", ToMs(nowUtc)));
    }

    public void SaveRecoveryCode(string codeHash, string accountId, DateTime expiresUtc)
    {
        using var c = Open();
        Exec(c, null, "INSERT INTO backend_recovery_codes (code_hash, account_id, expires_at) VALUES (@h, @a, @e)",
            ("h", codeHash), ("a", accountId), ("e", ToMs(expiresUtc)));
    }

    public (string AccountId, DateTime ExpiresUtc)? TakeRecoveryCode(string codeHash)
    {
        using var c = Open();
        using var r = Reader(c, null, "DELETE FROM backend_recovery_codes WHERE code_hash = @h RETURNING account_id, expires_at", ("h", codeHash));
        return r.Read() ? (r.GetString(0), FromMs(r.GetInt64(1))) : null;
    }

    // ---------- plumbing ----------

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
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

    protected static int Exec(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    protected static object? Scalar(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(c, tx, sql, parameters);
        var result = cmd.ExecuteScalar();
        return result is DBNull ? null : result;
    }

    static DbDataReader Reader(DbConnection c, DbTransaction? tx, string sql, params (string, object?)[] parameters)
    {
        // the reader owns the command: disposing the reader is enough
        var cmd = Command(c, tx, sql, parameters);
        return cmd.ExecuteReader();
    }

    static long ToMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
    static DateTime FromMs(long ms) => DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(ms), DateTimeKind.Utc);
}
