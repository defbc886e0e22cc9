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
        _loginReaders = new ThreadLocal<LoginReader>(() => new LoginReader(_connectionString), trackAllValues: true);
    }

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
        OperatorTables("INTEGER PRIMARY KEY AUTOINCREMENT", "INTEGER"),
    ];

    // Logins are the most frequent request. Each worker thread keeps a connection with the query
    // prepared once, which spares SQLite parsing it again on every request and the threads handing
    // connections to each other. The read runs to its end without awaiting, so it never changes thread.
    private readonly ThreadLocal<LoginReader> _loginReaders;

    private sealed class LoginReader : IDisposable
    {
        public LoginReader(string connectionString)
        {
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            Command = Connection.CreateCommand();
            Command.CommandText = LoadPlayerSql;
            Device = Command.Parameters.Add("@d", SqliteType.Text);
            Command.Prepare();
        }

        public SqliteConnection Connection { get; }
        public SqliteCommand Command { get; }
        public SqliteParameter Device { get; }

        public void Dispose()
        {
            Command.Dispose();
            Connection.Dispose();
        }
    }

    public override Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default)
    {
        var r = _loginReaders.Value!;
        r.Device.Value = deviceId;
        using var reader = r.Command.ExecuteReader();
        return Task.FromResult(reader.Read() ? ReadPlayer(deviceId, reader) : null);
    }

    public override ValueTask DisposeAsync()
    {
        foreach (var r in _loginReaders.Values) r.Dispose();
        _loginReaders.Dispose();
        _writer.Dispose();
        // Pooled connections keep the file open; a host that stops must let the directory go. Only
        // this file's pool: the program hosting the server may keep SQLite files of its own.
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        return ValueTask.CompletedTask;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        public void Dispose() => gate.Release();
    }
}
