using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tavlito.Services.Hosting.Storage;

/// <summary>The backend in one SQLite file: WAL for concurrent readers, synchronous=FULL so an acknowledged write survives a crash.</summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    readonly string connectionString;

    public string Path { get; }

    public SqliteBackendStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        using (var c = new SqliteConnection(connectionString))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode=WAL";
            cmd.ExecuteNonQuery();
        }
        Migrate();
    }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        cmd.ExecuteNonQuery();
        return c;
    }

    // BEGIN IMMEDIATE: take the write lock at once, so two writers never deadlock upgrading from read
    protected override DbTransaction BeginWrite(DbConnection connection) => ((SqliteConnection)connection).BeginTransaction(deferred: false);
}
