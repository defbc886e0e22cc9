/*
 * Answers an operator's searches and player pages, lets an operator rename or hide a player, and
 * stores the logins and refused purchases those answers draw on. Both moderation calls follow one
 * order: enter the write gate, open a connection, begin a transaction, lock the player's row,
 * compare, change, write the audit entry, commit. Reads take no gate, and the player page runs its
 * queries inside one read transaction. The SQL is shared between stores, so what differs by
 * database comes from members a store overrides, such as LockRowSuffix. Times are stored as Unix
 * milliseconds and the hidden flag as 0 or 1.
 */
using System.Data.Common;
using System.Globalization;

namespace MergeKeep.Server.Storage;

/// <summary>The operator's queries and moderation, and the records the game's requests leave for them.</summary>
public abstract partial class SqlGameStore : IOperatorStore
{
    /// <summary>
    /// The schema version that adds moderation (the hidden flag and its audit table), the last login and
    /// refused purchases; each store passes its own types for an id column and a whole number.
    /// </summary>
    protected static string[] OperatorTables(string idColumn, string integer) =>
    [
        "ALTER TABLE players ADD COLUMN hidden " + integer + " NOT NULL DEFAULT 0",
        "ALTER TABLE players ADD COLUMN last_login " + integer,
        "CREATE TABLE moderation_log (id " + idColumn + ", device_id TEXT NOT NULL, operator TEXT NOT NULL, " +
        "at " + integer + " NOT NULL, action TEXT NOT NULL, detail TEXT NOT NULL, reason TEXT NOT NULL)",
        "CREATE INDEX moderation_log_by_device ON moderation_log (device_id, id)",
        "CREATE TABLE purchase_refusals (id " + idColumn + ", device_id TEXT NOT NULL, sku TEXT, order_id TEXT, " +
        "reason TEXT NOT NULL, at " + integer + " NOT NULL)",
        "CREATE INDEX purchase_refusals_by_device ON purchase_refusals (device_id, id)",
        "CREATE INDEX purchase_refusals_by_order ON purchase_refusals (order_id)",
        "CREATE INDEX purchases_by_device ON purchases (device_id)",
        "CREATE INDEX gift_redemptions_by_device ON gift_redemptions (device_id)",
    ];

    /// <summary>
    /// A single insert, so it runs without an explicit transaction. The table has no unique key on
    /// the order, so an order refused twice leaves two rows, and sku and order id may both be null.
    /// </summary>
    public async Task RecordPurchaseRefusalAsync(string deviceId, string? sku, string? orderId, string reason, DateTimeOffset now,
        CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await ExecAsync(connection, null,
            "INSERT INTO purchase_refusals (device_id, sku, order_id, reason, at) VALUES (@d, @s, @o, @r, @t)", ct,
            ("@d", deviceId), ("@s", sku), ("@o", orderId), ("@r", reason), ("@t", now.ToUnixTimeMilliseconds()));
    }

