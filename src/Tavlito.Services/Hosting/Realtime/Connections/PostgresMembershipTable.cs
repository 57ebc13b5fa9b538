/*
 * Stores an Orleans cluster's membership through two PostgreSQL tables, with each call opening its
 * own connection from the shared data source. InitializeMembershipTable has to run first, since
 * the other queries expect the tables to exist. Both reads go through Read, which pairs the member
 * rows with the table's version and tags. Inserts and updates go through Change, which returns
 * false when a tag is out of date, so the caller must read again before retrying. Heartbeats and
 * deletions skip Change and leave the version as it is.
 */
using System.Globalization;
using Npgsql;
using Orleans.Runtime;
using Orleans.Serialization;

namespace Tavlito.Services.Hosting.Realtime.Connections;

/// <summary>
/// The cluster's membership in PostgreSQL, in the same database as the backend's data: one row per node (its entry
/// as the runtime serialises it, its status and version tag) and one row for the table's version. Every change of a
/// row bumps the table's version in the same transaction, guarded by the version tag the caller read, so two nodes
/// that race on one change cannot both win. The tables are created at the first start.
/// </summary>
sealed class PostgresMembershipTable(NpgsqlDataSource database, string clusterId, Serializer<MembershipEntry> serializer) : IMembershipTable
{
    /// <summary>
    /// Status and alive_at repeat what the serialised entry holds, so cleanup can filter in SQL and
    /// a heartbeat can be written without rewriting the entry. IF NOT EXISTS leaves a present table
    /// untouched: editing a column here does not alter an existing database.
    /// </summary>
    const string Schema = """
        CREATE TABLE IF NOT EXISTS cluster_version (
            cluster_id text PRIMARY KEY,
            version integer NOT NULL,
            etag integer NOT NULL);
        CREATE TABLE IF NOT EXISTS cluster_members (
            cluster_id text NOT NULL,
            address text NOT NULL,
            status integer NOT NULL,
            etag integer NOT NULL,
            entry bytea NOT NULL,
            alive_at timestamptz NOT NULL,
            PRIMARY KEY (cluster_id, address));
        """;

