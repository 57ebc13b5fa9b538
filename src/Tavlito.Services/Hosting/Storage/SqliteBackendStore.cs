using System.Collections.Concurrent;
using System.Data.Common;
using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;

namespace Tavlito.Services.Hosting.Storage;

/// <summary>
/// The backend in one SQLite file: WAL for concurrent readers, synchronous=FULL so an acknowledged write survives a crash.
/// SQLite has one writer at a time, so the store keeps one writer connection and commits the writes waiting for it
/// together (group commit): each write runs in a savepoint of its own inside one transaction, and every caller returns
/// only after the transaction is committed and synced. Reads go to a small pool of open reader connections. All
/// connections stay open and keep their compiled statements.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore, IDisposable
{
    const int MaxIdleReaders = 16;
    const int MaxWritesPerCommit = 256;

    readonly string connectionString;
    readonly ConcurrentBag<OpenConnection> idleReaders = [];
    readonly GroupCommitWriter writer;

    public string Path { get; }

    public SqliteBackendStore(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        // the store pools its own connections, which keep their prepared statements
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30 }.ToString();
        writer = new GroupCommitWriter(OpenConnection.Create(connectionString, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;"));
        Migrate();
    }

    protected override T Read<T>(Func<SqlSession, T> work)
    {
        if (!idleReaders.TryTake(out var reader))
            reader = OpenConnection.Create(connectionString, "PRAGMA busy_timeout=30000; PRAGMA query_only=1;");
        try
        {
            return work(new SqlSession(reader.Connection, null, reader.Commands));
        }
        finally
        {
            if (idleReaders.Count < MaxIdleReaders) idleReaders.Add(reader);
            else reader.Dispose();
        }
    }

    protected override T Write<T>(Func<SqlSession, T> work, bool oneCommand = false) => writer.Run(work);

    public void Dispose()
    {
        writer.Dispose();
        while (idleReaders.TryTake(out var reader)) reader.Dispose();
    }

    /// <summary>A connection that stays open, with its commands by SQL text.</summary>
    sealed class OpenConnection : IDisposable
    {
        public required SqliteConnection Connection { get; init; }
        public Dictionary<string, DbCommand> Commands { get; } = new(StringComparer.Ordinal);

        public static OpenConnection Create(string connectionString, string pragmas)
        {
            var c = new SqliteConnection(connectionString);
            c.Open();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = pragmas;
                cmd.ExecuteNonQuery();
            }
            return new OpenConnection { Connection = c };
        }

        public void Dispose()
        {
            foreach (var cmd in Commands.Values) cmd.Dispose();
            Commands.Clear();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// The one writer: a thread that takes every write waiting, runs each in a savepoint (so one refused or failed write
    /// leaves the others alone), commits once and then answers them all. One sync to disk serves the whole group.
    /// </summary>
    sealed class GroupCommitWriter : IDisposable
    {
        readonly OpenConnection connection;
        readonly object gate = new();
        readonly Queue<PendingWrite> queue = new();
        readonly Thread thread;
        bool stopping;

        public GroupCommitWriter(OpenConnection connection)
        {
            this.connection = connection;
            thread = new Thread(Loop) { IsBackground = true, Name = "SQLite backend writer" };
            thread.Start();
        }

        sealed class PendingWrite(Func<SqlSession, object?> work)
        {
            public readonly Func<SqlSession, object?> Work = work;
            public object? Result;
            public Exception? Error;
            public bool Done;
        }

        public T Run<T>(Func<SqlSession, T> work)
        {
            var write = new PendingWrite(s => work(s));
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(stopping, this);
                queue.Enqueue(write);
                Monitor.Pulse(gate);
            }
            // each caller waits on its own write, so answering one group wakes only its callers
            lock (write)
                while (!write.Done) Monitor.Wait(write);
            if (write.Error is not null) ExceptionDispatchInfo.Throw(write.Error);
            return (T)write.Result!;
        }

        void Loop()
        {
            var batch = new List<PendingWrite>();
            while (true)
            {
                lock (gate)
                {
                    while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                    if (queue.Count == 0) return;
                    while (queue.Count > 0 && batch.Count < MaxWritesPerCommit) batch.Add(queue.Dequeue());
                }
                Commit(batch);
                foreach (var write in batch)
                    lock (write)
                    {
                        write.Done = true;
                        Monitor.Pulse(write);
                    }
                batch.Clear();
            }
        }

        void Commit(List<PendingWrite> batch)
        {
            var s = new SqlSession(connection.Connection, null, connection.Commands);
            try
            {
                s.Exec("BEGIN IMMEDIATE");
                foreach (var write in batch)
                {
                    s.Exec("SAVEPOINT backend_write");
                    var own = new SqlSession(connection.Connection, null, connection.Commands);
                    try
                    {
                        write.Result = write.Work(own);
                    }
                    catch (Exception e)
                    {
                        write.Error = e;
                    }
                    if (write.Error is not null || own.Discarded) s.Exec("ROLLBACK TO backend_write");
                    s.Exec("RELEASE backend_write");
                }
                s.Exec("COMMIT");
            }
            catch (Exception e)
            {
                // the transaction as a whole failed (disk full, I/O error): nothing of the group is kept
                // (SQLite may have rolled back already after such an error; then this ROLLBACK fails harmlessly)
                try { s.Exec("ROLLBACK"); }
                catch (DbException) { }
                foreach (var write in batch) write.Error ??= e;
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (stopping) return;
                stopping = true;
                Monitor.PulseAll(gate);
            }
            thread.Join();
            connection.Dispose();
        }
    }
}
