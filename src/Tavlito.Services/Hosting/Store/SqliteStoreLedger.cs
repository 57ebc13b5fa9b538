/*
 * Keeps purchases as rows that start unconfirmed and are later stamped with a confirmation time.
 * The constructor must finish first, since it creates the folder, table and index that the queries
 * rely on. TryAdd inserts a row, ListPending reads a buyer's rows whose confirmed_at is still
 * NULL, and Confirm fills that column. The public operations hold the gate for their whole run and
 * build their SQL through the small helpers at the bottom, which do not lock themselves.
 */
using Microsoft.Data.Sqlite;
using Tavlito.Services.Store;

namespace Tavlito.Services.Hosting.Store;

/// <summary>
/// The store's purchases in one SQLite file (WAL, synchronous=FULL: a purchase acknowledged is a purchase kept).
/// One connection behind a lock: purchases are few next to record writes.
/// </summary>
public sealed class SqliteStoreLedger : IStoreLedger, IDisposable
{
    /// <summary>
    /// A SqliteConnection must not be used by two threads at once, so helpers that touch it after
    /// construction run with this held.
    /// </summary>
    readonly object gate = new();
    readonly SqliteConnection connection;

    public SqliteStoreLedger(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // Without pooling, disposing the ledger really closes the file instead of parking an open
        // handle.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString());
        connection.Open();
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;");
        Exec("CREATE TABLE IF NOT EXISTS store_purchases (transaction_id TEXT PRIMARY KEY, buyer TEXT NOT NULL, product_id TEXT NOT NULL, " +
             "receipt TEXT NOT NULL, purchased_at INTEGER NOT NULL, confirmed_at INTEGER NULL)");
        Exec("CREATE INDEX IF NOT EXISTS store_purchases_pending ON store_purchases (buyer, confirmed_at)");
    }

    /// <summary>
    /// Counting and inserting share one transaction, so the limit holds for the row being added.
    /// With maxPending 3, a buyer with two pending rows gets a third, and the next call returns
    /// false. A repeated transaction id breaks the primary key and throws; leaving without Commit
    /// rolls back.
    /// </summary>
    public bool TryAdd(string buyer, StorePurchase purchase, int maxPending)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var pending = Convert.ToInt64(Scalar(tx, "SELECT COUNT(*) FROM store_purchases WHERE buyer = @b AND confirmed_at IS NULL", ("b", buyer)));
            if (pending >= maxPending) return false;
            Exec(tx, "INSERT INTO store_purchases (transaction_id, buyer, product_id, receipt, purchased_at) VALUES (@t, @b, @p, @r, @at)",
                ("t", purchase.TransactionId), ("b", buyer), ("p", purchase.ProductId), ("r", purchase.Receipt), ("at", ToMs(purchase.PurchasedUtc)));
            tx.Commit();
            return true;
        }
    }

    public IReadOnlyList<StorePurchase> ListPending(string buyer)
    {
        lock (gate)
        {
            // The transaction id breaks ties between purchases of the same millisecond, keeping
            // the order stable.
            using var cmd = Command(null, "SELECT transaction_id, product_id, receipt, purchased_at FROM store_purchases " +
                "WHERE buyer = @b AND confirmed_at IS NULL ORDER BY purchased_at, transaction_id", ("b", buyer));
            using var r = cmd.ExecuteReader();
            var list = new List<StorePurchase>();
            while (r.Read()) list.Add(new StorePurchase(r.GetString(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3))));
            return list;
        }
    }

    public ConfirmOutcome Confirm(string buyer, string transactionId, DateTime nowUtc)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            // COALESCE separates two cases: no row for this buyer gives null, while an unconfirmed
            // row gives -1. Another buyer's transaction therefore looks the same as an unknown
            // one.
            var state = Scalar(tx, "SELECT COALESCE(confirmed_at, -1) FROM store_purchases WHERE transaction_id = @t AND buyer = @b", ("t", transactionId), ("b", buyer));
            if (state is null) return ConfirmOutcome.NotFound;
            if (Convert.ToInt64(state) >= 0) return ConfirmOutcome.AlreadyConfirmed;
            Exec(tx, "UPDATE store_purchases SET confirmed_at = @n WHERE transaction_id = @t", ("n", ToMs(nowUtc)), ("t", transactionId));
            tx.Commit();
            return ConfirmOutcome.Confirmed;
        }
    }

    void Exec(string sql)
    {
        using var cmd = Command(null, sql);
        cmd.ExecuteNonQuery();
    }

    void Exec(SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    object? Scalar(SqliteTransaction tx, string sql, params (string, object)[] parameters)
    {
        using var cmd = Command(tx, sql, parameters);
        return cmd.ExecuteScalar();
    }

    SqliteCommand Command(SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue("@" + name, value);
        return cmd;
    }

    /// <summary>
    /// Subtraction ignores DateTimeKind, so callers must pass UTC. Fractions of a millisecond are
    /// dropped, so a time read back can be slightly earlier than the one stored.
    /// </summary>
    static long ToMs(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;
    static DateTime FromMs(long ms) => DateTime.SpecifyKind(DateTime.UnixEpoch.AddMilliseconds(ms), DateTimeKind.Utc);

    public void Dispose() => connection.Dispose();
}
