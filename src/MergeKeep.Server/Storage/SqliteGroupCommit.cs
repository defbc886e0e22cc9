using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace MergeKeep.Server.Storage;

/// <summary>
/// The uploads of one SQLite store, committed together. Whatever arrives while a commit is being made
/// goes into the next transaction, so one commit, and the one flush of the log to disk it waits for,
/// serves every request that came in meanwhile. Each caller is answered only once the transaction that
/// holds its change has committed, so an answered upload is on disk exactly as if it had committed
/// alone. The writer keeps one connection with its statements prepared.
/// </summary>
internal sealed class SqliteGroupCommit : IAsyncDisposable
{
    /// <summary>At most this many uploads in one transaction, so other writers get their turn.</summary>
    public const int MaxBatch = 1024;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection _connection;
    private readonly Func<CancellationToken, ValueTask<IDisposable?>> _enterWrite;
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public SqliteGroupCommit(string connectionString, Func<CancellationToken, ValueTask<IDisposable?>> enterWrite)
    {
        _enterWrite = enterWrite;
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        using (var sync = _connection.CreateCommand())
        {
            // Every commit waits for the log to reach the disk: an answered upload survives a power
            // loss too. (FULL is also SQLite's own default; said here so nobody has to look it up.)
            sync.CommandText = "PRAGMA synchronous=FULL";
            sync.ExecuteNonQuery();
        }
        _loop = Task.Run(WriteLoopAsync);
    }

    /// <summary>Uploads committed together so far, and the transactions that held them (for the benchmark).</summary>
    public long Committed => Interlocked.Read(ref _committed);

    public long Transactions => Interlocked.Read(ref _transactions);

    private long _committed;
    private long _transactions;

    /// <summary>
    /// Runs <paramref name="work"/> inside the next group transaction and answers after its commit.
    /// The work runs on the writer's connection with nothing else of it in flight; it must leave the
    /// transaction as it would want it committed.
    /// </summary>
    public Task<bool> RunAsync(Func<Batch, ValueTask<bool>> work, CancellationToken ct)
    {
        // Once queued an upload goes ahead even if its caller stops waiting: it was asked for.
        ct.ThrowIfCancellationRequested();
        var job = new Job(work);
        if (!_jobs.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteGroupCommit));
        return job.Done.Task;
    }

    /// <summary>The batch's transaction as the work sees it.</summary>
    public sealed class Batch(SqliteGroupCommit owner)
    {
        public SqliteConnection Connection => owner._connection;

        public SqliteTransaction Transaction { get; internal set; } = null!;

        /// <summary>A statement prepared once on the writer's connection, its parameters named in order.</summary>
        public SqliteCommand Prepared(string sql, params string[] parameters)
        {
            if (!owner._prepared.TryGetValue(sql, out var cmd))
            {
                cmd = owner._connection.CreateCommand();
                cmd.CommandText = sql;
                foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
                cmd.Prepare();
                owner._prepared[sql] = cmd;
            }
            cmd.Transaction = Transaction;
            return cmd;
        }
    }

    private sealed class Job(Func<Batch, ValueTask<bool>> work)
    {
        public Func<Batch, ValueTask<bool>> Work { get; } = work;

        // The caller's continuation must not run on the writer, which has the next batch to commit.
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<Job>(MaxBatch);
        var results = new bool[MaxBatch];
        var context = new Batch(this);
        while (await _jobs.Reader.WaitToReadAsync())
        {
            while (batch.Count < MaxBatch && _jobs.Reader.TryRead(out var job)) batch.Add(job);
            using (await _enterWrite(CancellationToken.None))
            {
                try
                {
                    await RunTogetherAsync(batch, results, context);
                    for (var i = 0; i < batch.Count; i++) batch[i].Done.SetResult(results[i]);
                    Interlocked.Add(ref _committed, batch.Count);
                    Interlocked.Increment(ref _transactions);
                }
                catch (Exception) when (batch.Count > 1)
                {
                    // The transaction is rolled back; each upload goes again alone, so one that
                    // cannot be written fails only its own request.
                    foreach (var job in batch) await RunAloneAsync(job, context);
                }
                catch (Exception e)
                {
                    batch[0].Done.SetException(e);
                }
            }
            batch.Clear();
        }
    }

    private static async Task RunTogetherAsync(List<Job> batch, bool[] results, Batch context)
    {
        using var tx = context.Connection.BeginTransaction(deferred: false);
        context.Transaction = tx;
        for (var i = 0; i < batch.Count; i++) results[i] = await batch[i].Work(context);
        tx.Commit();
    }

    private async Task RunAloneAsync(Job job, Batch context)
    {
        try
        {
            bool result;
            using (var tx = context.Connection.BeginTransaction(deferred: false))
            {
                context.Transaction = tx;
                result = await job.Work(context);
                tx.Commit();
            }
            Interlocked.Increment(ref _committed);
            Interlocked.Increment(ref _transactions);
            job.Done.SetResult(result);
        }
        catch (Exception e)
        {
            job.Done.SetException(e);
        }
    }

    /// <summary>Commits what is queued, then closes the writer's connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _loop;
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        _connection.Dispose();
    }
}
