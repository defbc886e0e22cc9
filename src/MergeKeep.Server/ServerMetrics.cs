/*
 * Turns server events into running totals that a metrics collector can read. An event method maps
 * its event to a fixed slot number and adds to it, and the observable counters built in the
 * constructor sum that slot when a collector asks. The slot constants, the storage label array and
 * the two enums at the end are tied together by numeric position alone, so an entry added or moved
 * in one needs the matching change in the others.
 */
using System.Diagnostics.Metrics;
using MergeKeep.Server.Storage;

namespace MergeKeep.Server;

/// <summary>
/// The server's own counts, on the host's meter factory: registrations, logins, purchases, gift
/// redemptions, refusals by the rate limits, and the calls and time of each storage operation. Each
/// request adds to a slot of its own processor and the meter reads the sums only when collected, so
/// counting costs a few nanoseconds and no two cores ever contend for one count.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "MergeKeep.Server";

    /// <summary>The label of each <see cref="StorageOperation"/>, in its order.</summary>
    public static readonly string[] StorageOperations =
    [
        "ping", "register", "load_player", "set_items", "set_deck", "set_tiles", "set_name", "set_currency", "top", "around",
        "redeem_gift", "claim_purchase", "add_gift", "list_gifts", "revoke_gift", "record_refusal", "record_logins",
        "put_transfer_code", "claim_transfer", "is_moved",
    ];

    private const int Registrations = 0;
    private const int LoginsKnown = 1;
    private const int LoginsUnknown = 2;
    private const int PurchasesVerified = 3;
    private const int PurchasesRefused = 4;
    private const int GiftsGranted = 5;
    private const int GiftsUsed = 6;
    private const int GiftsWrong = 7;
    /// <summary>
    /// RateLimited reaches these three slots by adding the scope's number, so they must stay
    /// consecutive and in the order of RateLimitScope: Device is 1, hence slot 9.
    /// </summary>
    private const int LimitedAddress = 8;
    private const int LimitedDevice = 9;
    private const int LimitedSignIn = 10;
    /// <summary>
    /// One past the last fixed slot. From here each storage operation owns two neighbours, its
    /// calls and then its ticks; a new fixed count must push this number up or it would share a
    /// slot with ping.
    /// </summary>
    private const int FirstStorage = 11;

    private readonly StripedCounts _counts = new(FirstStorage + 2 * StorageOperations.Length);

    /// <summary>
    /// The callbacks report totals since this object was made, not changes since the last
    /// collection, as an observable counter expects.
    /// </summary>
    public ServerMetrics(IMeterFactory meters)
    {
        ArgumentNullException.ThrowIfNull(meters);
        var meter = meters.Create(MeterName);
        meter.CreateObservableCounter("mergekeep.registrations", () => _counts.Sum(Registrations), description: "New players registered");
        meter.CreateObservableCounter("mergekeep.logins", () => Tagged("result", (LoginsKnown, "known"), (LoginsUnknown, "unknown")),
            description: "Logins, by result (known or unknown device)");
        meter.CreateObservableCounter("mergekeep.purchases", () => Tagged("outcome", (PurchasesVerified, "verified"), (PurchasesRefused, "refused")),
            description: "Purchases, by outcome (verified or refused)");
        meter.CreateObservableCounter("mergekeep.gift_redemptions",
            () => Tagged("outcome", (GiftsGranted, "granted"), (GiftsUsed, "used"), (GiftsWrong, "wrong")),
            description: "Gift code redemptions, by outcome (granted, used, wrong)");
        meter.CreateObservableCounter("mergekeep.rate_limited",
            () => Tagged("scope", (LimitedAddress, "address"), (LimitedDevice, "device"), (LimitedSignIn, "signin")),
            description: "Requests refused by a rate limit, by scope");
        meter.CreateObservableCounter("mergekeep.storage.calls", () => StorageCounts(0), description: "Storage calls, by operation");
        meter.CreateObservableCounter("mergekeep.storage.time", () => StorageSeconds(), unit: "s",
            description: "Time spent in storage calls, by operation; divided by the calls, the mean latency");
    }

    public void Registered() => _counts.Add(Registrations, 1);

    public void LoggedIn(bool known) => _counts.Add(known ? LoginsKnown : LoginsUnknown, 1);

    public void Purchase(bool verified) => _counts.Add(verified ? PurchasesVerified : PurchasesRefused, 1);

    /// <summary>
    /// Any outcome other than Granted and AlreadyUsed lands in the "wrong" count, including one
    /// added to the enum later.
    /// </summary>
    public void GiftRedemption(GiftOutcome outcome) =>
        _counts.Add(outcome switch
        {
            GiftOutcome.Granted => GiftsGranted,
            GiftOutcome.AlreadyUsed => GiftsUsed,
            _ => GiftsWrong,
        }, 1);

    public void RateLimited(RateLimitScope scope) => _counts.Add(LimitedAddress + (int)scope, 1);

    /// <summary>One storage call that took <paramref name="ticks"/> Stopwatch ticks.</summary>
    public void Storage(StorageOperation operation, long ticks)
    {
        // SetDeck is 4, so its calls are in slot 11 + 8 = 19 and its ticks in slot 20. The two
        // adds are separate, so a collection between them sees the call without its time.
        _counts.Add(FirstStorage + 2 * (int)operation, 1);
        _counts.Add(FirstStorage + 2 * (int)operation + 1, ticks);
    }

    private IEnumerable<Measurement<long>> Tagged(string tag, params (int Slot, string Value)[] values)
    {
        foreach (var (slot, value) in values) yield return new Measurement<long>(_counts.Sum(slot), new KeyValuePair<string, object?>(tag, value));
    }

    private IEnumerable<Measurement<long>> StorageCounts(int offset)
    {
        for (var i = 0; i < StorageOperations.Length; i++)
            yield return new Measurement<long>(_counts.Sum(FirstStorage + 2 * i + offset), new KeyValuePair<string, object?>("operation", StorageOperations[i]));
    }

    private IEnumerable<Measurement<double>> StorageSeconds()
    {
        for (var i = 0; i < StorageOperations.Length; i++)
        {
            // Ticks are summed whole and divided once as double; a long division would drop every
            // fraction of a second.
            yield return new Measurement<double>((double)_counts.Sum(FirstStorage + 2 * i + 1) / System.Diagnostics.Stopwatch.Frequency,
                new KeyValuePair<string, object?>("operation", StorageOperations[i]));
        }
    }

    /// <summary>Counts kept per processor, each processor's on cache lines of its own; read by summing.</summary>
    private sealed class StripedCounts(int values)
    {
        private const int LineLongs = 8;
        /// <summary>
        /// Rounds up to whole groups of 8 longs (64 bytes) and adds one spare group, because the
        /// array need not start on a cache line boundary. For 51 values: 56 + 8 = 64.
        /// </summary>
        private readonly int _stride = (values + LineLongs - 1) / LineLongs * LineLongs + LineLongs;
        /// <summary>
        /// Repeats the stride expression since a field initializer cannot read another instance
        /// field; both must change together.
        /// </summary>
        private readonly long[] _slots = new long[((values + LineLongs - 1) / LineLongs * LineLongs + LineLongs) * Environment.ProcessorCount];

        public void Add(int index, long n)
        {
            // The remainder keeps the row inside the array should a processor id reach the
            // processor count. The thread may move to another core after this line, so the add
            // still has to be interlocked.
            var row = Thread.GetCurrentProcessorId() % Environment.ProcessorCount;
            Interlocked.Add(ref _slots[row * _stride + index], n);
        }

        public long Sum(int index)
        {
            long sum = 0;
            // Visits the same column in each processor's row. Adds may go on meanwhile, so the sum
            // is not a snapshot of one instant.
            for (var at = index; at < _slots.Length; at += _stride) sum += Interlocked.Read(ref _slots[at]);
            return sum;
        }
    }
}

/// <summary>Which limit refused a request.</summary>
public enum RateLimitScope
{
    Address,
    Device,
    SignIn,
}

/// <summary>The store's calls, as <see cref="ServerMetrics.StorageOperations"/> labels them.</summary>
public enum StorageOperation
{
    /// <summary>
    /// The numeric value picks both the slots and the label, so the order must match the label
    /// array.
    /// </summary>
    Ping,
    Register,
    LoadPlayer,
    SetItems,
    SetDeck,
    SetTiles,
    SetName,
    SetCurrency,
    Top,
    Around,
    RedeemGift,
    ClaimPurchase,
    AddGift,
    ListGifts,
    RevokeGift,
    RecordRefusal,
    RecordLogins,
    PutTransferCode,
    ClaimTransfer,
    /// <summary>
    /// Value 19, which takes slots 49 and 50, the last two of the 51.
    /// </summary>
    IsMoved,
}