    public async Task InitializeMembershipTable(bool tryInitTableVersion)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // nodes start together: one creates the tables, the others wait for it
        await Execute(connection, "SELECT pg_advisory_xact_lock(7466911)", null);
        await Execute(connection, Schema, null);
        if (tryInitTableVersion)
            await Execute(connection, "INSERT INTO cluster_version (cluster_id, version, etag) VALUES (@c, 0, 0) ON CONFLICT DO NOTHING",
                c => c.Parameters.AddWithValue("c", clusterId));
        // The commit also releases the advisory lock, so a waiting node finds the tables already
        // there.
        await transaction.CommitAsync();
    }

    /// <summary>
    /// Deletes for the id passed in, which need not be this table's own clusterId.
    /// </summary>
    public async Task DeleteMembershipTableEntries(string deploymentId)
    {
        await using var connection = await database.OpenConnectionAsync();
        await Execute(connection, "DELETE FROM cluster_members WHERE cluster_id = @c; DELETE FROM cluster_version WHERE cluster_id = @c",
            c => c.Parameters.AddWithValue("c", deploymentId));
    }

    /// <summary>
    /// Only rows marked dead go, and only if their last heartbeat is strictly before the date.
    /// </summary>
    public async Task CleanupDefunctSiloEntries(DateTimeOffset beforeDate)
    {
        await using var connection = await database.OpenConnectionAsync();
        await Execute(connection, "DELETE FROM cluster_members WHERE cluster_id = @c AND status = @dead AND alive_at < @before", c =>
        {
            c.Parameters.AddWithValue("c", clusterId);
            c.Parameters.AddWithValue("dead", (int)SiloStatus.Dead);
            c.Parameters.AddWithValue("before", beforeDate.UtcDateTime);
        });
    }

    public Task<MembershipTableData> ReadRow(SiloAddress key) => Read(key);

    public Task<MembershipTableData> ReadAll() => Read(null);

    async Task<MembershipTableData> Read(SiloAddress? key)
    {
        await using var connection = await database.OpenConnectionAsync();
        TableVersion version;
        // The version is read before the rows. A change committed between the two queries leaves
        // the caller with an old tag, so its next write is refused; the reverse order could pair
        // old rows with a current tag.
        await using (var command = new NpgsqlCommand("SELECT version, etag FROM cluster_version WHERE cluster_id = @c", connection))
        {
            command.Parameters.AddWithValue("c", clusterId);
            await using var reader = await command.ExecuteReaderAsync();
            // Without a version row the caller gets version 0 and tag "0", but Change then finds
            // no row to update and returns false.
            version = await reader.ReadAsync() ? new TableVersion(reader.GetInt32(0), Tag(reader.GetInt32(1))) : new TableVersion(0, Tag(0));
        }
        var rows = new List<Tuple<MembershipEntry, string>>();
        await using (var command = new NpgsqlCommand(
            "SELECT entry, etag, alive_at FROM cluster_members WHERE cluster_id = @c" + (key is null ? "" : " AND address = @a"), connection))
        {
            command.Parameters.AddWithValue("c", clusterId);
            if (key is not null) command.Parameters.AddWithValue("a", key.ToParsableString());
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var entry = serializer.Deserialize((byte[])reader[0]) ?? throw new InvalidDataException("A membership row holds no entry.");
                // The column wins over the time inside the entry, because UpdateIAmAlive writes
                // only the column.
                entry.IAmAliveTime = DateTime.SpecifyKind(reader.GetDateTime(2), DateTimeKind.Utc);
                rows.Add(Tuple.Create(entry, Tag(reader.GetInt32(1))));
            }
        }
        return new MembershipTableData(rows, version);
    }

    /// <summary>
    /// An address already present writes no row, so Change returns false and the version stays put.
    /// </summary>
    public Task<bool> InsertRow(MembershipEntry entry, TableVersion tableVersion) =>
        Change(tableVersion, """
            INSERT INTO cluster_members (cluster_id, address, status, etag, entry, alive_at)
            VALUES (@c, @a, @s, 0, @e, @alive) ON CONFLICT DO NOTHING
            """, entry, null);

    /// <summary>
    /// A row read with tag "3" is written only while its etag is still 3, and then holds 4; a
    /// second writer still holding "3" gets false.
    /// </summary>
    public Task<bool> UpdateRow(MembershipEntry entry, string etag, TableVersion tableVersion) =>
        Change(tableVersion, """
            UPDATE cluster_members SET status = @s, etag = etag + 1, entry = @e, alive_at = @alive
            WHERE cluster_id = @c AND address = @a AND etag = @rowTag
            """, entry, etag);

    /// <summary>
    /// Leaves both etags alone, so frequent heartbeats do not invalidate tags other nodes have
    /// read. If the row is missing, nothing happens.
    /// </summary>
    public async Task UpdateIAmAlive(MembershipEntry entry)
    {
        await using var connection = await database.OpenConnectionAsync();
        await Execute(connection, "UPDATE cluster_members SET alive_at = @alive WHERE cluster_id = @c AND address = @a", c =>
        {
            c.Parameters.AddWithValue("c", clusterId);
            c.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            c.Parameters.AddWithValue("alive", entry.IAmAliveTime.ToUniversalTime());
        });
    }

    /// <summary>One row written and the table's version moved on, both or neither.</summary>
    async Task<bool> Change(TableVersion tableVersion, string rowSql, MembershipEntry entry, string? rowTag)
    {
        await using var connection = await database.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // This update locks the version row until the transaction ends. If two nodes both read tag
        // 7, the second waits, then finds 8 and matches nothing.
        var moved = await Execute(connection, "UPDATE cluster_version SET version = @v, etag = etag + 1 WHERE cluster_id = @c AND etag = @tag", c =>
        {
            c.Parameters.AddWithValue("c", clusterId);
            c.Parameters.AddWithValue("v", tableVersion.Version);
            c.Parameters.AddWithValue("tag", ParseTag(tableVersion.VersionEtag));
        });
        if (moved != 1) return false;
        var written = await Execute(connection, rowSql, c =>
        {
            c.Parameters.AddWithValue("c", clusterId);
            c.Parameters.AddWithValue("a", entry.SiloAddress.ToParsableString());
            c.Parameters.AddWithValue("s", (int)entry.Status);
            c.Parameters.AddWithValue("e", serializer.SerializeToArray(entry));
            // An entry with no heartbeat time counts as alive now; the default date would make it
            // look ancient.
            c.Parameters.AddWithValue("alive", (entry.IAmAliveTime == default ? DateTime.UtcNow : entry.IAmAliveTime).ToUniversalTime());
            if (rowTag is not null) c.Parameters.AddWithValue("rowTag", ParseTag(rowTag));
        });
        // Leaving without a commit rolls back the version update above.
        if (written != 1) return false;
        await transaction.CommitAsync();
        return true;
    }

    /// <summary>
    /// Returns the affected row count, which Change relies on. Npgsql runs the command in whatever
    /// transaction is open on the connection.
    /// </summary>
    static async Task<int> Execute(NpgsqlConnection connection, string sql, Action<NpgsqlCommand>? parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        parameters?.Invoke(command);
        return await command.ExecuteNonQueryAsync();
    }

    static string Tag(int etag) => etag.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A null or unreadable tag becomes -1, which matches no row as etags start at 0 and only rise,
    /// so the write is refused without an exception.
    /// </summary>
    static int ParseTag(string? etag) => int.TryParse(etag, NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag) ? tag : -1;
}
