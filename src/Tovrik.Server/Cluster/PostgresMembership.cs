using System.Globalization;
using Npgsql;

namespace Tovrik.Server.Cluster;

/// <summary>
/// The tables through which the nodes of one cluster find each other (Orleans' ADO.NET clustering
/// on PostgreSQL), created on first start. The clustering provider reads its statements by key
/// from the <c>orleansquery</c> table and binds them by parameter name; it reads rows by column
/// name. These are this server's own statements over its own two tables.
/// </summary>
/// <remarks>
/// A membership change bumps the cluster's version row in the same statement that changes the
/// silo's row, and only when the version is the one the writer read: a writer that lost a race
/// changes nothing and sees false, as the provider expects.
/// </remarks>
public static class PostgresMembership
{
    /// <summary>The ADO.NET invariant name the clustering provider loads Npgsql by.</summary>
    public const string INVARIANT = "Npgsql";

    private const long SCHEMA_LOCK = 0x746F7672696B02;

    private const string RowColumns = """
        v.deployment_id AS "DeploymentId", m.address AS "Address", m.port AS "Port", m.generation AS "Generation",
        m.silo_name AS "SiloName", m.host_name AS "HostName", m.status AS "Status", m.proxy_port AS "ProxyPort",
        m.suspect_times AS "SuspectTimes", m.start_time AS "StartTime", m.i_am_alive_time AS "IAmAliveTime", v.version AS "Version"
        """;

    private static readonly (string Key, string Sql)[] s_ary_Queries =
    [
        ("InsertMembershipVersionKey", """
            WITH ins AS (INSERT INTO orleans_membership_version (deployment_id) VALUES (@DeploymentId)
                ON CONFLICT (deployment_id) DO NOTHING RETURNING 1)
            SELECT count(*)::int FROM ins
            """),
        ("InsertMembershipKey", """
            WITH bump AS (UPDATE orleans_membership_version SET version = version + 1, stamp = now()
                    WHERE deployment_id = @DeploymentId AND version = @Version RETURNING deployment_id),
                ins AS (INSERT INTO orleans_membership (deployment_id, address, port, generation, silo_name, host_name,
                        status, proxy_port, start_time, i_am_alive_time)
                    SELECT deployment_id, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                    FROM bump
                    ON CONFLICT (deployment_id, address, port, generation) DO NOTHING RETURNING 1)
            SELECT count(*)::int FROM ins
            """),
        ("UpdateMembershipKey", """
            WITH bump AS (UPDATE orleans_membership_version SET version = version + 1, stamp = now()
                    WHERE deployment_id = @DeploymentId AND version = @Version RETURNING deployment_id),
                up AS (UPDATE orleans_membership m SET status = @Status, suspect_times = @SuspectTimes, i_am_alive_time = @IAmAliveTime
                    FROM bump
                    WHERE m.deployment_id = bump.deployment_id AND m.address = @Address AND m.port = @Port AND m.generation = @Generation
                    RETURNING 1)
            SELECT count(*)::int FROM up
            """),
        ("UpdateIAmAlivetimeKey", """
            UPDATE orleans_membership SET i_am_alive_time = @IAmAliveTime
            WHERE deployment_id = @DeploymentId AND address = @Address AND port = @Port AND generation = @Generation
            """),
        ("MembershipReadRowKey", $"""
            SELECT {RowColumns}
            FROM orleans_membership_version v
                LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id
                    AND m.address = @Address AND m.port = @Port AND m.generation = @Generation
            WHERE v.deployment_id = @DeploymentId
            """),
        ("MembershipReadAllKey", $"""
            SELECT {RowColumns}
            FROM orleans_membership_version v LEFT JOIN orleans_membership m ON m.deployment_id = v.deployment_id
            WHERE v.deployment_id = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM orleans_membership WHERE deployment_id = @DeploymentId;
            DELETE FROM orleans_membership_version WHERE deployment_id = @DeploymentId
            """),
        ("GatewaysQueryKey", """
            SELECT address AS "Address", proxy_port AS "ProxyPort", generation AS "Generation"
            FROM orleans_membership
            WHERE deployment_id = @DeploymentId AND status = @Status AND proxy_port > 0
            """),
        // Only rows of silos declared dead (status 6) go, once they are older than the cut-off.
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM orleans_membership
            WHERE deployment_id = @DeploymentId AND i_am_alive_time < @IAmAliveTime AND status = 6
            """),
    ];

    /// <summary>Creates the membership tables when missing and writes the current statements.</summary>
    public static async Task EnsureAsync(NpgsqlDataSource source, CancellationToken ct)
    {
        await using NpgsqlConnection conn = await source.OpenConnectionAsync(ct);
        await using NpgsqlTransaction tx = await conn.BeginTransactionAsync(ct);
        await using (var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(" + SCHEMA_LOCK.ToString(CultureInfo.InvariantCulture) + ")", conn, tx))
            await cmd.ExecuteNonQueryAsync(ct);
        await using (var cmd = new NpgsqlCommand("""
            CREATE TABLE IF NOT EXISTS orleansquery (querykey VARCHAR(64) PRIMARY KEY, querytext TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS orleans_membership_version (
                deployment_id TEXT PRIMARY KEY, stamp TIMESTAMPTZ NOT NULL DEFAULT now(), version INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS orleans_membership (
                deployment_id TEXT NOT NULL REFERENCES orleans_membership_version (deployment_id),
                address TEXT NOT NULL, port INTEGER NOT NULL, generation INTEGER NOT NULL,
                silo_name TEXT NOT NULL, host_name TEXT NOT NULL, status INTEGER NOT NULL, proxy_port INTEGER,
                suspect_times TEXT, start_time TIMESTAMPTZ NOT NULL, i_am_alive_time TIMESTAMPTZ NOT NULL,
                PRIMARY KEY (deployment_id, address, port, generation));
            """, conn, tx))
            await cmd.ExecuteNonQueryAsync(ct);
        foreach ((string strKey, string strSql) in s_ary_Queries)
        {
            await using var cmd = new NpgsqlCommand(
                "INSERT INTO orleansquery (querykey, querytext) VALUES ($1, $2) ON CONFLICT (querykey) DO UPDATE SET querytext = EXCLUDED.querytext", conn, tx);
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = strKey });
            cmd.Parameters.Add(new NpgsqlParameter<string> { TypedValue = strSql });
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }
}
