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

    /// <summary>Whether SQLite keeps its memory statistics (and so takes one process-wide lock per allocation).</summary>
    public static bool MemoryStatistics { get; }

    static SqliteGameStore()
    {
        // SQLite counts every allocation under one lock shared by all its connections, which the
        // per-thread readers would otherwise take from every core at once; nothing here reads the
        // counts. It can only be switched off before SQLite first starts in the process; once it has
        // (a connection opened elsewhere first), it stays on and costs only speed.
        SQLitePCL.Batteries_V2.Init();
        MemoryStatistics = SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0) != SQLitePCL.raw.SQLITE_OK;
    }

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
            // The plans are made once from the statistics alone, never from the values bound: with
            // sample statistics (an ANALYZE of the file) SQLite would otherwise prepare the rank walks
            // anew every time their bound place changes, parsing and planning on every near-me.
            var planned = SQLitePCL.raw.sqlite3_db_config(Connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_ENABLE_QPSG, 1, out _);
            if (planned != SQLitePCL.raw.SQLITE_OK) throw new InvalidOperationException("SQLite refused a fixed query plan (" + planned + ")");
            Command = Connection.CreateCommand();
            Command.CommandText = LoadPlayerSql;
            Device = Command.Parameters.Add("@d", SqliteType.Text);
            Command.Prepare();
            // Near-me as prepared statements in one read transaction: the player's row, the walks of
            // the rank index up and down from its place (SQLite seeks an index from bound values
            // only, not from a subquery's), the players above the window and the counts inside it.
            // They go through SQLite's own calls, not the ADO.NET commands: a command's reader costs
            // more objects than the row it reads, the column names of its statement included.
            Me = new RawStatement(Connection, "SELECT name, score, tie_key, hidden FROM players WHERE device_id = ?1");
            Up = new RawStatement(Connection, "SELECT device_id, name, score FROM players WHERE (score, tie_key) > (?1, ?2) AND hidden = 0 " +
                                              "ORDER BY score ASC, tie_key ASC LIMIT ?3");
            Down = new RawStatement(Connection, "SELECT device_id, name, score FROM players WHERE (score, tie_key) < (?1, ?2) AND hidden = 0 " +
                                                "ORDER BY score DESC, tie_key DESC LIMIT ?3");
            Higher = new RawStatement(Connection, "SELECT " + HigherSql("?1"));
            Counts = new RawStatement(Connection, "SELECT score, players FROM score_counts WHERE score > ?1 AND score <= ?2 ORDER BY score DESC");
            Begin = new RawStatement(Connection, "BEGIN");
            Commit = new RawStatement(Connection, "COMMIT");
            Rollback = new RawStatement(Connection, "ROLLBACK");
        }

        public RawStatement Begin { get; }
        public RawStatement Commit { get; }
        public RawStatement Rollback { get; }

        public SqliteConnection Connection { get; }
        public SqliteCommand Command { get; }
        public SqliteParameter Device { get; }
        public RawStatement Me { get; }
        public RawStatement Up { get; }
        public RawStatement Down { get; }
        public RawStatement Higher { get; }
        public RawStatement Counts { get; }

        public void Dispose()
        {
            foreach (var statement in new[] { Me, Up, Down, Higher, Counts, Begin, Commit, Rollback }) statement.Dispose();
            Command.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// A statement prepared once on a connection and stepped through SQLite's own interface: binding
    /// and reading cost no object but the strings read.
    /// </summary>
    private sealed class RawStatement : IDisposable
    {
        private readonly SQLitePCL.sqlite3 _db;
        private readonly SQLitePCL.sqlite3_stmt _statement;

        public RawStatement(SqliteConnection connection, string sql)
        {
            _db = connection.Handle!;
            Check(SQLitePCL.raw.sqlite3_prepare_v3(_db, sql, SQLitePCL.raw.SQLITE_PREPARE_PERSISTENT, out _statement, out _));
        }

        public RawStatement Bind(int index, long value)
        {
            Check(SQLitePCL.raw.sqlite3_bind_int64(_statement, index, value));
            return this;
        }

        public RawStatement Bind(int index, string text)
        {
            // Device ids are short ASCII: their UTF-8 fits on the stack (SQLite copies it).
            var bytes = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length);
            Span<byte> utf8 = bytes <= 512 ? stackalloc byte[bytes] : new byte[bytes];
            Check(SQLitePCL.raw.sqlite3_bind_text(_statement, index, utf8[..System.Text.Encoding.UTF8.GetBytes(text, utf8)]));
            return this;
        }

        /// <summary>The next row: true while there is one; the statement is reset at the end.</summary>
        public bool Step()
        {
            var rc = SQLitePCL.raw.sqlite3_step(_statement);
            if (rc == SQLitePCL.raw.SQLITE_ROW) return true;
            SQLitePCL.raw.sqlite3_reset(_statement);
            if (rc == SQLitePCL.raw.SQLITE_DONE) return false;
            SqliteException.ThrowExceptionForRC(rc, _db);
            return false;
        }

        /// <summary>Runs a statement that returns no rows.</summary>
        public void Run()
        {
            while (Step())
            {
            }
        }

        /// <summary>Leaves the statement ready for the next run when a read stops before its last row.</summary>
        public void Reset() => SQLitePCL.raw.sqlite3_reset(_statement);

        public long Int64(int column) => SQLitePCL.raw.sqlite3_column_int64(_statement, column);

        public string Text(int column) => SQLitePCL.raw.sqlite3_column_text(_statement, column).utf8_to_string();

        public void Dispose() => _statement.Dispose();

        private void Check(int rc)
        {
            if (rc != SQLitePCL.raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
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
        r.Begin.Run();
        try
        {
            var result = AroundInTransaction(r, deviceId, above, below);
            r.Commit.Run();
            return result;
        }
        catch
        {
            foreach (var statement in new[] { r.Me, r.Up, r.Down, r.Higher, r.Counts }) statement.Reset();
            r.Rollback.Run();
            throw;
        }
    }

    private static List<RankedRow>? AroundInTransaction(ThreadReader r, string deviceId, int above, int below)
    {
        var rows = new List<(string Device, string Name, long Score)>(above + 1 + below);
        long score, tie;
        var me = r.Me.Bind(1, deviceId);
        if (!me.Step()) return null;
        var hidden = me.Int64(3) != 0;
        score = me.Int64(1);
        tie = me.Int64(2);
        var name = hidden ? "" : me.Text(0);
        me.Reset();
        // Hidden by an operator: the player is on nobody's list, their own included.
        if (hidden) return [];
        rows.Add((deviceId, name, score));
        var up = r.Up.Bind(1, score).Bind(2, tie).Bind(3, above);
        while (up.Step()) rows.Add((up.Text(0), up.Text(1), up.Int64(2)));
        rows.Reverse();
        var down = r.Down.Bind(1, score).Bind(2, tie).Bind(3, below);
        while (down.Step()) rows.Add((down.Text(0), down.Text(1), down.Int64(2)));
        var higherStatement = r.Higher.Bind(1, rows[0].Score);
        if (!higherStatement.Step()) throw new InvalidOperationException("the count of players above gave no row");
        var higher = higherStatement.Int64(0);
        higherStatement.Reset();
        var counts = new List<(long Score, long Players)>();
        var c = r.Counts.Bind(1, rows[^1].Score).Bind(2, rows[0].Score);
        while (c.Step()) counts.Add((c.Int64(0), c.Int64(1)));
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
