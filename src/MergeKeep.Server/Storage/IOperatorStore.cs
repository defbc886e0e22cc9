namespace MergeKeep.Server.Storage;

/// <summary>
/// What the operator console reads and changes: players found by name or device, their history, the
/// moderation that hides or renames them (each change with its audit row in the same transaction),
/// purchases credited and refused, who redeemed a gift code, and a few counts.
/// </summary>
public interface IOperatorStore
{
    /// <summary>Players whose device id is the text, or whose name contains it (letter case aside), highest stage first.</summary>
    Task<IReadOnlyList<PlayerSummary>> FindPlayersAsync(string text, int limit, CancellationToken ct = default);

    Task<PlayerDetails?> PlayerAsync(string deviceId, CancellationToken ct = default);

    /// <summary>False for an unknown device; a name it already has changes nothing and writes no audit row.</summary>
    Task<bool> RenameAsync(string deviceId, string name, ModerationNote note, CancellationToken ct = default);

    /// <summary>
    /// Takes the player off the leaderboard, or puts them back: the ranks of everyone else close up or
    /// open again in the same transaction. False for an unknown device.
    /// </summary>
    Task<bool> SetHiddenAsync(string deviceId, bool hidden, ModerationNote note, CancellationToken ct = default);

    /// <summary>Credited and refused purchases of an order id or of a device, newest first.</summary>
    Task<IReadOnlyList<PurchaseEntry>> FindPurchasesAsync(string orderOrDevice, int limit, CancellationToken ct = default);

    Task<IReadOnlyList<GiftRedeemer>> GiftRedemptionsAsync(string code, int limit, CancellationToken ct = default);

    /// <summary>Counts at <paramref name="now"/>; <see cref="StoreCounts.SeenSince"/> counts logins within <paramref name="seenWithin"/>.</summary>
    Task<StoreCounts> CountsAsync(DateTimeOffset now, TimeSpan seenWithin, CancellationToken ct = default);
}

/// <summary>Who made a moderation change, when, and why.</summary>
public sealed record ModerationNote(string Operator, string Reason, DateTimeOffset At);

public sealed record PlayerSummary(string DeviceId, string Name, long Score, bool Hidden, DateTimeOffset? LastLogin);

public sealed record PlayerDetails(
    PlayerRecord Player,
    bool Hidden,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastLogin,
    IReadOnlyList<PurchaseEntry> Purchases,
    IReadOnlyList<GiftUse> Gifts,
    IReadOnlyList<AuditEntry> Audit);

/// <summary>A purchase as the server saw it: credited (the order is the player's), or refused and why.</summary>
public sealed record PurchaseEntry(string? OrderId, string? Sku, string DeviceId, DateTimeOffset At, string? Refusal)
{
    public bool Credited => Refusal == null;
}

public sealed record GiftUse(string Code, int Currency, long Amount, DateTimeOffset At);

public sealed record GiftRedeemer(string DeviceId, string? Name, DateTimeOffset At);

public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string Detail, string Reason);

public sealed record StoreCounts(long Players, long Hidden, long SeenSince, long ActiveGifts, long Redemptions, long Purchases, long Refusals);
