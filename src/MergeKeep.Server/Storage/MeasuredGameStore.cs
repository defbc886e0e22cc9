/*
 * Forwards store calls to the wrapped store and reports how long they took, leaving arguments,
 * results and exceptions as they are. A timed method reads the clock, starts the inner call and
 * hands both to Timed, which records at once if the task has already finished and otherwise leaves
 * that to Awaited. Calls without a result pass through Done first, so that the same generic path
 * serves them. Migration and the schema version go straight through, untimed. The wrapper keeps no
 * state between calls, so concurrent calls share only the inner store and the metrics.
 */
using System.Diagnostics;
using MergeKeep.Protocol;

namespace MergeKeep.Server.Storage;

/// <summary>A store that times every call of the one it wraps into <see cref="ServerMetrics.Storage"/>.</summary>
public sealed class MeasuredGameStore(IGameStore inner, ServerMetrics metrics) : IGameStore
{
    /// <summary>
    /// Calls made through this property skip the timing. The wrapper implements only IGameStore, so
    /// a cast to another interface of the wrapped store has to be made on this object.
    /// </summary>
    public IGameStore Inner => inner;

    public Task<int> MigrateAsync(CancellationToken ct = default) => inner.MigrateAsync(ct);

    public Task<(int Applied, int Newest)> SchemaVersionAsync(CancellationToken ct = default) => inner.SchemaVersionAsync(ct);

    /// <summary>
    /// If the inner method throws before it returns a task, Timed is never entered: the exception
    /// goes straight to the caller and no time is recorded.
    /// </summary>
    public Task<bool> PingAsync(CancellationToken ct = default) => Timed(Stopwatch.GetTimestamp(), StorageOperation.Ping, inner.PingAsync(ct));

    public Task<bool> RegisterAsync(string deviceId, string name, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.Register, inner.RegisterAsync(deviceId, name, now, ct));

    public Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.LoadPlayer, inner.LoadPlayerAsync(deviceId, ct));

    public Task<bool> SetItemsAsync(string deviceId, IReadOnlyList<UserItem> items, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.SetItems, inner.SetItemsAsync(deviceId, items, ct));

    public Task<bool> SetDeckAsync(string deviceId, IReadOnlyList<UnitInfoHolder> deck, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.SetDeck, inner.SetDeckAsync(deviceId, deck, ct));

    public Task<bool> SetTilesAsync(string deviceId, IReadOnlyList<UserTile> tiles, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.SetTiles, inner.SetTilesAsync(deviceId, tiles, ct));

    public Task<bool> SetNameAsync(string deviceId, string name, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.SetName, inner.SetNameAsync(deviceId, name, ct));

    public Task<bool> SetCurrencyAsync(string deviceId, int currencyType, long amount, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.SetCurrency, inner.SetCurrencyAsync(deviceId, currencyType, amount, ct));

    public Task<IReadOnlyList<RankedRow>> TopAsync(int count, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.Top, inner.TopAsync(count, ct));

    public Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.Around, inner.AroundAsync(deviceId, above, below, ct));

    /// <summary>
    /// Only the operation and the elapsed time reach the metrics, so a refused code counts the same
    /// as a granted one.
    /// </summary>
    public Task<GiftRedemption> RedeemGiftAsync(string deviceId, string code, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.RedeemGift, inner.RedeemGiftAsync(deviceId, code, now, ct));

    public Task<PurchaseClaim> ClaimPurchaseAsync(string deviceId, string orderId, string sku, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.ClaimPurchase, inner.ClaimPurchaseAsync(deviceId, orderId, sku, now, ct));

    public Task<bool> AddGiftAsync(GiftCodeRecord gift, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.AddGift, inner.AddGiftAsync(gift, ct));

    public Task<IReadOnlyList<GiftCodeRecord>> ListGiftsAsync(CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.ListGifts, inner.ListGiftsAsync(ct));

    public Task<bool> RevokeGiftAsync(string code, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.RevokeGift, inner.RevokeGiftAsync(code, now, ct));

    /// <summary>
    /// Timed needs a Task&lt;T&gt;, so Done supplies a bool; the caller sees a plain Task and the
    /// value is dropped.
    /// </summary>
    public Task RecordPurchaseRefusalAsync(string deviceId, string? sku, string? orderId, string reason, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.RecordRefusal, Done(inner.RecordPurchaseRefusalAsync(deviceId, sku, orderId, reason, now, ct)));

    public Task RecordLoginsAsync(IReadOnlyCollection<KeyValuePair<string, long>> seen, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.RecordLogins, Done(inner.RecordLoginsAsync(seen, ct)));

    public Task<bool> PutTransferCodeAsync(string deviceId, string codeHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.PutTransferCode, inner.PutTransferCodeAsync(deviceId, codeHash, now, expiresAt, ct));

    public Task<TransferClaim> ClaimTransferAsync(string deviceId, string codeHash, DateTimeOffset now, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.ClaimTransfer, inner.ClaimTransferAsync(deviceId, codeHash, now, ct));

    public Task<bool> IsMovedAsync(string deviceId, CancellationToken ct = default) =>
        Timed(Stopwatch.GetTimestamp(), StorageOperation.IsMoved, inner.IsMovedAsync(deviceId, ct));

    // The host that opened the store closes it; this wrapper owns nothing.
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    // The arguments run left to right, so the clock is read before the call starts.
    private Task<T> Timed<T>(long started, StorageOperation operation, Task<T> call)
    {
        // A task that is already complete skips the async state machine and is returned as the
        // same object. Complete includes faulted and cancelled, so those are recorded here too,
        // and the caller meets the exception when it awaits.
        if (!call.IsCompleted) return Awaited(started, operation, call);
        // The difference is in Stopwatch ticks, whose length depends on Stopwatch.Frequency, not
        // in TimeSpan ticks: at 1,000,000,000 per second, 2,500,000 ticks are 2.5 ms.
        metrics.Storage(operation, Stopwatch.GetTimestamp() - started);
        return call;
    }

    private async Task<T> Awaited<T>(long started, StorageOperation operation, Task<T> call)
    {
        try
        {
            // The await has to stay inside the try: returning the task directly would run the
            // finally block while the call was still pending.
            return await call;
        }
        finally
        {
            // Runs on success, failure and cancellation alike, and counts from before the inner
            // call began, so its synchronous part is included.
            metrics.Storage(operation, Stopwatch.GetTimestamp() - started);
        }
    }

    /// <summary>
    /// An inner task that has already finished makes this one finish synchronously too, so Timed
    /// still takes its short path.
    /// </summary>
    private static async Task<bool> Done(Task call)
    {
        // Awaiting first passes a failure or cancellation on to the returned task; true only means
        // that the call completed.
        await call;
        return true;
    }
}
