using MergeKeep.Protocol;

namespace MergeKeep.Server.Storage;

/// <summary>
/// Everything the server keeps. Each call is one transaction, so a request either changes the
/// player as a whole or not at all, and every instance on one database sees the same state.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Brings the schema up to the newest version, which it returns; safe to run from several processes at once.</summary>
    Task<int> MigrateAsync(CancellationToken ct = default);

    Task<bool> PingAsync(CancellationToken ct = default);

    /// <summary>The schema version the store is at and the newest this build knows; throws where the store cannot say.</summary>
    Task<(int Applied, int Newest)> SchemaVersionAsync(CancellationToken ct = default);

    /// <summary>Creates the player unless the device is known; a known device keeps all its data.</summary>
    Task<bool> RegisterAsync(string deviceId, string name, DateTimeOffset now, CancellationToken ct = default);

    Task<PlayerRecord?> LoadPlayerAsync(string deviceId, CancellationToken ct = default);

    /// <summary>The upload calls answer false for a device that was never registered.</summary>
    Task<bool> SetItemsAsync(string deviceId, IReadOnlyList<UserItem> items, CancellationToken ct = default);

    Task<bool> SetDeckAsync(string deviceId, IReadOnlyList<UnitInfoHolder> deck, CancellationToken ct = default);

    Task<bool> SetTilesAsync(string deviceId, IReadOnlyList<UserTile> tiles, CancellationToken ct = default);

    Task<bool> SetNameAsync(string deviceId, string name, CancellationToken ct = default);

    /// <summary>0 coins, 1 gems, 2 the stage, which is also the leaderboard score.</summary>
    Task<bool> SetCurrencyAsync(string deviceId, int currencyType, long amount, CancellationToken ct = default);

    Task<IReadOnlyList<RankedRow>> TopAsync(int count, CancellationToken ct = default);

    /// <summary>Rows around the player in rank order, the player's own among them; null for an unknown device.</summary>
    Task<IReadOnlyList<RankedRow>?> AroundAsync(string deviceId, int above, int below, CancellationToken ct = default);

    Task<GiftRedemption> RedeemGiftAsync(string deviceId, string code, DateTimeOffset now, CancellationToken ct = default);

    Task<PurchaseClaim> ClaimPurchaseAsync(string deviceId, string orderId, string sku, DateTimeOffset now, CancellationToken ct = default);

    Task<bool> AddGiftAsync(GiftCodeRecord gift, CancellationToken ct = default);

    Task<IReadOnlyList<GiftCodeRecord>> ListGiftsAsync(CancellationToken ct = default);

    Task<bool> RevokeGiftAsync(string code, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>Keeps a refused purchase for the operator: the SKU and order id when the request had them.</summary>
    Task RecordPurchaseRefusalAsync(string deviceId, string? sku, string? orderId, string reason, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>The last login of each device (Unix milliseconds), written in one transaction.</summary>
    Task RecordLoginsAsync(IReadOnlyCollection<KeyValuePair<string, long>> seen, CancellationToken ct = default);

    /// <summary>Keeps the hash of the device's one live transfer code, replacing any earlier one; false for an unknown device.</summary>
    Task<bool> PutTransferCodeAsync(string deviceId, string codeHash, DateTimeOffset now, DateTimeOffset expiresAt, CancellationToken ct = default);

    /// <summary>Moves the record the code was made for onto <paramref name="deviceId"/>, all of it or nothing.</summary>
    Task<TransferClaim> ClaimTransferAsync(string deviceId, string codeHash, DateTimeOffset now, CancellationToken ct = default);

    /// <summary>True for a device whose record was moved to another and that has not registered since.</summary>
    Task<bool> IsMovedAsync(string deviceId, CancellationToken ct = default);
}

public enum TransferOutcome
{
    Moved,
    Wrong,
    Used,
    Expired,
    OwnCode,
}

/// <summary>A claim's outcome; <see cref="Player"/> is the moved record, now the claiming device's, when it moved.</summary>
public sealed record TransferClaim(TransferOutcome Outcome, PlayerRecord? Player = null);

/// <summary>
/// A stored player. The lists stay in the JSON the server itself wrote when they were uploaded (checked
/// and re-serialised then), so a login copies them out without parsing them again.
/// </summary>
public sealed record PlayerRecord(
    string DeviceId,
    string Name,
    long Coin,
    long Gem,
    long Score,
    string ItemsJson,
    string UnitsJson,
    string TilesJson);

public sealed record RankedRow(string DeviceId, string Name, long Score, long Rank);

public sealed record GiftCodeRecord(
    string Code,
    int Currency,
    long Amount,
    DateTimeOffset CreatedAt,
    DateTimeOffset? ExpiresAt,
    DateTimeOffset? RevokedAt,
    long Redemptions);

public enum GiftOutcome
{
    Granted,
    AlreadyUsed,
    NotFound,
}

public sealed record GiftRedemption(GiftOutcome Outcome, int Currency, long Amount);

public enum PurchaseClaim
{
    /// <summary>First redemption, or the same player again (a retry after a lost answer).</summary>
    Owned,
    /// <summary>Another player redeemed this order first.</summary>
    OwnedByOther,
}