    /// <summary>
    /// Writes a batch of device and login time pairs (Unix milliseconds) in one transaction, so a
    /// failure part way leaves none of them stored. An empty batch returns before taking the gate
    /// or a connection.
    /// </summary>
    public async Task RecordLoginsAsync(IReadOnlyCollection<KeyValuePair<string, long>> seen, CancellationToken ct = default)
    {
        if (seen.Count == 0) return;
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The time only moves forward: with 500 stored, a late 300 changes nothing and 700 is
        // written, so batches may arrive out of order or repeat a device. A device with no player
        // row matches nothing and is passed over.
        await using var cmd = Command(connection, tx,
            "UPDATE players SET last_login = @t WHERE device_id = @d AND (last_login IS NULL OR last_login < @t)",
            ("@t", 0L), ("@d", ""));
        foreach (var (device, at) in seen)
        {
            cmd.Parameters[0].Value = at;
            cmd.Parameters[1].Value = device;
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Matches the device id exactly and the name anywhere in it, ignoring case, with the highest
    /// rank first. Backslashes must be doubled before the other replacements, or those the later
    /// steps add would be doubled too: "50%_A" becomes "%50\%\_a%". Hidden players are found as
    /// well, with their flag set.
    /// </summary>
    public async Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // The text is a parameter and its LIKE wildcards are escaped: "%" finds a name with a percent sign.
        var pattern = "%" + text.ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal)
            .Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";
        await using var cmd = Command(connection, null,
            "SELECT device_id, name, score, hidden, last_login FROM players " +
            "WHERE device_id = @q OR LOWER(name) LIKE @p ESCAPE '\\' ORDER BY score DESC, tie_key DESC LIMIT @n",
            ("@q", text), ("@p", pattern), ("@n", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PlayerSummary>();
        while (await reader.ReadAsync(ct))
            list.Add(new PlayerSummary(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3) != 0, Time(reader, 4)));
        return list;
    }

    /// <summary>
    /// Builds the player's page from four queries in one read transaction, which on PostgreSQL is a
    /// single snapshot, so the parts agree with each other. Returns null for an unknown device.
    /// </summary>
    public async Task<PlayerDetails?> PlayerAsync(string deviceId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(connection, ct);
        PlayerRecord player;
        bool hidden;
        DateTimeOffset created;
        DateTimeOffset? lastLogin;
        await using (var cmd = Command(connection, tx,
            "SELECT name, coin, gem, score, items, units, tiles, hidden, created_at, last_login FROM players WHERE device_id = @d",
            ("@d", deviceId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) return null;
            // ReadPlayer takes the leading columns, name to tiles, in the order the claim of a
            // transfer also selects them. The extra columns must stay behind those, from 7 on. The
            // blocks here close each reader before the next query uses the same connection.
            player = ReadPlayer(deviceId, reader);
            hidden = reader.GetInt64(7) != 0;
            created = DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(8));
            lastLogin = Time(reader, 9);
        }
        var purchases = await PurchasesAsync(connection, tx, "device_id = @q", deviceId, 200, ct);

        var gifts = new List<GiftUse>();
        // An inner join: a redemption appears only while its code still has a row in gift_codes,
        // since currency and amount come from there.
        await using (var cmd = Command(connection, tx,
            "SELECT r.code, g.currency, g.amount, r.redeemed_at FROM gift_redemptions r JOIN gift_codes g ON g.code = r.code " +
            "WHERE r.device_id = @d ORDER BY r.redeemed_at DESC", ("@d", deviceId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
                gifts.Add(new GiftUse(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
        }

        // Sorted by id rather than by time, so entries with the same millisecond still come back
        // in a definite order.
        var audit = new List<AuditEntry>();
        await using (var cmd = Command(connection, tx,
            "SELECT at, operator, action, detail, reason FROM moderation_log WHERE device_id = @d ORDER BY id DESC", ("@d", deviceId)))
        await using (var reader = await cmd.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                audit.Add(new AuditEntry(DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(0)), reader.GetString(1),
                    reader.GetString(2), reader.GetString(3), reader.GetString(4)));
            }
        }
        await tx.CommitAsync(ct);
        return new PlayerDetails(player, hidden, created, lastLogin, purchases, gifts, audit);
    }

    /// <summary>
    /// Returns false only for an unknown device. A name equal to the current one gives true but
    /// writes neither the row nor an audit entry.
    /// </summary>
    public async Task<bool> RenameAsync(string deviceId, string name, ModerationNote note, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The name column is NOT NULL, so a null here can only mean that no row exists. The lock
        // keeps the old name true until the commit, so the audit text "old → new" matches what was
        // replaced.
        var old = (string?)await ScalarAsync(connection, tx, "SELECT name FROM players WHERE device_id = @d" + LockRowSuffix, ct, ("@d", deviceId));
        if (old == null)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        if (old != name)
        {
            await ExecAsync(connection, tx, "UPDATE players SET name = @n WHERE device_id = @d", ct, ("@n", name), ("@d", deviceId));
            await AuditAsync(connection, tx, deviceId, note, "rename", old + " → " + name, ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<bool> SetHiddenAsync(string deviceId, bool hidden, ModerationNote note, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The pattern fails on null, the unknown device, and otherwise unpacks the score and the
        // current flag for use below.
        if (await LockStandingAsync(connection, tx, deviceId, ct) is not var (score, was))
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        // This check keeps the counts right: hiding a player at score 70 takes one from that
        // score's count, and hiding the same player again must not take a second. Flag, count,
        // bucket and audit entry commit together or not at all.
        if (was != hidden)
        {
            await ExecAsync(connection, tx, "UPDATE players SET hidden = @h WHERE device_id = @d", ct, ("@h", hidden ? 1L : 0L), ("@d", deviceId));
            // The counts and their buckets hold only players on the leaderboard, so the ranks of the
            // others close up or open again.
            await AddToScoreAsync(connection, tx, score, hidden ? -1 : 1, ct);
            await AddToBucketAsync(connection, tx, score, hidden ? -1 : 1, ct);
            await AuditAsync(connection, tx, deviceId, note, hidden ? "hide" : "show",
                (hidden ? "hidden from the leaderboard at stage " : "shown on the leaderboard again at stage ") + score.ToString(CultureInfo.InvariantCulture), ct);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<IReadOnlyList<PurchaseEntry>> FindPurchasesAsync(string orderOrDevice, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(connection, ct);
        var list = await PurchasesAsync(connection, tx, "order_id = @q OR device_id = @q", orderOrDevice, limit, ct);
        await tx.CommitAsync(ct);
        return list;
    }

    /// <summary>
    /// The left join keeps redeemers who have no player row, with a null name. A device whose
    /// record was transferred away is such a case: its player row is deleted but its redemptions
    /// stay.
    /// </summary>
    public async Task<IReadOnlyList<GiftRedeemer>> GiftRedemptionsAsync(string code, int limit, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var cmd = Command(connection, null,
            "SELECT r.device_id, p.name, r.redeemed_at FROM gift_redemptions r LEFT JOIN players p ON p.device_id = r.device_id " +
            "WHERE r.code = @c ORDER BY r.redeemed_at DESC LIMIT @n", ("@c", code), ("@n", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<GiftRedeemer>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new GiftRedeemer(reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        }
        return list;
    }

    public async Task<StoreCounts> CountsAsync(DateTimeOffset now, TimeSpan seenWithin, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginReadAsync(connection, ct);
        await using var cmd = Command(connection, tx,
            "SELECT (SELECT COUNT(*) FROM players), (SELECT COUNT(*) FROM players WHERE hidden <> 0), " +
            "(SELECT COUNT(*) FROM players WHERE last_login >= @s), " +
            "(SELECT COUNT(*) FROM gift_codes WHERE revoked_at IS NULL AND (expires_at IS NULL OR expires_at > @now)), " +
            "(SELECT COUNT(*) FROM gift_redemptions), (SELECT COUNT(*) FROM purchases), (SELECT COUNT(*) FROM purchase_refusals)",
            ("@s", (now - seenWithin).ToUnixTimeMilliseconds()), ("@now", now.ToUnixTimeMilliseconds()));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        await reader.ReadAsync(ct);
        var counts = new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3),
            reader.GetInt64(4), reader.GetInt64(5), reader.GetInt64(6));
        // Closed before the commit because an open reader still occupies the connection.
        await reader.DisposeAsync();
        await tx.CommitAsync(ct);
        return counts;
    }

    private static async Task<List<PurchaseEntry>> PurchasesAsync(DbConnection connection, DbTransaction tx, string where, string value,
        int limit, CancellationToken ct)
    {
        // The where clause is one of this class's own constants; the value is a parameter.
        await using var cmd = Command(connection, tx,
            "SELECT order_id, sku, device_id, at, reason FROM (" +
            "SELECT order_id, sku, device_id, redeemed_at AS at, NULL AS reason FROM purchases WHERE " + where +
            " UNION ALL SELECT order_id, sku, device_id, at, reason FROM purchase_refusals WHERE " + where +
            ") AS seen ORDER BY at DESC LIMIT @n", ("@q", value), ("@n", limit));
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PurchaseEntry>();
        while (await reader.ReadAsync(ct))
        {
            list.Add(new PurchaseEntry(reader.IsDBNull(0) ? null : reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1),
                reader.GetString(2), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)), reader.IsDBNull(4) ? null : reader.GetString(4)));
        }
        return list;
    }

    /// <summary>The player's score and whether it is hidden, the row locked for the change that follows; null for an unknown device.</summary>
    private async Task<(long Score, bool Hidden)?> LockStandingAsync(DbConnection connection, DbTransaction tx, string deviceId, CancellationToken ct)
    {
        // The lock lasts until the caller's transaction ends, so the caller must already be in a
        // write transaction. The reader closes on return, leaving the connection free for the
        // caller's next statement.
        await using var find = Command(connection, tx, "SELECT score, hidden FROM players WHERE device_id = @d" + LockRowSuffix, ("@d", deviceId));
        await using var reader = await find.ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (reader.GetInt64(0), reader.GetInt64(1) != 0) : null;
    }

    /// <summary>
    /// Runs in the caller's transaction, so an entry exists only if its change was committed. The
    /// time and the operator come from the note, not from the clock here.
    /// </summary>
    private static Task AuditAsync(DbConnection connection, DbTransaction tx, string deviceId, ModerationNote note, string action,
        string detail, CancellationToken ct) =>
        ExecAsync(connection, tx,
            "INSERT INTO moderation_log (device_id, operator, at, action, detail, reason) VALUES (@d, @o, @t, @a, @x, @r)", ct,
            ("@d", deviceId), ("@o", note.Operator), ("@t", note.At.ToUnixTimeMilliseconds()), ("@a", action), ("@x", detail), ("@r", note.Reason));

    /// <summary>
    /// Keeps a null column as null, so a player with no recorded login is not shown with a date in
    /// 1970.
    /// </summary>
    private static DateTimeOffset? Time(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(column));
}
