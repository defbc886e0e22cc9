using System.Data.Common;

namespace MergeKeep.Server.Storage;

// Moving a player to another device: the one live code per device (only its hash is kept) and the
// claim, which copies the whole record in one transaction and leaves the old device marked as moved.
public abstract partial class SqlGameStore
{
    public async Task<bool> PutTransferCodeAsync(string deviceId, string codeHash, DateTimeOffset now, DateTimeOffset expiresAt,
        CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        var known = await ScalarAsync(connection, tx, "SELECT 1 FROM players WHERE device_id = @d" + LockRowSuffix, ct, ("@d", deviceId));
        if (known == null)
        {
            await tx.RollbackAsync(ct);
            return false;
        }
        // A new code replaces the device's earlier one, used or not: only the newest is ever good.
        await ExecAsync(connection, tx,
            "INSERT INTO transfer_codes (device_id, code_hash, created_at, expires_at, used_at, used_by) VALUES (@d, @h, @t, @e, NULL, NULL) " +
            "ON CONFLICT (device_id) DO UPDATE SET code_hash = excluded.code_hash, created_at = excluded.created_at, " +
            "expires_at = excluded.expires_at, used_at = NULL, used_by = NULL", ct,
            ("@d", deviceId), ("@h", codeHash), ("@t", now.ToUnixTimeMilliseconds()), ("@e", expiresAt.ToUnixTimeMilliseconds()));
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task<TransferClaim> ClaimTransferAsync(string deviceId, string codeHash, DateTimeOffset now, CancellationToken ct = default)
    {
        using var gate = await EnterWriteAsync(ct);
        await using var connection = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(connection, ct);
        // The code's row is locked first: of two claims at once the second waits here and then sees
        // the code used.
        string? source = null;
        var outcome = TransferOutcome.Wrong;
        await using (var find = Command(connection, tx,
            "SELECT device_id, expires_at, used_at FROM transfer_codes WHERE code_hash = @h" + LockRowSuffix, ("@h", codeHash)))
        await using (var reader = await find.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                source = reader.GetString(0);
                outcome = !reader.IsDBNull(2) ? TransferOutcome.Used
                    : reader.GetInt64(1) <= now.ToUnixTimeMilliseconds() ? TransferOutcome.Expired
                    : source == deviceId ? TransferOutcome.OwnCode
                    : TransferOutcome.Moved;
            }
        }
        if (outcome != TransferOutcome.Moved || source == null) return await Refused(tx, outcome, ct);

        // Both players' rows in one fixed order, so two claims between the same devices in opposite
        // directions cannot each hold one row and wait for the other.
        await ExecAsync(connection, tx,
            "SELECT device_id FROM players WHERE device_id IN (@s, @d) ORDER BY device_id" + LockRowSuffix, ct, ("@s", source), ("@d", deviceId));
        PlayerRecord? moved = null;
        long tie = 0, hidden = 0;
        await using (var read = Command(connection, tx,
            "SELECT name, coin, gem, score, items, units, tiles, tie_key, hidden FROM players WHERE device_id = @d" + LockRowSuffix, ("@d", source)))
        await using (var reader = await read.ExecuteReaderAsync(ct))
        {
            if (await reader.ReadAsync(ct))
            {
                moved = ReadPlayer(deviceId, reader);
                tie = reader.GetInt64(7);
                hidden = reader.GetInt64(8);
            }
        }
        // The code outlived its record (nothing else removes one): nothing to move.
        if (moved == null) return await Refused(tx, TransferOutcome.Wrong, ct);
        var target = await LockStandingAsync(connection, tx, deviceId, ct);

        (string, object?)[] values =
        [
            ("@d", deviceId), ("@n", moved.Name), ("@c", moved.Coin), ("@g", moved.Gem), ("@s", moved.Score), ("@k", tie),
            ("@i", moved.ItemsJson), ("@u", moved.UnitsJson), ("@l", moved.TilesJson), ("@h", hidden),
        ];
        if (target is not var (gone, targetHidden))
        {
            // The source's count moves with its row: the score table is left as it was. A record an
            // operator hid stays hidden (and uncounted) on its new device.
            await ExecAsync(connection, tx,
                "INSERT INTO players (device_id, name, coin, gem, score, tie_key, items, units, tiles, hidden, created_at) " +
                "VALUES (@d, @n, @c, @g, @s, @k, @i, @u, @l, @h, @t)", ct, [.. values, ("@t", now.ToUnixTimeMilliseconds())]);
        }
        else
        {
            // The target's own progress goes (out of the counts, unless it was hidden and so in none);
            // the source's row takes its place in the ranks (its tie key and its hidden flag with it).
            if (!targetHidden)
            {
                await AddToScoreAsync(connection, tx, gone, -1, ct);
                await AddToBucketAsync(connection, tx, gone, -1, ct);
            }
            await ExecAsync(connection, tx,
                "UPDATE players SET name = @n, coin = @c, gem = @g, score = @s, tie_key = @k, items = @i, units = @u, tiles = @l, hidden = @h " +
                "WHERE device_id = @d", ct, values);
        }
        await ExecAsync(connection, tx, "DELETE FROM players WHERE device_id = @s", ct, ("@s", source));
        await ExecAsync(connection, tx,
            "INSERT INTO moved_devices (device_id, moved_to, moved_at) VALUES (@s, @d, @t) " +
            "ON CONFLICT (device_id) DO UPDATE SET moved_to = excluded.moved_to, moved_at = excluded.moved_at", ct,
            ("@s", source), ("@d", deviceId), ("@t", now.ToUnixTimeMilliseconds()));
        await ExecAsync(connection, tx, "DELETE FROM moved_devices WHERE device_id = @d", ct, ("@d", deviceId));
        // Gifts stay redeemed on both devices (the old one starts again but must not be paid twice);
        // purchases belong to the record, so they go with it.
        await ExecAsync(connection, tx,
            "INSERT INTO gift_redemptions (code, device_id, redeemed_at) SELECT code, @d, redeemed_at FROM gift_redemptions " +
            "WHERE device_id = @s ON CONFLICT (code, device_id) DO NOTHING", ct, ("@d", deviceId), ("@s", source));
        await ExecAsync(connection, tx, "UPDATE purchases SET device_id = @d WHERE device_id = @s", ct, ("@d", deviceId), ("@s", source));
        // The moderation of the record goes with it, so its page still says why it is hidden.
        await ExecAsync(connection, tx, "UPDATE moderation_log SET device_id = @d WHERE device_id = @s", ct, ("@d", deviceId), ("@s", source));
        await ExecAsync(connection, tx, "UPDATE transfer_codes SET used_at = @t, used_by = @d WHERE code_hash = @h", ct,
            ("@t", now.ToUnixTimeMilliseconds()), ("@d", deviceId), ("@h", codeHash));
        // A live code of the target would now move the record it just received: it goes.
        await ExecAsync(connection, tx, "DELETE FROM transfer_codes WHERE device_id = @d AND used_at IS NULL", ct, ("@d", deviceId));
        await tx.CommitAsync(ct);
        return new TransferClaim(TransferOutcome.Moved, moved);
    }

    public async Task<bool> IsMovedAsync(string deviceId, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ScalarAsync(connection, null, "SELECT 1 FROM moved_devices WHERE device_id = @d", ct, ("@d", deviceId)) != null;
    }

    private static async Task<TransferClaim> Refused(DbTransaction tx, TransferOutcome outcome, CancellationToken ct)
    {
        await tx.RollbackAsync(ct);
        return new TransferClaim(outcome);
    }
}
