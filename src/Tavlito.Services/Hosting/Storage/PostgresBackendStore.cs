using Npgsql;

namespace Tavlito.Services.Hosting.Storage;

/// <summary>The backend in PostgreSQL, for a cluster of servers over one database.</summary>
public sealed class PostgresBackendStore : SqlBackendStore, IDisposable
{
    // any fixed number: the advisory lock that serialises migrations of the backend tables
    const long MigrationLockId = 0x7461766C_69746F01;
    readonly NpgsqlDataSource dataSource;

    public PostgresBackendStore(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var settings = builder.ConnectionStringBuilder;
        // The store changes no session state, so a connection back from the pool needs no reset, and the statements
        // it prepared stay prepared: each of the store's few statements is parsed and planned once per connection.
        settings.NoResetOnClose = true;
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 64;
        dataSource = builder.Build();
        Migrate();
    }

    protected override T Read<T>(Func<SqlSession, T> work)
    {
        using var c = dataSource.OpenConnection();
        return work(new SqlSession(c, null, null));
    }

    // A single command runs in an implicit transaction of its own (one round trip); anything longer gets an explicit
    // one. Either way PostgreSQL has flushed the commit to its log (synchronous_commit) before this returns.
    protected override T Write<T>(Func<SqlSession, T> work, bool oneCommand = false)
    {
        using var c = dataSource.OpenConnection();
        if (oneCommand) return work(new SqlSession(c, null, null));
        using var tx = c.BeginTransaction();
        var s = new SqlSession(c, tx, null);
        var result = work(s);
        if (s.Discarded) tx.Rollback();
        else tx.Commit();
        return result;
    }

    // Every PostgreSQL command here is a single statement: a synchronous Npgsql command of several statements stalls
    // until the thread pool has a thread to spare, and under load the pool is full of callers blocked on the store.
    protected override string CreateAccountSql =>
        "WITH login AS (INSERT INTO backend_logins (kind, login_key, account_id) VALUES (@k, @key, @id) ON CONFLICT DO NOTHING RETURNING account_id) " +
        "INSERT INTO backend_accounts (id, display_name, password_hash, created_at, ticket_generation) SELECT @id, @n, @p, @t, @g FROM login";

    // the count reads the record as it was before this statement: its other keys, plus the keys written now
    protected override string UpsertAndCountSql(int count) =>
        $"WITH written AS ({UpsertSql(count)}) SELECT COUNT(*) + {count} FROM backend_user_data WHERE account_id = @a AND data_key NOT IN ({string.Join(", ", Enumerable.Range(0, count).Select(i => $"@k{i}"))})";

    protected override string LockAccountSql => "SELECT id FROM backend_accounts WHERE id = @a FOR UPDATE";

    protected override void LockMigrations(SqlSession s) => s.Exec("SELECT pg_advisory_xact_lock(@id)", ("id", MigrationLockId));

    public void Dispose() => dataSource.Dispose();
}
