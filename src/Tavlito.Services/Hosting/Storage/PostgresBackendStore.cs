using System.Data.Common;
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
        dataSource = NpgsqlDataSource.Create(connectionString);
        Migrate();
    }

    protected override DbConnection Open() => dataSource.OpenConnection();

    protected override DbTransaction BeginWrite(DbConnection connection) => connection.BeginTransaction();

    protected override void LockAccount(DbConnection connection, DbTransaction tx, string accountId) =>
        Exec(connection, tx, "SELECT id FROM backend_accounts WHERE id = @a FOR UPDATE", ("a", accountId));

    protected override void LockMigrations(DbConnection connection, DbTransaction tx) =>
        Exec(connection, tx, "SELECT pg_advisory_xact_lock(@id)", ("id", MigrationLockId));

    public void Dispose() => dataSource.Dispose();
}
