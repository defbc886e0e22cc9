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

    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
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

    public async Task<bool> RegisterAsync(string deviceId, string name, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // Concurrent registrations of one device: the primary key lets exactly one insert through,
        // and only that one counts the new player in the score table.
        var order = await NextOrderAsync(connection, tx, ct);
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO players (device_id, name, coin, gem, score, tie_key, items, units, tiles, created_at) " +
            "VALUES (@d, @n, 0, 0, 0, @k, '[]', '[]', '[]', @t) ON CONFLICT (device_id) DO NOTHING", ct,
            ("@d", deviceId), ("@n", name), ("@k", -order), ("@t", now.ToUnixTimeMilliseconds()));
        if (inserted == 1) await AddToScoreAsync(connection, tx, 0, 1, ct);
        await tx.CommitAsync(ct);
        return inserted == 1;
    }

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
            case 2: break;
            default: throw new ArgumentOutOfRangeException(nameof(currencyType));
        }

        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        if (await LockStandingAsync(connection, tx, deviceId, ct) is not var (oldScore, hidden))
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        // Sending the stage it already has changes nothing, and above all does not move the player
        // behind the others who reached that stage later.
        if (oldScore != amount)
        {
            var order = await NextOrderAsync(connection, tx, ct);
            await ExecAsync(connection, tx, "UPDATE players SET score = @s, tie_key = @k WHERE device_id = @d", ct,
                ("@s", amount), ("@k", -order), ("@d", deviceId));
            // Count rows are always touched in ascending score order, so two players moving past each
            // other cannot lock them in opposite orders. A player hidden from the leaderboard is in no count.
            if (hidden)
            {
                // Counted again when shown again, at the score it has then.
            }
            else if (oldScore < amount)
            {
                await AddToScoreAsync(connection, tx, oldScore, -1, ct);
                await AddToScoreAsync(connection, tx, amount, 1, ct);
            }
            else
            {
                await AddToScoreAsync(connection, tx, amount, 1, ct);
                await AddToScoreAsync(connection, tx, oldScore, -1, ct);
            }
        }
        await tx.CommitAsync(ct);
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

    public async Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(connection, ct);
        await using var me = Command(connection, tx,
            "SELECT name, score, tie_key, hidden FROM players WHERE device_id = @d", ("@d", deviceId));
        string name;
        long score, tie;
        await using (var reader = await me.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            name = reader.GetString(0);
            score = reader.GetInt64(1);
            tie = reader.GetInt64(2);
            // Hidden by an operator: the player is on nobody's list, their own included.
            if (reader.GetInt64(3) != 0) return [];
        }

        // The rank order is (score, tie_key) descending; these two walks of that index read only the
        // rows they return.
        var aboveRows = await ReadRowsAsync(connection, tx,
            "SELECT device_id, name, score FROM players WHERE (score, tie_key) > (@s, @k) AND hidden = 0 " +
            "ORDER BY score ASC, tie_key ASC LIMIT @n", ct, ("@s", score), ("@k", tie), ("@n", above));
        var belowRows = await ReadRowsAsync(connection, tx,
            "SELECT device_id, name, score FROM players WHERE (score, tie_key) < (@s, @k) AND hidden = 0 " +
            "ORDER BY score DESC, tie_key DESC LIMIT @n", ct, ("@s", score), ("@k", tie), ("@n", below));
        aboveRows.Reverse();
        var rows = new List<(string Device, string Name, long Score)>(aboveRows.Count + 1 + belowRows.Count);
        rows.AddRange(aboveRows);
        rows.Add((deviceId, name, score));
        rows.AddRange(belowRows);

        var top = rows[0].Score;
        var bottom = rows[^1].Score;
        var higher = Convert.ToInt64(await ScalarAsync(connection, tx,
            "SELECT COALESCE(SUM(players), 0) FROM score_counts WHERE score > @s", ct, ("@s", top)) ?? 0L,
            System.Globalization.CultureInfo.InvariantCulture);
        var counts = await ReadCountsAsync(connection, tx, bottom, top, ct);
        await tx.CommitAsync(ct);
        return Rank(rows, higher, counts);
    }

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
            if (!await reader.ReadAsync(ct)) return new GiftRedemption(GiftOutcome.NotFound, 0, 0);
            currency = reader.GetInt32(0);
            amount = reader.GetInt64(1);
            var expired = !reader.IsDBNull(2) && reader.GetInt64(2) <= now.ToUnixTimeMilliseconds();
            if (expired || !reader.IsDBNull(3)) return new GiftRedemption(GiftOutcome.NotFound, 0, 0);
        }
        var inserted = await ExecAsync(connection, tx,
            "INSERT INTO gift_redemptions (code, device_id, redeemed_at) VALUES (@c, @d, @t) " +
            "ON CONFLICT (code, device_id) DO NOTHING", ct,
            ("@c", code), ("@d", deviceId), ("@t", now.ToUnixTimeMilliseconds()));
        await tx.CommitAsync(ct);
        return new GiftRedemption(inserted == 1 ? GiftOutcome.Granted : GiftOutcome.AlreadyUsed, currency, amount);
    }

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
        var owner = inserted == 1
            ? deviceId
            : (string?)await ScalarAsync(connection, tx, "SELECT device_id FROM purchases WHERE order_id = @o", ct, ("@o", orderId));
        await tx.CommitAsync(ct);
        return owner == deviceId ? PurchaseClaim.Owned : PurchaseClaim.OwnedByOther;
    }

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

    public async Task<bool> RevokeGiftAsync(string code, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        var changed = await ExecAsync(connection, tx,
            "UPDATE gift_codes SET revoked_at = @t WHERE code = @c AND revoked_at IS NULL", ct,
            ("@t", now.ToUnixTimeMilliseconds()), ("@c", code));
        await tx.CommitAsync(ct);
        return changed == 1;
    }

    private async Task<bool> UpdateColumnAsync(string deviceId, string column, object value, CancellationToken ct)
    {
        // The column name is one of this class's own constants, never request input.
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        var changed = await ExecAsync(connection, null,
            "UPDATE players SET " + column + " = @v WHERE device_id = @d", ct, ("@v", value), ("@d", deviceId));
        return changed == 1;
    }

    private async Task<long> NextOrderAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) =>
        Convert.ToInt64(await ScalarAsync(connection, tx, NextOrderSql, ct), System.Globalization.CultureInfo.InvariantCulture);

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
    private static List<RankedRow> Rank(List<(string Device, string Name, long Score)> rows, long higher,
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

    private static async Task<List<(string Device, string Name, long Score)>> ReadRowsAsync(
        DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(connection, tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, string, long)>();
        while (await reader.ReadAsync(ct)) list.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        return list;
    }

    protected const string LoadPlayerSql = "SELECT name, coin, gem, score, items, units, tiles FROM players WHERE device_id = @d";

    protected static PlayerRecord ReadPlayer(string deviceId, DbDataReader reader) =>
        new(deviceId, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetString(4), reader.GetString(5), reader.GetString(6));

    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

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
        return value is DBNull ? null : value;
    }

    // The wire's own JSON of the list, so a login copies out exactly what a client reads.
    private static string ToJson<T>(IReadOnlyList<T> list, JsonTypeInfo<List<T>> type) => WireJson.Serialize(list as List<T> ?? [.. list], type);
}
