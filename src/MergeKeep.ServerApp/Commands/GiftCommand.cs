using System.Globalization;
using MergeKeep.Server.Storage;

namespace MergeKeep.Server.Commands;

/// <summary>
/// Adds, lists and revokes gift codes in a server's store: the SQLite file of a data directory (the
/// game's in-process server's too, while it runs) or the PostgreSQL database of the settings.
/// </summary>
public static class GiftCommand
{
    public static async Task<int> RunAsync(string[] args, TextWriter output, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        var line = new CommandLine(args, ["data-dir", "settings", "expires", "days"]);
        if (line.Words.Count == 0) throw new UsageException("gift needs add, list or revoke");
        var verb = line.Words[0];
        var words = line.Words.Skip(1).ToList();
        var settings = line.Settings();
        var now = time.GetUtcNow();

        switch (verb)
        {
            case "add":
            {
                if (words.Count != 3) throw new UsageException("gift add takes CODE CURRENCY AMOUNT, e.g. gift add WELCOME coin 500");
                var code = words[0];
                if (!GiftCodes.IsCode(code)) throw new UsageException("a code is 1 to 32 characters without spaces or control characters");
                if (!GiftCodes.TryCurrency(words[1], out var currency))
                    throw new UsageException("the currency is coin or gem, not \"" + words[1] + "\"");
                if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
                    throw new UsageException("the amount is a whole number from 1 to 2147483647, not \"" + words[2] + "\"");
                var expires = Expiry(line, now);
                await using var store = await OpenAsync(settings, create: true);
                if (!await store.AddGiftAsync(new GiftCodeRecord(code, currency, amount, now, expires, null, 0)))
                    throw new CommandFailedException("the code " + code + " exists already (gift list shows it)");
                await output.WriteLineAsync("added " + code + ": " + amount.ToString(CultureInfo.InvariantCulture) + " " +
                    (currency == 0 ? "coins" : "gems") + (expires is { } e ? ", until " + Iso(e) : ", no expiry"));
                return 0;
            }
            case "list":
            {
                if (words.Count != 0) throw new UsageException("gift list takes no words");
                await using var store = await OpenAsync(settings, create: false);
                var gifts = await store.ListGiftsAsync();
                if (gifts.Count == 0)
                {
                    await output.WriteLineAsync("no gift codes");
                    return 0;
                }
                await output.WriteLineAsync($"{"code",-32}  {"pays",-16}  {"state",-8}  {"expires",-20}  redeemed");
                foreach (var g in gifts)
                {
                    var state = g.RevokedAt != null ? "revoked" : g.ExpiresAt is { } x && x <= now ? "expired" : "active";
                    var pays = g.Amount.ToString(CultureInfo.InvariantCulture) + (g.Currency == 0 ? " coins" : " gems");
                    var until = g.ExpiresAt is { } ex ? Iso(ex) : "-";
                    await output.WriteLineAsync($"{g.Code,-32}  {pays,-16}  {state,-8}  {until,-20}  {g.Redemptions.ToString(CultureInfo.InvariantCulture)}");
                }
                return 0;
            }
            case "revoke":
            {
                if (words.Count != 1) throw new UsageException("gift revoke takes the CODE");
                await using var store = await OpenAsync(settings, create: false);
                if (!await store.RevokeGiftAsync(words[0], now))
                    throw new CommandFailedException("no active code " + words[0] + " (gift list shows the codes)");
                await output.WriteLineAsync("revoked " + words[0]);
                return 0;
            }
            default:
                throw new UsageException("gift needs add, list or revoke, not \"" + verb + "\"");
        }
    }

    private static DateTimeOffset? Expiry(CommandLine line, DateTimeOffset now)
    {
        if (line.Has("expires") && line.Has("days")) throw new UsageException("give --expires or --days, not both");
        if (line["expires"] is { } text)
        {
            if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                throw new UsageException("--expires takes a date and time such as 2027-01-31T00:00Z, not \"" + text + "\"");
            if (at <= now) throw new UsageException("--expires " + text + " is in the past");
            return at.ToUniversalTime();
        }
        if (line.Has("days")) return now.AddDays(line.Int("days", 0, 1, 36500));
        return null;
    }

    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm'Z'", CultureInfo.InvariantCulture);

    private static async Task<IGameStore> OpenAsync(ServerSettings settings, bool create)
    {
        IGameStore store;
        try
        {
            if (settings.PostgresConnectionString != null)
            {
                store = new PostgresGameStore(settings.PostgresConnectionString);
            }
            else
            {
                var path = Path.Combine(settings.DataDirectory, SqliteGameStore.FileName);
                if (!create && !File.Exists(path))
                    throw new CommandFailedException("no server database in " + settings.DataDirectory +
                        " (give the server's --data-dir, or add a code first)");
                ServerSalt.CreatePrivateDirectory(settings.DataDirectory);
                var sqlite = new SqliteGameStore(path);
                await sqlite.EnableWalAsync();
                store = sqlite;
            }
            await store.MigrateAsync();
            return store;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException("cannot open the server's store: " + e.Message);
        }
    }
}
