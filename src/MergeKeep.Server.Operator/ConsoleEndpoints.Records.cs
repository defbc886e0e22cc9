/*
 * Renders the gift-code, purchase and leaderboard pages of the operator console and handles the
 * forms that add and revoke a gift code. A page handler first awaits its rows from _store or _ops,
 * then hands Page a synchronous callback that writes them into the frame. A form handler checks
 * the posted fields, writes through _store, and answers with a redirect to the gift list or a
 * Message page naming the problem. Map puts these handlers behind the operator filter, and the
 * POST ones behind the token filter too, so Operator(ctx) has a name by the time they run.
 */
using System.Globalization;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace MergeKeep.Server.Operator;

/// <summary>The console's gift codes, purchases and leaderboard pages.</summary>
public sealed partial class ConsoleEndpoints
{
    /// <summary>The leaderboard page shows this many rows, ranked as the game's answer ranks them.</summary>
    public const int LeaderboardRows = 100;

    private async Task<IResult> GiftsAsync(HttpContext ctx)
    {
        var gifts = await _store.ListGiftsAsync(ctx.RequestAborted);
        // Read once for the whole table, so that two codes with the same expiry cannot show
        // different states.
        var now = _time.GetUtcNow();
        return Page(ctx, "Gift codes", (h, csrf) =>
        {
            h.Raw("<h1>Gift codes</h1><form method=\"post\" action=\"").Text(Root + "/gifts/add").Raw("\" class=\"forms\">").Csrf(CsrfField, csrf)
                .Raw("<label>Code <input name=\"code\" required maxlength=\"32\"></label>")
                .Raw("<label>Amount <input name=\"amount\" type=\"number\" min=\"1\" max=\"2147483647\" required></label>")
                .Raw("<label>Currency <select name=\"currency\"><option value=\"coin\">coins</option><option value=\"gem\">gems</option></select></label>")
                .Raw("<label>Expires (UTC, optional) <input name=\"expires\" type=\"date\"></label>")
                .Raw("<button>Add</button></form>");
            if (gifts.Count == 0)
            {
                // The add form is already written by now, so an empty list still offers it. The
                // return leaves only this callback; Page then closes the document.
                h.Raw("<p>No gift codes yet.</p>");
                return;
            }
            h.Head("Code", "Pays", "State", "Added", "Expires", "Redeemed", "");
            foreach (var g in gifts.OrderByDescending(g => g.CreatedAt))
            {
                // Revocation wins over expiry, and the expiry instant itself already counts as
                // expired: a code that expires at 00:00 UTC reads "expired" at exactly 00:00. A
                // code with neither date stays active.
                var state = g.RevokedAt != null ? "revoked" : g.ExpiresAt is { } x && x <= now ? "expired" : "active";
                // The code is escaped for the query string, since a character such as & or # would
                // otherwise cut it short in the link.
                h.Raw("<tr><td>").Link(Root + "/gifts/redemptions?code=" + Html.Url(g.Code), g.Code).Raw("</td>")
                    .Cell(Html.N(g.Amount) + " " + GiftCodes.CurrencyName(g.Currency)).Cell(state).Cell(Html.When(g.CreatedAt))
                    .Cell(Html.When(g.ExpiresAt)).NumberCell(g.Redemptions).Raw("<td>");
                // Only an active code gets the button. The cell around it is opened and closed for
                // each row regardless, so that every row fills the seven columns of the heading.
                if (state == "active")
                {
                    h.Raw("<form method=\"post\" action=\"").Text(Root + "/gifts/revoke").Raw("\">").Csrf(CsrfField, csrf)
                        .Raw("<input type=\"hidden\" name=\"code\" value=\"").Text(g.Code).Raw("\"><button>Revoke</button></form>");
                }
                h.Raw("</td></tr>");
            }
            h.EndTable();
        });
    }

    private async Task<IResult> GiftRedemptionsAsync(HttpContext ctx)
    {
        var code = (string?)ctx.Request.Query["code"] ?? "";
        // A code that fails IsCode is not looked up and gets the same page as a code nobody has
        // redeemed. At most 500 redeemers are asked for.
        var redeemers = GiftCodes.IsCode(code) ? await _ops.GiftRedemptionsAsync(code, 500, ctx.RequestAborted) : [];
        return Page(ctx, "Gift code " + code, (h, _) =>
        {
            h.Raw("<h1>Gift code <bdi>").Text(code).Raw("</bdi></h1>");
            if (redeemers.Count == 0)
            {
                h.Raw("<p>Nobody has redeemed it.</p>");
                return;
            }
            h.Head("Player", "Device id", "Redeemed");
            // A redemption can outlive the player's name: a null name shows as "(gone)", and the
            // link still works from the device id.
            foreach (var r in redeemers)
                h.Raw("<tr><td>").Link(PlayerUrl(r.DeviceId), r.Name ?? "(gone)").Raw("</td>").Cell(r.DeviceId).Cell(Html.When(r.At)).Raw("</tr>");
            h.EndTable();
        });
    }

