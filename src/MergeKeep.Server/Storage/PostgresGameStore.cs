using System.Data;
using System.Data.Common;
using Npgsql;

namespace MergeKeep.Server.Storage;

/// <summary>
/// The store for more players than one machine serves: any number of server processes share one
/// database and answer alike, since nothing that matters lives in a process.
/// </summary>
public sealed class PostgresGameStore : SqlGameStore
{
    private readonly NpgsqlDataSource _source;

    /// <summary>Connections per server process unless the connection string says otherwise.</summary>
    public const int DefaultPoolSize = 32;

    public PostgresGameStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Npgsql's own default of 100 per process lets two instances exhaust PostgreSQL's default of
        // 100 connections and fail requests; a few dozen keep the database busy and leave room.
        if (!connectionString.Contains("pool size", StringComparison.OrdinalIgnoreCase)) builder.MaxPoolSize = DefaultPoolSize;
        PostgresTuning.Apply(builder, connectionString);
        _source = NpgsqlDataSource.Create(builder.ToString());
        _reads = PostgresTuning.ReadSource(builder, connectionString);
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct);

    protected override async ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        // Read committed plus an explicit row lock on the player: enough, since every change of a
        // count is an atomic increment.
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);

    protected override async ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        // One snapshot for the rows and the counts, so ranks never disagree with the rows shown.
        await ((NpgsqlConnection)connection).BeginTransactionAsync(IsolationLevel.RepeatableRead, ct);

    protected override string LockRowSuffix => " FOR UPDATE";

    protected override string NextOrderSql => "SELECT nextval('score_order')";

    // Any fixed key: only migrations take it, so two instances starting together migrate in turn.
    protected override string? MigrationLockSql => "SELECT pg_advisory_xact_lock(734129001)";

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (device_id TEXT PRIMARY KEY, name TEXT NOT NULL, coin BIGINT NOT NULL, " +
            "gem BIGINT NOT NULL, score BIGINT NOT NULL, tie_key BIGINT NOT NULL, items TEXT NOT NULL, " +
            "units TEXT NOT NULL, tiles TEXT NOT NULL, created_at BIGINT NOT NULL)",
            "CREATE INDEX players_by_rank ON players (score, tie_key)",
            "CREATE TABLE score_counts (score BIGINT PRIMARY KEY, players BIGINT NOT NULL)",
            "CREATE SEQUENCE score_order",
            "CREATE TABLE gift_codes (code TEXT PRIMARY KEY, currency INTEGER NOT NULL, amount BIGINT NOT NULL, " +
            "created_at BIGINT NOT NULL, expires_at BIGINT, revoked_at BIGINT)",
            "CREATE TABLE gift_redemptions (code TEXT NOT NULL, device_id TEXT NOT NULL, redeemed_at BIGINT NOT NULL, " +
            "PRIMARY KEY (code, device_id))",
            "CREATE TABLE purchases (order_id TEXT PRIMARY KEY, sku TEXT NOT NULL, device_id TEXT NOT NULL, " +
            "redeemed_at BIGINT NOT NULL)",
        ],
        [
            "CREATE TABLE transfer_codes (device_id TEXT PRIMARY KEY, code_hash TEXT NOT NULL UNIQUE, " +
            "created_at BIGINT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT, used_by TEXT)",
            "CREATE TABLE moved_devices (device_id TEXT PRIMARY KEY, moved_to TEXT NOT NULL, moved_at BIGINT NOT NULL)",
        ],
        [
            // Players per 32 scores, so the count of those above a player adds a few rows.
            "CREATE TABLE score_buckets (bucket BIGINT PRIMARY KEY, players BIGINT NOT NULL)",
            FillBucketsSql,
        ],
        OperatorTables("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", "BIGINT"),
    ];

    // Logins, the most frequent request, are one statement each: sent over the shared connections of
    // the read source, many in one write, with no connection to take from the pool and give back.
    private readonly NpgsqlDataSource _reads;

    public override async Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default)
    {
        await using var cmd = _reads.CreateCommand(LoadPlayerSql);
        cmd.Parameters.Add(new NpgsqlParameter<string>("d", deviceId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadPlayer(deviceId, reader) : null;
    }

    public override async Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default)
    {
        await using var cmd = _reads.CreateCommand(AroundSql);
        cmd.Parameters.Add(new NpgsqlParameter<string>("d", deviceId));
        cmd.Parameters.Add(new NpgsqlParameter<int>("a", above));
        cmd.Parameters.Add(new NpgsqlParameter<int>("b", below));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var rows = new List<RankedRow>(above + 1 + below);
        while (await reader.ReadAsync(ct)) rows.Add(ReadRanked(reader));
        if (rows.Count > 0) return rows;
        await using var connection = await OpenAsync(ct);
        return await KnownAsync(connection, deviceId, ct) ? [] : null;
    }

    public override async ValueTask DisposeAsync()
    {
        await _reads.DisposeAsync();
        await _source.DisposeAsync();
    }
}
