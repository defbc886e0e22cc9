/*
 * Builds the gift command tree and carries out its three verbs against the server's store. Command
 * wires each verb to an action that loads settings from its store flags and passes them on to
 * AddAsync, ListAsync or RevokeAsync. Each of these opens the store through OpenAsync, which also
 * migrates it, and disposes it when done. Bad input leaves as UsageException and work that fails
 * as CommandFailedException, so a caller must turn these into messages and exit codes.
 */
using System.CommandLine;
using System.Globalization;
using MergeKeep.Server.Storage;

namespace MergeKeep.Server.Commands;

/// <summary>
/// Adds, lists and revokes gift codes in a server's store: the SQLite file of a data directory (the
/// game's in-process server's too, while it runs) or the PostgreSQL database of the settings.
/// </summary>
public static class GiftCommand
{
    /// <summary>The gift command on its own, as the server program's is: "add", "list" or "revoke" and their flags.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TimeProvider? time = null)
    {
        var root = new System.CommandLine.RootCommand();
        var gift = Command(output, time ?? TimeProvider.System);
        root.Subcommands.Add(gift);
        // The verb's arguments are put behind "gift" so that they parse as they would under the
        // server program's root command.
        var parsed = root.Parse(["gift", .. args]);
        if (parsed.Errors.Count > 0) throw new UsageException(parsed.Errors[0].Message);
        // With the default handler off, exceptions thrown by the actions reach the caller instead
        // of being printed by the library.
        return await parsed.InvokeAsync(new System.CommandLine.InvocationConfiguration { Output = output, EnableDefaultExceptionHandler = false });
    }

    public static Command Command(TextWriter output, TimeProvider time)
    {
        var gift = new Command("gift", "Adds, lists and revokes gift codes in a server's store.");
        // Store flags alone still ask for the verb, not about the flags.
        new ServerCommandLine.StoreFlags().AddTo(gift);
        // The delegate type is spelled out because a lambda that only throws fits both the
        // overload that returns a value and the one that does not.
        gift.SetAction(new Func<ParseResult, int>(_ => throw new UsageException("gift needs add, list or revoke")));

        var addStore = new ServerCommandLine.StoreFlags();
        // All three arguments are optional to the parser, so that a short command line reaches the
        // validator below and gets one message with an example.
        var code = new Argument<string?>("CODE") { Description = "1 to 32 characters, case-sensitive", Arity = ArgumentArity.ZeroOrOne };
        var currency = new Argument<string?>("CURRENCY") { Description = "coin or gem", Arity = ArgumentArity.ZeroOrOne };
        var amount = new Argument<string?>("AMOUNT") { Description = "1 to 2147483647", Arity = ArgumentArity.ZeroOrOne };
        var expires = ServerCommandLine.Text("--expires", "when the code stops paying, e.g. 2027-01-31T00:00Z", "TIME");
        var days = ServerCommandLine.OptionalWhole("--days", "days from now the code stops paying", 1, 36500);
        var add = new Command("add", "Adds a code that pays AMOUNT coins or gems once to each player.") { code, currency, amount, expires, days };
        addStore.AddTo(add);
        add.Validators.Add(r =>
        {
            // Arguments fill from left to right, so a missing AMOUNT covers a missing CODE or
            // CURRENCY too. The action's null-forgiving reads of all three depend on this check.
            if (r.GetValue(amount) == null)
                r.AddError("gift add takes CODE CURRENCY AMOUNT, e.g. gift add WELCOME coin 500");
            if (r.GetValue(expires) != null && r.GetValue(days) != null)
                r.AddError("give --expires or --days, not both");
        });
        add.SetAction(async (r, _) =>
        {
            // The clock is read once, so the expiry check, the --days sum and the stored creation
            // time share the same instant.
            var now = time.GetUtcNow();
            // With --days 30 at 2027-01-01T10:00Z the code expires at 2027-01-31T10:00Z. With
            // neither flag, Expiry gets null and the code has no expiry.
            var expiry = r.GetValue(days) is { } n ? now.AddDays(n) : Expiry(r.GetValue(expires), now);
            return await AddAsync(addStore.Settings(r, Console.Error), r.GetValue(code)!, r.GetValue(currency)!, r.GetValue(amount)!, expiry, now, output);
        });

        var listStore = new ServerCommandLine.StoreFlags();
        var list = new Command("list", "Lists every code: what it pays, whether it still does, how often it was redeemed.");
        listStore.AddTo(list);
        list.SetAction((r, _) => ListAsync(listStore.Settings(r, Console.Error), time.GetUtcNow(), output));

        var revokeStore = new ServerCommandLine.StoreFlags();
        var revoked = new Argument<string>("CODE") { Description = "the code to stop" };
        var revoke = new Command("revoke", "Stops a code at once; players who redeemed it keep what it paid.") { revoked };
        revokeStore.AddTo(revoke);
        revoke.SetAction((r, _) => RevokeAsync(revokeStore.Settings(r, Console.Error), r.GetValue(revoked)!, time.GetUtcNow(), output));

        gift.Subcommands.Add(add);
        gift.Subcommands.Add(list);
        gift.Subcommands.Add(revoke);
        return gift;
    }