    /// <summary>
    /// Every check runs, but ??= keeps the first error, so the order of the checks decides the
    /// message: code "a b" with amount 0 reports the code, not the amount. Nothing is stored until
    /// all of them pass.
    /// </summary>
    private async Task<IResult> AddGiftAsync(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var code = ((string?)form["code"])?.Trim();
        string? error = null;
        if (!GiftCodes.IsCode(code)) error = "A code is 1 to 32 characters without spaces or control characters.";
        if (!GiftCodes.TryCurrency(form["currency"], out var currency)) error ??= "The currency is coins or gems.";
        // NumberStyles.None takes bare digits only, so "+5", " 5" and "1,000" fail. 2147483648
        // fails because it overflows an int, and "0" parses but is refused by the second test.
        if (!int.TryParse(form["amount"], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) || amount <= 0)
            error ??= "The amount is a whole number from 1 to 2147483647.";
        var now = _time.GetUtcNow();
        DateTimeOffset? expires = null;
        // A date field left blank is posted as an empty string, which leaves expires null: the
        // code then has no expiry.
        if ((string?)form["expires"] is { Length: > 0 } day)
        {
            // The day is read as midnight UTC at its start, whatever the server's own time zone.
            // At 09:00 UTC on 2027-01-31 that same date is therefore refused as past, while
            // 2027-02-01 lets the code run to the end of January.
            if (!DateTimeOffset.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                error ??= "The expiry is a date such as 2027-01-31.";
            else if (at <= now) error ??= "The expiry is in the past.";
            else expires = at.ToUniversalTime();
        }
        if (error != null) return Message(ctx, "Not added", error, StatusCodes.Status400BadRequest, Operator(ctx));
        // Whether the code is taken is learned from the result of the insert, not from a lookup
        // beforehand, which another request could overtake.
        if (!await _store.AddGiftAsync(new GiftCodeRecord(code!, currency, amount, now, expires, null, 0), ctx.RequestAborted))
            return Message(ctx, "Not added", "The code " + code + " exists already.", StatusCodes.Status409Conflict, Operator(ctx));
        // Redirecting after the POST means that reloading the page repeats a GET and not the add.
        return Results.Redirect(Root + "/gifts", permanent: false);
    }

    private async Task<IResult> RevokeGiftAsync(HttpContext ctx)
    {
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var code = (string?)form["code"];
        // A malformed code never reaches the store, and it shares its 404 with a code the store
        // declines to revoke. The code is not trimmed here, as the form on the gift list sends it
        // back exactly as listed.
        if (!GiftCodes.IsCode(code) || !await _store.RevokeGiftAsync(code!, _time.GetUtcNow(), ctx.RequestAborted))
            return Message(ctx, "Not revoked", "No active code " + code + ".", StatusCodes.Status404NotFound, Operator(ctx));
        return Results.Redirect(Root + "/gifts", permanent: false);
    }

    private async Task<IResult> PurchasesAsync(HttpContext ctx)
    {
        var q = ((string?)ctx.Request.Query["q"])?.Trim() ?? "";
        // An empty search, or one longer than 200 characters, skips the query. The long one then
        // shows the "no purchase" line, because found is empty while q is not.
        IReadOnlyList<PurchaseEntry> found = q.Length is > 0 and <= 200 ? await _ops.FindPurchasesAsync(q, 200, ctx.RequestAborted) : [];
        return Page(ctx, "Purchases", (h, _) =>
        {
            h.Raw("<h1>Purchases</h1><form method=\"get\" action=\"").Text(Root + "/purchases").Raw("\" class=\"search\">")
                .Raw("<label>Order id or device id <input name=\"q\" maxlength=\"200\" value=\"").Text(q).Raw("\" autofocus></label>")
                .Raw("<button>Find</button></form>");
            // The first visit has no search yet, so it shows the form alone and not a "nothing
            // found" line.
            if (q.Length == 0) return;
            if (found.Count == 0) h.Raw("<p>No purchase of that order or device reached the server.</p>");
            else PurchaseTable(h, found, showDevice: true);
        });
    }

    /// <summary>
    /// Shared with the player page, which passes showDevice: false because all its rows belong to
    /// one device. The flag must add the column to the heading and to the rows alike: five columns
    /// with it, four without.
    /// </summary>
    private static void PurchaseTable(Html h, IReadOnlyList<PurchaseEntry> purchases, bool showDevice)
    {
        if (purchases.Count == 0)
        {
            h.Raw("<p>None.</p>");
            return;
        }
        if (showDevice) h.Head("When", "Order id", "SKU", "Device id", "Outcome");
        else h.Head("When", "Order id", "SKU", "Outcome");
        foreach (var p in purchases)
        {
            h.Raw("<tr>").Cell(Html.When(p.At)).Cell(p.OrderId ?? "—").Cell(p.Sku ?? "—");
            if (showDevice) h.Raw("<td>").Link(PlayerUrl(p.DeviceId), p.DeviceId).Raw("</td>");
            // The outcome cell is written by hand because its class depends on the result; the
            // refusal text is used only when the purchase was not credited.
            h.Raw(p.Credited ? "<td class=\"ok\">" : "<td class=\"bad\">").Text(p.Credited ? "credited" : "refused: " + p.Refusal).Raw("</td></tr>");
        }
        h.EndTable();
    }

    private async Task<IResult> LeaderboardAsync(HttpContext ctx)
    {
        // Order and rank come from the store as they are; nothing is sorted or renumbered here.
        var rows = await _store.TopAsync(LeaderboardRows, ctx.RequestAborted);
        return Page(ctx, "Leaderboard", (h, _) =>
        {
            h.Raw("<h1>Leaderboard</h1><p>The top ").Text(Html.N(LeaderboardRows)).Raw(" as players see them; hidden players are left out.</p>");
            if (rows.Count == 0)
            {
                h.Raw("<p>Nobody yet.</p>");
                return;
            }
            h.Head("Rank", "Name", "Stage", "Device id");
            foreach (var r in rows)
                h.Raw("<tr>").NumberCell(r.Rank).Raw("<td>").Link(PlayerUrl(r.DeviceId), r.Name).Raw("</td>").NumberCell(r.Score).Cell(r.DeviceId).Raw("</tr>");
            h.EndTable();
        });
    }

    // Served from /admin/style.css: the policy allows styles from this server only, and no inline ones.
    private const string Stylesheet =
        """
        :root { color-scheme: light; --line: #d8dce3; --ink: #1d2330; --soft: #5b6475; --accent: #2855c5; }
        * { box-sizing: border-box; }
        body { margin: 0; font: 15px/1.45 "DejaVu Sans", "Noto Sans", "Vazirmatn", system-ui, sans-serif; color: var(--ink); background: #f6f7f9; }
        header { display: flex; flex-wrap: wrap; gap: 18px; align-items: center; padding: 10px 24px; background: #1f2a44; color: #fff; }
        header .brand { font-weight: bold; }
        header nav { display: flex; gap: 14px; flex: 1; }
        header a { color: #dfe7ff; text-decoration: none; }
        header a:hover { text-decoration: underline; }
        header .who { display: flex; gap: 8px; align-items: center; margin: 0; }
        main { padding: 16px 24px 40px; max-width: 1100px; }
        h1 { font-size: 22px; margin: 8px 0 14px; }
        h2 { font-size: 17px; margin: 22px 0 8px; }
        table { border-collapse: collapse; background: #fff; border: 1px solid var(--line); margin-bottom: 8px; }
        th, td { text-align: start; padding: 5px 10px; border-bottom: 1px solid var(--line); vertical-align: top; }
        thead th { background: #eef1f6; font-weight: 600; }
        table.facts th { color: var(--soft); font-weight: normal; width: 16em; }
        td.n { text-align: end; font-variant-numeric: tabular-nums; }
        td.ok { color: #17703a; }
        td.bad { color: #a3271d; }
        td form { margin: 0; }
        form.search, form.signin, div.forms, form.forms { display: flex; flex-wrap: wrap; gap: 10px 16px; align-items: end; margin-bottom: 14px; }
        form.signin { flex-direction: column; align-items: start; max-width: 22em; }
        div.forms form { display: flex; flex-wrap: wrap; gap: 10px; align-items: end; padding: 10px; background: #fff; border: 1px solid var(--line); }
        label { display: flex; flex-direction: column; font-size: 13px; color: var(--soft); gap: 3px; }
        input, select, button { font: inherit; padding: 4px 8px; }
        button { background: var(--accent); color: #fff; border: 0; border-radius: 3px; padding: 5px 12px; cursor: pointer; }
        header button { background: #3b4a70; }
        p.message { padding: 8px 12px; background: #fff4d6; border: 1px solid #ecd68d; }
        a { color: var(--accent); }
        """;
}
