using System.Data;
using System.Data.Common;
using System.Text.Json.Serialization.Metadata;
using MergeKeep.Protocol;

namespace MergeKeep.Server.Storage;

/// <summary>
/// The store over plain SQL shared by SQLite and PostgreSQL. Only the few places where the two differ
/// (opening, transaction kinds, row locks, the order counter, the schema's types) are left to the
/// subclasses. Every value reaches SQL as a parameter.
/// </summary>
public abstract partial class SqlGameStore : IGameStore
{
    /// <summary>
    /// The caller disposes what this returns at the end of its operation, so a subclass must hand
    /// out a connection nobody else is using.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>A transaction that will write; it must hold out other writers of the same rows.</summary>
    protected abstract ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct);

    /// <summary>A read-only transaction that sees one consistent snapshot.</summary>
    protected abstract ValueTask<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken ct);

    /// <summary>Appended to a SELECT of the player's row before it is changed.</summary>
    protected abstract string LockRowSuffix { get; }

    /// <summary>A query returning the next value of the counter that orders who reached a score first.</summary>
    protected abstract string NextOrderSql { get; }

    /// <summary>Run first inside the migration transaction so concurrent starts migrate once.</summary>
    protected abstract string? MigrationLockSql { get; }

    /// <summary>The schema's versions in order; each entry is the statements of one version.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Serialises writers inside one process where the database would make them spin.</summary>
    protected virtual ValueTask<IDisposable?> EnterWriteAsync(CancellationToken ct) => ValueTask.FromResult<IDisposable?>(null);

    public abstract ValueTask DisposeAsync();

    public async Task<int> MigrateAsync(CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        if (MigrationLockSql != null) await ExecAsync(connection, tx, MigrationLockSql, ct);
        await ExecAsync(connection, tx,
            "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
        var current = Convert.ToInt64(await ScalarAsync(connection, tx,
            "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        for (var version = (int)current + 1; version <= Migrations.Count; version++)
        {
            foreach (var statement in Migrations[version - 1])
                await ExecAsync(connection, tx, statement, ct);
            await ExecAsync(connection, tx, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)", ct,
                ("@v", version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }
        await tx.CommitAsync(ct);
        return Math.Max((int)current, Migrations.Count);
    }

    public async Task<(int Applied, int Newest)> SchemaVersionAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        var applied = await ScalarAsync(connection, null, "SELECT COALESCE(MAX(version), 0) FROM schema_migrations", ct);
        return (Convert.ToInt32(applied ?? 0L, System.Globalization.CultureInfo.InvariantCulture), Migrations.Count);
    }

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        // Only a database error turns into false; a cancelled call still throws to the caller.
        try
        {
            await using var connection = await OpenAsync(ct);
            await ScalarAsync(connection, null, "SELECT 1", ct);
            return true;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>The stage a new player starts at, in the game and on the leaderboard.</summary>
    public const long FirstStage = 1;

    public async Task<bool> RegisterAsync(string deviceId, string name, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Concurrent registrations of one device: the primary key lets exactly one insert through,
        // and only that one counts the new player in the score table. A new player stands at the
        // game's first stage, as the game itself shows it, until the first stage it sends.
        var order = await NextOrderAsync(connection, tx, ct);
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO players (device_id, name, coin, gem, score, tie_key, items, units, tiles, created_at) " +
            "VALUES (@d, @n, 0, 0, @s, @k, '[]', '[]', '[]', @t) ON CONFLICT (device_id) DO NOTHING", ct,
            ("@d", deviceId), ("@n", name), ("@s", FirstStage), ("@k", -order), ("@t", now.ToUnixTimeMilliseconds()));
        if (inserted == 1)
        {
            await AddToScoreAsync(connection, tx, FirstStage, 1, ct);
            await AddToBucketAsync(connection, tx, FirstStage, 1, ct);
            // A device whose progress went to another computer starts again here: no longer "moved".
            await ExecAsync(connection, tx, "DELETE FROM moved_devices WHERE device_id = @d", ct, ("@d", deviceId));
        }
        await tx.CommitAsync(ct);
        return inserted == 1;
    }

    /// <summary>
    /// One SELECT reads the whole row, so no explicit transaction is needed for a consistent
    /// player. Null means the device is unknown.
    /// </summary>
    public virtual async Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null, LoadPlayerSql, ("@d", deviceId));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? ReadPlayer(deviceId, reader) : null;
    }

    public Task<bool> SetItemsAsync(string deviceId, IReadOnlyList<UserItem> items, CancellationToken ct = default) =>
        UpdateColumnAsync(deviceId, "items", ToJson(items, WireJson.Context.ListUserItem), ct);

    public Task<bool> SetDeckAsync(string deviceId, IReadOnlyList<UnitInfoHolder> deck, CancellationToken ct = default) =>
        UpdateColumnAsync(deviceId, "units", ToJson(deck, WireJson.Context.ListUnitInfoHolder), ct);

    public Task<bool> SetTilesAsync(string deviceId, IReadOnlyList<UserTile> tiles, CancellationToken ct = default) =>
        UpdateColumnAsync(deviceId, "tiles", ToJson(tiles, WireJson.Context.ListUserTile), ct);

    public Task<bool> SetNameAsync(string deviceId, string name, CancellationToken ct = default) =>
        UpdateColumnAsync(deviceId, "name", name, ct);

    public async Task<bool> SetCurrencyAsync(string deviceId, int currencyType, long amount, CancellationToken ct = default)
    {
        switch (currencyType)
        {
            case 0: return await UpdateColumnAsync(deviceId, "coin", amount, ct);
            case 1: return await UpdateColumnAsync(deviceId, "gem", amount, ct);
            case 2: return await SetScoreAsync(deviceId, amount, ct);
            default: throw new ArgumentOutOfRangeException(nameof(currencyType));
        }
    }

    /// <summary>The stage upload in a transaction of its own.</summary>
    protected virtual async Task<bool> SetScoreAsync(string deviceId, long amount, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        var known = await SetScoreInAsync(connection, tx, deviceId, amount, ct);
        if (known) await tx.CommitAsync(ct);
        else await tx.RollbackAsync(ct);
        return known;
    }

    /// <summary>The stage upload inside a transaction the caller commits; an unknown device changes nothing.</summary>
    protected async Task<bool> SetScoreInAsync(DbConnection connection, DbTransaction tx, string deviceId, long amount, CancellationToken ct)
    {
        if (await LockStandingAsync(connection, tx, deviceId, ct) is not var (oldScore, hidden)) return false;
        // Sending the stage it already has changes nothing, and above all does not move the player
        // behind the others who reached that stage later.
        if (oldScore != amount)
        {
            var order = await NextOrderAsync(connection, tx, ct);
            await ExecAsync(connection, tx, "UPDATE players SET score = @s, tie_key = @k WHERE device_id = @d", ct,
                ("@s", amount), ("@k", -order), ("@d", deviceId));
            // A player hidden from the leaderboard is in no count and no bucket: counted again when
            // shown again, at the score it has then.
            if (hidden) return true;
            // Count rows are always touched in ascending score order, and the bucket rows after all
            // count rows, ascending too, so two players moving past each other cannot lock rows in
            // opposite orders.
            var (low, high) = oldScore < amount ? ((oldScore, -1L), (amount, 1L)) : ((amount, 1L), (oldScore, -1L));
            await AddToScoreAsync(connection, tx, low.Item1, low.Item2, ct);
            await AddToScoreAsync(connection, tx, high.Item1, high.Item2, ct);
            if (low.Item1 / ScoreBucket != high.Item1 / ScoreBucket)
            {
                await AddToBucketAsync(connection, tx, low.Item1, low.Item2, ct);
                await AddToBucketAsync(connection, tx, high.Item1, high.Item2, ct);
            }
        }
        return true;
    }

    public async Task<IReadOnlyList<RankedRow>> TopAsync(int count, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(connection, ct);
        var rows = await ReadRowsAsync(connection, tx,
            "SELECT device_id, name, score FROM players WHERE hidden = 0 ORDER BY score DESC, tie_key DESC LIMIT @n", ct, ("@n", count));
        if (rows.Count == 0)
        {
            await tx.CommitAsync(ct);
            return [];
        }
        var counts = await ReadCountsAsync(connection, tx, rows[^1].Score, long.MaxValue, ct);
        await tx.CommitAsync(ct);
        return Rank(rows, 0, counts);
    }

    public virtual async Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using (var cmd = Command(connection, null, AroundSql, ("@d", deviceId), ("@a", above), ("@b", below)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            var rows = new List<RankedRow>(above + 1 + below);
            while (await reader.ReadAsync(ct)) rows.Add(ReadRanked(reader));
            if (rows.Count > 0) return rows;
        }
        return await KnownAsync(connection, deviceId, ct) ? [] : null;
    }

    /// <summary>
    /// The rows around a player and their ranks in one statement, so one snapshot and one round trip:
    /// the two walks of the rank index (score, tie_key) from the player's place read only the rows
    /// they return, and a rank is 1 + the players above the window's top score + those between it and
    /// the row's own. No rows means the device is unknown or hidden by an operator (on nobody's list,
    /// its own included: <see cref="KnownAsync"/> tells the two apart). (SQLite seeks an index from bound values
    /// only, not from a subquery's, so its store reads the player's place first.)
    /// </summary>
    protected static readonly string AroundSql =
        "WITH me AS (SELECT score, tie_key FROM players WHERE device_id = @d AND hidden = 0), " +
        "up AS (SELECT device_id, name, score, tie_key FROM players WHERE (score, tie_key) > " +
        "((SELECT score FROM me), (SELECT tie_key FROM me)) AND hidden = 0 ORDER BY score ASC, tie_key ASC LIMIT @a), " +
        "down AS (SELECT device_id, name, score, tie_key FROM players WHERE (score, tie_key) < " +
        "((SELECT score FROM me), (SELECT tie_key FROM me)) AND hidden = 0 ORDER BY score DESC, tie_key DESC LIMIT @b), " +
        "win AS (SELECT * FROM up UNION ALL SELECT device_id, name, score, tie_key FROM players WHERE device_id = @d AND hidden = 0 " +
        "UNION ALL SELECT * FROM down), " +
        "top AS (SELECT MAX(score) AS score FROM win), " +
        "higher AS (SELECT " + HigherSql("(SELECT score FROM top)") + " AS n) " +
        "SELECT w.device_id, w.name, w.score, CAST(1 + higher.n + (SELECT COALESCE(SUM(c.players), 0) FROM score_counts c " +
        "WHERE c.score > w.score AND c.score <= (SELECT score FROM top)) AS BIGINT) FROM win w, higher " +
        "ORDER BY w.score DESC, w.tie_key DESC";

    /// <summary>Whether the device has a record at all; asked only when near-me found no rows.</summary>
    protected static async Task<bool> KnownAsync(DbConnection connection, string deviceId, CancellationToken ct) =>
        await ScalarAsync(connection, null, "SELECT 1 FROM players WHERE device_id = @d", ct, ("@d", deviceId)) != null;

    protected static RankedRow ReadRanked(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3));

    /// <summary>
    /// Records that the device used the code and reports what it is worth; the player's coin and
    /// gem columns are not changed here. Each device can use a code once, and different devices can
    /// use the same code.
    /// </summary>
    public async Task<GiftRedemption> RedeemGiftAsync(string deviceId, string code, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        await using var find = Command(connection, tx,
            "SELECT currency, amount, expires_at, revoked_at FROM gift_codes WHERE code = @c", ("@c", code));
        int currency;
        long amount;
        await using (var reader = await find.ExecuteReaderAsync(ct))
        {
            // Unknown, expired and revoked codes share one answer, so the caller cannot tell them
            // apart.
            if (!await reader.ReadAsync(ct)) return new GiftRedemption(GiftOutcome.NotFound, 0, 0);
            currency = reader.GetInt32(0);
            amount = reader.GetInt64(1);
            // The expiry moment itself is already too late: with an expiry of 1000, a call at 999
            // passes and one at 1000 does not. NULL means the code does not expire.
            var expired = !reader.IsDBNull(2) && reader.GetInt64(2) <= now.ToUnixTimeMilliseconds();
            if (expired || !reader.IsDBNull(3)) return new GiftRedemption(GiftOutcome.NotFound, 0, 0);
        }
        // The primary key on code and device decides, not a check beforehand, so two simultaneous
        // requests from one device yield one Granted and one AlreadyUsed.
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO gift_redemptions (code, device_id, redeemed_at) VALUES (@c, @d, @t) " +
            "ON CONFLICT (code, device_id) DO NOTHING", ct,
            ("@c", code), ("@d", deviceId), ("@t", now.ToUnixTimeMilliseconds()));
        await tx.CommitAsync(ct);
        // The currency and amount are filled in for AlreadyUsed too, so the caller must look at
        // the outcome before using them.
        return new GiftRedemption(inserted == 1 ? GiftOutcome.Granted : GiftOutcome.AlreadyUsed, currency, amount);
    }

    /// <summary>
    /// Ties an order to the first device that claims it. Repeating the claim from that device gives
    /// Owned again, which lets a client retry after losing the answer.
    /// </summary>
    public async Task<PurchaseClaim> ClaimPurchaseAsync(string deviceId, string orderId, string sku, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The order id is unique: of two players racing with one token, one insert wins.
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO purchases (order_id, sku, device_id, redeemed_at) VALUES (@o, @s, @d, @t) " +
            "ON CONFLICT (order_id) DO NOTHING", ct,
            ("@o", orderId), ("@s", sku), ("@d", deviceId), ("@t", now.ToUnixTimeMilliseconds()));
        // An insert that did nothing means the order already has a row, and its stored device
        // decides the outcome.
        var owner = inserted == 1
            ? deviceId
            : (string?)await ScalarAsync(connection, tx, "SELECT device_id FROM purchases WHERE order_id = @o", ct, ("@o", orderId));
        await tx.CommitAsync(ct);
        return owner == deviceId ? PurchaseClaim.Owned : PurchaseClaim.OwnedByOther;
    }

    /// <summary>
    /// False means the code is taken, and the existing row stays as it was; a revoked code still
    /// occupies its name. The record's RevokedAt and Redemptions are not stored: a new code starts
    /// unrevoked, and redemptions are counted from their own table.
    /// </summary>
    public async Task<bool> AddGiftAsync(GiftCodeRecord gift, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO gift_codes (code, currency, amount, created_at, expires_at, revoked_at) " +
            "VALUES (@c, @cur, @a, @t, @e, NULL) ON CONFLICT (code) DO NOTHING", ct,
            ("@c", gift.Code), ("@cur", gift.Currency), ("@a", gift.Amount),
            ("@t", gift.CreatedAt.ToUnixTimeMilliseconds()), ("@e", gift.ExpiresAt?.ToUnixTimeMilliseconds()));
        await tx.CommitAsync(ct);
        return inserted == 1;
    }

    public async Task<IReadOnlyList<GiftCodeRecord>> ListGiftsAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Counting in a subquery keeps codes nobody has redeemed in the list, with 0. The code
        // breaks ties between equal creation times, so the order is stable.
        await using var cmd = Command(connection, null,
            "SELECT g.code, g.currency, g.amount, g.created_at, g.expires_at, g.revoked_at, " +
            "(SELECT COUNT(*) FROM gift_redemptions r WHERE r.code = g.code) FROM gift_codes g ORDER BY g.created_at, g.code");
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<GiftCodeRecord>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new GiftCodeRecord(
                reader.GetString(0),
                reader.GetInt32(1),
                reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                reader.IsDBNull(4) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)),
                reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)),
                reader.GetInt64(6)));
        }
        return list;
    }

    /// <summary>
    /// Marks the row instead of deleting it, so the code still appears in the list with its
    /// redemptions.
    /// </summary>
    public async Task<bool> RevokeGiftAsync(string code, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The NULL condition keeps the first revocation time. A second revocation changes no row
        // and answers false, as an unknown code does.
        var changed = await ExecAsync(connection, tx,
            "UPDATE gift_codes SET revoked_at = @t WHERE code = @c AND revoked_at IS NULL", ct,
            ("@t", now.ToUnixTimeMilliseconds()), ("@c", code));
        await tx.CommitAsync(ct);
        return changed == 1;
    }

    protected virtual async Task<bool> UpdateColumnAsync(string deviceId, string column, object value, CancellationToken ct)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        var changed = await ExecAsync(connection, null, UpdateColumnSql(column), ct, ("@v", value), ("@d", deviceId));
        return changed == 1;
    }

    // The column name is one of this class's own constants, never request input.
    protected static string UpdateColumnSql(string column) => "UPDATE players SET " + column + " = @v WHERE device_id = @d";

    /// <summary>
    /// Only the order of the values matters, so gaps are harmless, such as the number spent when a
    /// known device registers again.
    /// </summary>
    private async Task<long> NextOrderAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(connection, tx, NextOrderSql, ct), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Scores per row of score_buckets. The players above a score are the buckets above its own plus
    /// the few count rows between it and its bucket's end, never every count row above it.
    /// </summary>
    protected const long ScoreBucket = 32;

    private static Task AddToBucketAsync(DbConnection connection, DbTransaction tx, long score, long delta, CancellationToken ct) =>
        ExecAsync(connection, tx,
            "INSERT INTO score_buckets (bucket, players) VALUES (@b, @n) " +
            "ON CONFLICT (bucket) DO UPDATE SET players = score_buckets.players + @n", ct, ("@b", score / ScoreBucket), ("@n", delta));

    /// <summary>The players with a score above <paramref name="score"/> (an SQL expression, used three times).</summary>
    protected static string HigherSql(string score) =>
        "(SELECT COALESCE(SUM(players), 0) FROM score_buckets WHERE bucket > " + score + " / " + Bucket + ") + " +
        "(SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE score > " + score + " AND score < (" + score + " / " + Bucket + " + 1) * " + Bucket + ")";

    private const string Bucket = "32";

    /// <summary>The bucket rows of the scores counted so far (the schema version that adds them, a bulk load).</summary>
    public const string FillBucketsSql =
        "INSERT INTO score_buckets (bucket, players) SELECT score / " + Bucket + ", SUM(players) FROM score_counts GROUP BY score / " + Bucket;

    /// <summary>
    /// The insert serves the first player to reach a score, the conflict branch everyone after: 3
    /// players and a delta of -1 leave 2. A score that falls to 0 keeps its row, which adds nothing
    /// to any rank. The caller must change the player's score in the same transaction.
    /// </summary>
    private static Task AddToScoreAsync(DbConnection connection, DbTransaction tx, long score, long delta, CancellationToken ct) =>
        ExecAsync(connection, tx,
            "INSERT INTO score_counts (score, players) VALUES (@s, @n) " +
            "ON CONFLICT (score) DO UPDATE SET players = score_counts.players + @n", ct, ("@s", score), ("@n", delta));

    /// <summary>Players per score for scores in (low, high], highest first.</summary>
    private static async Task<List<(long Score, long Players)>> ReadCountsAsync(
        DbConnection connection, DbTransaction tx, long low, long high, CancellationToken ct)
    {
        await using var cmd = Command(connection, tx,
            "SELECT score, players FROM score_counts WHERE score > @lo AND score <= @hi ORDER BY score DESC",
            ("@lo", low), ("@hi", high));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(long, long)>();
        while (await reader.ReadAsync(ct)) list.Add((reader.GetInt64(0), reader.GetInt64(1)));
        return list;
    }

    /// <summary>
    /// Rank = 1 + players with a higher score: <paramref name="higher"/> counts those above the first
    /// row's score, <paramref name="counts"/> those between the first and the last row's.
    /// </summary>
    protected static List<RankedRow> Rank(List<(string Device, string Name, long Score)> rows, long higher,
        List<(long Score, long Players)> counts)
    {
        var result = new List<RankedRow>(rows.Count);
        var next = 0;
        foreach (var row in rows)
        {
            while (next < counts.Count && counts[next].Score > row.Score)
            {
                higher += counts[next].Players;
                next++;
            }
            result.Add(new RankedRow(row.Device, row.Name, row.Score, higher + 1));
        }
        return result;
    }

    /// <summary>
    /// Reads by position, so the query must select device id, name and score in that order.
    /// </summary>
    private static async Task<List<(string Device, string Name, long Score)>> ReadRowsAsync(
        DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, string, long)>();
        while (await reader.ReadAsync(ct)) list.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    /// <summary>
    /// ReadPlayer takes these columns by position; reorder or extend the two together.
    /// </summary>
    protected const string LoadPlayerSql = "SELECT name, coin, gem, score, items, units, tiles FROM players WHERE device_id = @d";

    protected static PlayerRecord ReadPlayer(string deviceId, DbDataReader reader) =>
        new(deviceId, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6));

    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            // ADO.NET expects DBNull for a database NULL; a gift without an expiry arrives here as
            // null.
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, by which callers tell an insert that happened (1) from
    /// one skipped by ON CONFLICT DO NOTHING (0).
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct);
        // A missing row and a stored NULL both come out as null, so a caller that must tell them
        // apart needs a reader.
        return value is DBNull ? null : value;
    }

    // The wire's own JSON of the list, so a login copies out exactly what a client reads.
    private static string ToJson<T>(IReadOnlyList<T> list, JsonTypeInfo<List<T>> type) => WireJson.Serialize(list as List<T> ?? [.. list], type);
}
