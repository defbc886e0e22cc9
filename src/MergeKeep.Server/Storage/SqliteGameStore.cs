using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace MergeKeep.Server.Storage;

/// <summary>
/// The default store: one SQLite file in WAL mode, so readers never wait for the writer and a crash
/// loses no committed transaction.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    public const string FileName = "mergekeep-server.db";

    private readonly string _connectionString;

    // SQLite has one writer at a time. Inside the process a queue is fairer and far quicker than
    // letting writers collide and back off; other processes (the gift command) meet the busy timeout.
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteGameStore(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _readers = new ThreadLocal<ThreadReader>(() => new ThreadReader(_connectionString), trackAllValues: true);
        _uploads = new Lazy<SqliteGroupCommit>(() => new SqliteGroupCommit(_connectionString, EnterWriteAsync));
    }

    // Uploads (the columns of a player and the stage) are committed in groups; opened at the first
    // one, once the schema is there.
    private readonly Lazy<SqliteGroupCommit> _uploads;

    /// <summary>Uploads committed so far and the group transactions that held them.</summary>
    public (long Uploads, long Transactions) UploadCommits =>
        _uploads.IsValueCreated ? (_uploads.Value.Committed, _uploads.Value.Transactions) : (0, 0);

    protected override Task<bool> UpdateColumnAsync(string deviceId, string column, object value, CancellationToken ct) =>
        _uploads.Value.RunAsync(batch =>
        {
            var cmd = batch.Prepared(UpdateColumnSql(column), "@v", "@d");
            cmd.Parameters[0].Value = value;
            cmd.Parameters[1].Value = deviceId;
            return ValueTask.FromResult(cmd.ExecuteNonQuery() == 1);
        }, ct);

    protected override Task<bool> SetScoreAsync(string deviceId, long amount, CancellationToken ct) =>
        _uploads.Value.RunAsync(batch =>
            new ValueTask<bool>(SetScoreInAsync(batch.Connection, batch.Transaction, deviceId, amount, CancellationToken.None)), ct);

    public string Path { get; }

    public static SqliteGameStore InDirectory(string dataDirectory) =>
        new(System.IO.Path.Combine(dataDirectory, FileName));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock up front, so a read-then-write cannot
        // fail half-way when another process writes in between.
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    protected override string LockRowSuffix => "";

    protected override string NextOrderSql => "UPDATE counters SET value = value + 1 WHERE name = 'score_order' RETURNING value";

    protected override string? MigrationLockSql => null;

    protected override async ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        return new Release(_writer);
    }

    public async Task EnableWalAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // WAL is a property of the file and stays on once set; busy_timeout covers another process
        // (the gift command) holding the write lock for a moment.
        await ExecAsync(connection, null, "PRAGMA journal_mode=WAL", ct);
    }

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (device_id TEXT PRIMARY KEY, name TEXT NOT NULL, coin INTEGER NOT NULL, " +
            "gem INTEGER NOT NULL, score INTEGER NOT NULL, tie_key INTEGER NOT NULL, items TEXT NOT NULL, " +
            "units TEXT NOT NULL, tiles TEXT NOT NULL, created_at INTEGER NOT NULL)",
            "CREATE INDEX players_by_rank ON players (score, tie_key)",
            "CREATE TABLE score_counts (score INTEGER PRIMARY KEY, players INTEGER NOT NULL)",
            "CREATE TABLE counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL)",
            "INSERT INTO counters (name, value) VALUES ('score_order', 0)",
            "CREATE TABLE gift_codes (code TEXT PRIMARY KEY, currency INTEGER NOT NULL, amount INTEGER NOT NULL, " +
            "created_at INTEGER NOT NULL, expires_at INTEGER, revoked_at INTEGER)",
            "CREATE TABLE gift_redemptions (code TEXT NOT NULL, device_id TEXT NOT NULL, redeemed_at INTEGER NOT NULL, " +
            "PRIMARY KEY (code, device_id))",
            "CREATE TABLE purchases (order_id TEXT PRIMARY KEY, sku TEXT NOT NULL, device_id TEXT NOT NULL, " +
            "redeemed_at INTEGER NOT NULL)",
        ],
        [
            "CREATE TABLE transfer_codes (device_id TEXT PRIMARY KEY, code_hash TEXT NOT NULL UNIQUE, " +
            "created_at INTEGER NOT NULL, expires_at INTEGER NOT NULL, used_at INTEGER, used_by TEXT)",
            "CREATE TABLE moved_devices (device_id TEXT PRIMARY KEY, moved_to TEXT NOT NULL, moved_at INTEGER NOT NULL)",
        ],
        [
            // The rank order with the rows' device and name in it: near-me and the top read the index
            // alone, never the table.
            "CREATE INDEX players_by_rank_named ON players (score, tie_key, device_id, name)",
            "DROP INDEX players_by_rank",
            // Players per 32 scores, so the count of those above a player adds a few rows.
            "CREATE TABLE score_buckets (bucket INTEGER PRIMARY KEY, players INTEGER NOT NULL)",
            FillBucketsSql,
        ],
        [
            .. OperatorTables("INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER"),
            // The hidden flag goes into the rank index too, so the top and near-me still read the
            // index alone while they pass over hidden players.
            "CREATE INDEX players_by_rank_shown ON players (score, tie_key, device_id, name, hidden)",
            "DROP INDEX players_by_rank_named",
        ],
    ];

    // Logins are the most frequent request, near-me the dearest read. Each worker thread keeps a
    // connection with both queries prepared once, which spares SQLite parsing them again on every
    // request and the threads handing connections to each other. A read runs to its end without
    // awaiting, so it never changes thread.
    private readonly ThreadLocal<ThreadReader> _readers;

    /// <summary>How much of the file a reader maps; the system shares the pages between readers.</summary>
    public const long MapBytes = 1L << 30;

    private sealed class ThreadReader : IDisposable
    {
        public ThreadReader(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            using (var map = Connection.CreateCommand())
            {
                // Reads of pages the system already caches go through a memory map, not a read call
                // and a copy into this connection's own small cache each.
                map.CommandText = "PRAGMA mmap_size=" + MapBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
                map.ExecuteNonQuery();
            }
            Command = Connection.CreateCommand();
            Command.CommandText = LoadPlayerSql;
            Device = Command.Parameters.Add("@d", SqliteType.Text);
            Command.Prepare();
            // Near-me as prepared statements in one read transaction: the player's row, the walks of
            // the rank index up and down from its place (SQLite seeks an index from bound values
            // only, not from a subquery's), the players above the window and the counts inside it.
            Me = Prepare("SELECT name, score, tie_key, hidden FROM players WHERE device_id = @d", "@d");
            Up = Prepare("SELECT device_id, name, score FROM players WHERE (score, tie_key) > (@s, @k) AND hidden = 0 " +
                         "ORDER BY score ASC, tie_key ASC LIMIT @n", "@s", "@k", "@n");
            Down = Prepare("SELECT device_id, name, score FROM players WHERE (score, tie_key) < (@s, @k) AND hidden = 0 " +
                           "ORDER BY score DESC, tie_key DESC LIMIT @n", "@s", "@k", "@n");
            Higher = Prepare("SELECT " + HigherSql("@s"), "@s");
            Counts = Prepare("SELECT score, players FROM score_counts WHERE score > @lo AND score <= @hi ORDER BY score DESC", "@lo", "@hi");
            // The read transaction's own statements prepared too: a transaction object would parse
            // BEGIN and COMMIT again on every request.
            Begin = Prepare("BEGIN");
            Commit = Prepare("COMMIT");
            Rollback = Prepare("ROLLBACK");
        }

        public SqliteCommand Begin { get; }
        public SqliteCommand Commit { get; }
        public SqliteCommand Rollback { get; }

        public SqliteConnection Connection { get; }
        public SqliteCommand Command { get; }
        public SqliteParameter Device { get; }
        public SqliteCommand Me { get; }
        public SqliteCommand Up { get; }
        public SqliteCommand Down { get; }
        public SqliteCommand Higher { get; }
        public SqliteCommand Counts { get; }

        private SqliteCommand Prepare(string sql, params string[] parameters)
        {
            var cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
            cmd.Prepare();
            return cmd;
        }

        /// <summary>The command with its parameters set in order.</summary>
        public static SqliteCommand Bind(SqliteCommand cmd, params object[] values)
        {
            for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in new[] { Me, Up, Down, Higher, Counts, Begin, Commit, Rollback, Command }) cmd.Dispose();
            Connection.Dispose();
        }
    }

    public override Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default)
    {
        var r = _readers.Value!;
        r.Device.Value = deviceId;
        using var reader = r.Command.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadPlayer(deviceId, reader) : null);
    }

    public override Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default) =>
        Task.FromResult(Around(_readers.Value!, deviceId, above, below));

    private static IReadOnlyList<RankedRow>? Around(ThreadReader r, string deviceId, int above, int below)
    {
        r.Begin.ExecuteNonQuery();
        try
        {
            var result = AroundInTransaction(r, deviceId, above, below);
            r.Commit.ExecuteNonQuery();
            return result;
        }
        catch
        {
            r.Rollback.ExecuteNonQuery();
            throw;
        }
    }

    private static List<RankedRow>? AroundInTransaction(ThreadReader r, string deviceId, int above, int below)
    {
        var rows = new List<(string Device, string Name, long Score)>(above + 1 + below);
        long score, tie;
        using (var me = ThreadReader.Bind(r.Me, deviceId).ExecuteReader())
        {
            if (!me.Read()) return null;
            // Hidden by an operator: the player is on nobody's list, their own included.
            if (me.GetInt64(3) != 0) return [];
            rows.Add((deviceId, me.GetString(0), score = me.GetInt64(1)));
            tie = me.GetInt64(2);
        }
        using (var up = ThreadReader.Bind(r.Up, score, tie, above).ExecuteReader())
            while (up.Read()) rows.Add((up.GetString(0), up.GetString(1), up.GetInt64(2)));
        rows.Reverse();
        using (var down = ThreadReader.Bind(r.Down, score, tie, below).ExecuteReader())
            while (down.Read()) rows.Add((down.GetString(0), down.GetString(1), down.GetInt64(2)));
        var higher = (long)ThreadReader.Bind(r.Higher, rows[0].Score).ExecuteScalar()!;
        var counts = new List<(long Score, long Players)>();
        using (var c = ThreadReader.Bind(r.Counts, rows[^1].Score, rows[0].Score).ExecuteReader())
            while (c.Read()) counts.Add((c.GetInt64(0), c.GetInt64(1)));
        return Rank(rows, higher, counts);
    }

    public override async ValueTask DisposeAsync()
    {
        if (_uploads.IsValueCreated) await _uploads.Value.DisposeAsync();
        foreach (var r in _readers.Values) r.Dispose();
        _readers.Dispose();
        _writer.Dispose();
        // Pooled connections keep the file open; a host that stops must let the directory go. Only
        // this file's pool: the program hosting the server may keep SQLite files of its own.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