    private static async Task<int> AddAsync(ServerSettings settings, string code, string currencyWord, string amountText,
        DateTimeOffset? expires, DateTimeOffset now, TextWriter output)
    {
        // The words are checked before the store is opened, so a mistyped command does not create
        // or migrate a database.
        if (!GiftCodes.IsCode(code)) throw new UsageException("a code is 1 to 32 characters without spaces or control characters");
        if (!GiftCodes.TryCurrency(currencyWord, out var currency))
            throw new UsageException("the currency is coin or gem, not \"" + currencyWord + "\"");
        // NumberStyles.None takes digits only, so "+5", "1,000" and " 5" are refused. 2147483648
        // overflows an int and fails the same way.
        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            throw new UsageException("the amount is a whole number from 1 to 2147483647, not \"" + amountText + "\"");
        await using var store = await OpenAsync(settings, create: true);
        // The closing null and 0 start the code as not revoked and with no redemptions. A false
        // result means the code is already in the store, and nothing is reported as added.
        if (!await store.AddGiftAsync(new GiftCodeRecord(code, currency, amount, now, expires, null, 0)))
            throw new CommandFailedException("the code " + code + " exists already (gift list shows it)");
        await output.WriteLineAsync("added " + code + ": " + amount.ToString(CultureInfo.InvariantCulture) + " " +
            (currency == 0 ? "coins" : "gems") + (expires is { } e ? ", until " + Iso(e) : ", no expiry"));
        return 0;
    }

    private static async Task<int> ListAsync(ServerSettings settings, DateTimeOffset now, TextWriter output)
    {
        await using var store = await OpenAsync(settings, create: false);
        var gifts = await store.ListGiftsAsync();
        // An empty store is a success, with exit code 0 and no table header.
        if (gifts.Count == 0)
        {
            await output.WriteLineAsync("no gift codes");
            return 0;
        }
        // Negative widths align to the left. They must stay equal to those of the row format
        // below, or the columns drift apart.
        await output.WriteLineAsync($"{"code",-32}  {"pays",-16}  {"state",-8}  {"expires",-20}  redeemed");
        foreach (var g in gifts)
        {
            // Revoked wins over expired when both hold. A code whose expiry equals now already
            // counts as expired.
            var state = g.RevokedAt != null ? "revoked" : g.ExpiresAt is { } x && x <= now ? "expired" : "active";
            var pays = g.Amount.ToString(CultureInfo.InvariantCulture) + (g.Currency == 0 ? " coins" : " gems");
            var until = g.ExpiresAt is { } ex ? Iso(ex) : "-";
            await output.WriteLineAsync($"{g.Code,-32}  {pays,-16}  {state,-8}  {until,-20}  {g.Redemptions.ToString(CultureInfo.InvariantCulture)}");
        }
        return 0;
    }

    private static async Task<int> RevokeAsync(ServerSettings settings, string code, DateTimeOffset now, TextWriter output)
    {
        await using var store = await OpenAsync(settings, create: false);
        // A false result from the store becomes a failure with exit code 1, so a script can tell
        // that nothing was revoked.
        if (!await store.RevokeGiftAsync(code, now))
            throw new CommandFailedException("no active code " + code + " (gift list shows the codes)");
        await output.WriteLineAsync("revoked " + code);
        return 0;
    }

    private static DateTimeOffset? Expiry(string? text, DateTimeOffset now)
    {
        if (text == null) return null;
        // A time without an offset is read as UTC, not as the machine's local time. One with an
        // offset is converted on return: 2027-01-31T00:00+02:00 becomes 2027-01-30T22:00Z.
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            throw new UsageException("--expires takes a date and time such as 2027-01-31T00:00Z, not \"" + text + "\"");
        if (at <= now) throw new UsageException("--expires " + text + " is in the past");
        return at.ToUniversalTime();
    }

    /// <summary>
    /// Seconds are cut off, not rounded, so 10:15:59 prints as 10:15Z.
    /// </summary>
    private static string Iso(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-ddTHH:mm'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// The caller owns the returned store and must dispose it. The create flag matters only for
    /// SQLite; with PostgreSQL it is not looked at.
    /// </summary>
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
                // Without this check, listing or revoking with a wrong --data-dir would go on to
                // set up a new store there. The exception thrown is not among the types caught
                // below, so its message arrives unchanged.
                if (!create && !File.Exists(path))
                    throw new CommandFailedException("no server database in " + settings.DataDirectory +
                        " (give the server's --data-dir, or add a code first)");
                // The directory has to exist before SQLite can create its file in it.
                ServerSalt.CreatePrivateDirectory(settings.DataDirectory);
                var sqlite = new SqliteGameStore(path);
                // Write-ahead logging lets this process read while a running server writes to the
                // same file.
                await sqlite.EnableWalAsync();
                store = sqlite;
            }
            // Brings an older store to the current schema before the verb queries it, so even a
            // listing can change the database.
            await store.MigrateAsync();
            return store;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException("cannot open the server's store: " + e.Message);
        }
    }
}
