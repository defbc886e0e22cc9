/*
 * Runs the operator console: it registers the routes, checks who is asking, and renders the
 * overview, player and sign-in pages. A request under /admin passes GuardAsync first; all but the
 * stylesheet and sign-in then go through RequireOperatorAsync, which leaves the operator's name in
 * ctx.Items, and the other POST forms through RequireFormTokenAsync after it. Handlers load their
 * data, then build the whole answer in an Html buffer through Page, Message or SignInPage. One
 * instance serves all requests, so its fields hold only services, settings, limiters and the start
 * time, while anything about a single request stays in its HttpContext.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using MergeKeep.Protocol;
using MergeKeep.Server.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace MergeKeep.Server.Operator;

/// <summary>
/// The operator console's pages and forms under /admin. Pages are rendered here, with no script and
/// one stylesheet of our own; every form is a POST with an anti-forgery token, and every change of a
/// player is written with its audit row.
/// </summary>
public sealed partial class ConsoleEndpoints
{
    /// <summary>
    /// Routes, links, redirects and the session cookie's path are all built from this value.
    /// </summary>
    public const string Root = "/admin";
    public const string SessionCookie = "mk_console";
    public const string CsrfCookie = "mk_console_csrf";
    /// <summary>
    /// The antiforgery service looks for the token in the form field named by its own options, so
    /// those options must use this same name.
    /// </summary>
    public const string CsrfField = "csrf";
    /// <summary>
    /// The reason inputs repeat this limit as maxlength="200" and the error messages spell it out,
    /// as they do the 40 of the operator's name: change them together.
    /// </summary>
    public const int MaxReasonLength = 200;
    public const int MaxOperatorNameLength = 40;
    /// <summary>
    /// RequireOperatorAsync stores the signed-in name under this key in HttpContext.Items, and
    /// Operator reads it back.
    /// </summary>
    private const string OperatorKey = "mergekeep.operator";

    /// <summary>
    /// With default-src 'none' the browser refuses whatever is not listed, scripts and inline
    /// styles included. A page that needs another kind of resource must have it allowed here first.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private readonly IGameStore _store;
    private readonly IOperatorStore _ops;
    private readonly LoginLog _logins;
    private readonly ConsoleSessions _sessions;
    private readonly ServerMetrics _metrics;
    private readonly IAntiforgery _antiforgery;
    private readonly OperatorSettings _options;
    private readonly TimeProvider _time;
    private readonly RateLimiter _signInsPerAddress;
    private readonly RateLimiter _signInsAll;
    /// <summary>
    /// The moment this object was built, which the overview shows as "Up since".
    /// </summary>
    private readonly DateTimeOffset _started;

    public ConsoleEndpoints(IServiceProvider services, OperatorSettings options, ServerSettings settings, IAntiforgery antiforgery)
    {
        // GetRequiredService throws when a service is not registered, so a gap in the setup shows
        // when the console is built and not at the first request.
        _store = services.GetRequiredService<IGameStore>();
        _ops = services.GetRequiredService<IOperatorStore>();
        _logins = services.GetRequiredService<LoginLog>();
        _sessions = services.GetRequiredService<ConsoleSessions>();
        _metrics = services.GetRequiredService<ServerMetrics>();
        _antiforgery = antiforgery;
        _options = options;
        // Page times, audit times and the sign-in limiters all follow this one clock, so replacing
        // it in the settings moves them together.
        _time = settings.Time;
        // Each attempt derives a key on purpose slowly: per address, and for all addresses together
        // so that many addresses cannot keep the processor busy either.
        _signInsPerAddress = new RateLimiter(TimeSpan.FromMinutes(1), _time);
        _signInsAll = new RateLimiter(TimeSpan.FromMinutes(1), _time);
        _started = _time.GetUtcNow();
    }

    /// <summary>
    /// A new page belongs in the pages group, and a new action that changes something in the forms
    /// group: a route mapped straight on app gets neither the session check nor the token check.
    /// </summary>
    public void Map(WebApplication app)
    {
        // StartsWithSegments compares whole segments, so /admin and /admin/gifts pass through the
        // guard but /administrator does not. Requests the guard lets through rejoin the main
        // pipeline.
        app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments(Root), branch => branch.Use(GuardAsync));

        // The stylesheet and both sign-in routes stay outside the groups, because a visitor
        // without a session needs them to sign in.
        app.MapGet(Root + "/style.css", () => Results.Text(Stylesheet, "text/css; charset=utf-8")).ExcludeFromDescription();
        app.MapGet(Root + "/signin", (HttpContext ctx) => SignInPage(ctx, null, StatusCodes.Status200OK)).ExcludeFromDescription();
        app.MapPost(Root + "/signin", Handler(SignInAsync)).ExcludeFromDescription();

        var pages = app.MapGroup(Root).AddEndpointFilter(RequireOperatorAsync).ExcludeFromDescription();
        pages.MapGet("", Handler(OverviewAsync));
        pages.MapGet("/players", Handler(PlayersAsync));
        // The {device} segment is bound to the parameter of the same name, so the two must be
        // renamed together, here and in the form routes.
        pages.MapGet("/players/{device}", PlayerAsync);
        pages.MapGet("/gifts", Handler(GiftsAsync));
        pages.MapGet("/gifts/redemptions", Handler(GiftRedemptionsAsync));
        pages.MapGet("/purchases", Handler(PurchasesAsync));
        pages.MapGet("/leaderboard", Handler(LeaderboardAsync));

        // Filters run in the order they are added. The operator check goes first, so an ended
        // session is reported as such, and the token filter can already show the operator's name
        // in its refusal.
        var forms = app.MapGroup(Root).AddEndpointFilter(RequireOperatorAsync).AddEndpointFilter(RequireFormTokenAsync).ExcludeFromDescription();
        forms.MapPost("/signout", SignOut);
        forms.MapPost("/players/{device}/rename", RenameAsync);
        // The route fixes the new state, and nothing in the form can change it.
        forms.MapPost("/players/{device}/hide", (HttpContext ctx, string device) => SetHiddenAsync(ctx, device, true));
        forms.MapPost("/players/{device}/show", (HttpContext ctx, string device) => SetHiddenAsync(ctx, device, false));
        forms.MapPost("/gifts/add", Handler(AddGiftAsync));
        forms.MapPost("/gifts/revoke", Handler(RevokeGiftAsync));
    }

    // A handler of the context alone, which the route builder would otherwise take for a bare RequestDelegate.
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    /// <summary>
    /// Headers on every console answer, and plain http only from loopback: anywhere else the cookie
    /// and the password would cross the network in the clear.
    /// </summary>
    private static async Task GuardAsync(HttpContext ctx, RequestDelegate next)
    {
        // The headers are set before anything is written, since they cannot change once the
        // response has started; this way the 403 below carries them too.
        var headers = ctx.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        if (!ctx.Request.IsHttps && !IsLoopback(ctx.Connection.RemoteIpAddress))
        {
            ctx.Response.StatusCode = StatusCodes.Status403Forbidden;
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.WriteAsync("The console answers plain http on loopback only: reach it through https.");
            return;
        }
        await next(ctx);
    }

    /// <summary>
    /// An unknown remote address counts as not loopback, so plain http from it is refused.
    /// </summary>
    private static bool IsLoopback(IPAddress? address) => address != null && IPAddress.IsLoopback(address);

    /// <summary>
    /// Turns the session cookie into an operator's name, or ends the request. A missing cookie and
    /// a token without a session are treated alike.
    /// </summary>
    private async ValueTask<object?> RequireOperatorAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        var who = _sessions.Find(ctx.Request.Cookies[SessionCookie]);
        if (who == null)
        {
            // A page request can simply go to the sign-in form. A POST gets a 401 page instead,
            // because a redirect would silently drop what was typed and look as if it had been
            // carried out.
            return HttpMethods.IsGet(ctx.Request.Method)
                ? Results.Redirect(Root + "/signin", permanent: false)
                : Message(ctx, "Signed out", "Your session has ended; sign in again.", StatusCodes.Status401Unauthorized, null);
        }
        ctx.Items[OperatorKey] = who;
        return await next(context);
    }

    private async ValueTask<object?> RequireFormTokenAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        // The antiforgery service checks POST requests but passes GET unchecked, so a route that
        // changes something must not be mapped as a GET in this group. Handlers can read the form
        // again afterwards, because the request keeps the parsed form.
        if (!await _antiforgery.IsRequestValidAsync(ctx))
        {
            return Message(ctx, "Form refused", "This form did not come from this console, or it has expired: reload the page and send it again.",
                StatusCodes.Status400BadRequest, Operator(ctx));
        }
        return await next(context);
    }

    /// <summary>
    /// Null until RequireOperatorAsync has run, so the sign-in routes have no operator. Handlers in
    /// the two groups may rely on a name.
    /// </summary>
    private static string? Operator(HttpContext ctx) => ctx.Items[OperatorKey] as string;

    /// <summary>
    /// The checks go from cheap to costly: rate limits, form token, name, and only then the
    /// password with its slow key derivation.
    /// </summary>
    private async Task<IResult> SignInAsync(HttpContext ctx)
    {
        var from = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The address is tried first, and when it is over its limit the shared limiter is not
        // asked at all. With SignInsPerMinute at 5, one address gets 5 attempts a minute and all
        // addresses together 50. An attempt is counted before it is judged, so successful ones
        // count too. Requests without an address share the key "unknown".
        if (!_signInsPerAddress.TryAcquire(from, _options.SignInsPerMinute) || !_signInsAll.TryAcquire("all", _options.SignInsPerMinute * 10))
        {
            _metrics.RateLimited(RateLimitScope.SignIn);
            // Sixty seconds matches the one-minute window given to both limiters.
            ctx.Response.Headers.RetryAfter = "60";
            return SignInPage(ctx, "Too many attempts: wait a minute.", StatusCodes.Status429TooManyRequests);
        }
        if (!await _antiforgery.IsRequestValidAsync(ctx))
            return SignInPage(ctx, "The form expired: send it again.", StatusCodes.Status400BadRequest);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var name = ((string?)form["operator"])?.Trim();
        if (!IsPlainText(name, MaxOperatorNameLength))
            return SignInPage(ctx, "Give your name (up to 40 characters): it goes into the audit of every change you make.", StatusCodes.Status400BadRequest);
        if (!_options.Password!.Matches(form["password"]))
            return SignInPage(ctx, "Wrong password.", StatusCodes.Status401Unauthorized);

        // The browser gets only the token; the name stays in _sessions, where RequireOperatorAsync
        // finds it on each request. The cookie has no expiry date, so the browser keeps it for its
        // own session only.
        var token = _sessions.Open(name!);
        ctx.Response.Cookies.Append(SessionCookie, token, new CookieOptions
        {
            Path = Root,
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            // Plain http reaches the console from loopback only (see GuardAsync).
            Secure = ctx.Request.IsHttps,
            IsEssential = true,
        });
        return Results.Redirect(Root, permanent: false);
    }

    private IResult SignOut(HttpContext ctx)
    {
        // Deleting the cookie merely asks the browser to forget the token, so the session is
        // closed on the server as well.
        _sessions.Close(ctx.Request.Cookies[SessionCookie]);
        // The browser removes a cookie only when the path matches the one it was set with, so Path
        // must stay the same as in SignInAsync.
        ctx.Response.Cookies.Delete(SessionCookie, new CookieOptions { Path = Root, Secure = ctx.Request.IsHttps, SameSite = SameSiteMode.Strict });
        return Results.Redirect(Root + "/signin", permanent: false);
    }

    private async Task<IResult> OverviewAsync(HttpContext ctx)
    {
        var now = _time.GetUtcNow();
        var ping = Stopwatch.GetTimestamp();
        var reachable = await _store.PingAsync(ctx.RequestAborted);
        var pingMs = Stopwatch.GetElapsedTime(ping).TotalMilliseconds;
        // Stays null when the store does not answer. The page is then still shown, with
        // "UNREACHABLE" and without the count rows, which is when an operator needs it most.
        StoreCounts? counts = null;
        if (reachable)
        {
            // Flushed before counting, so that logins still held in _logins are part of the
            // last-day figure. The player pages do the same before they read last logins.
            await _logins.FlushAsync(ctx.RequestAborted);
            counts = await _ops.CountsAsync(now, TimeSpan.FromDays(1), ctx.RequestAborted);
        }
        return Page(ctx, "Overview", (h, _) =>
        {
            h.Raw("<h1>Server</h1><table class=\"facts\"><tbody>");
            Fact(h, "Storage", reachable ? "reachable (" + pingMs.ToString("0.0", CultureInfo.InvariantCulture) + " ms)" : "UNREACHABLE");
            Fact(h, "Up since", Html.When(_started) + " (" + Duration(now - _started) + ")");
            Fact(h, "Console sessions", Html.N(_sessions.Count));
            if (counts != null)
            {
                Fact(h, "Players", Html.N(counts.Players));
                // Derived and not counted: 120 players with 5 hidden give 115.
                Fact(h, "On the leaderboard", Html.N(counts.Players - counts.Hidden));
                Fact(h, "Hidden", Html.N(counts.Hidden));
                Fact(h, "Logged in during the last day", Html.N(counts.SeenSince));
                Fact(h, "Active gift codes", Html.N(counts.ActiveGifts));
                Fact(h, "Gift redemptions", Html.N(counts.Redemptions));
                Fact(h, "Purchases credited", Html.N(counts.Purchases));
                Fact(h, "Purchases refused", Html.N(counts.Refusals));
            }
            h.Raw("</tbody></table>");
        });
    }

    private async Task<IResult> PlayersAsync(HttpContext ctx)
    {
        var q = ((string?)ctx.Request.Query["q"])?.Trim() ?? "";
        IReadOnlyList<PlayerSummary> found = [];
        if (q.Length > 0)
        {
            await _logins.FlushAsync(ctx.RequestAborted);
            // A search over 128 characters is cut, not refused: of 130 characters the first 128
            // are looked up, while the box still shows all of them. At most 100 players are asked
            // for.
            found = await _ops.FindPlayersAsync(q.Length > 128 ? q[..128] : q, 100, ctx.RequestAborted);
        }
        return Page(ctx, "Players", (h, _) =>
        {
            h.Raw("<h1>Players</h1><form method=\"get\" action=\"").Text(Root + "/players").Raw("\" class=\"search\">")
                .Raw("<label>Name or device id <input name=\"q\" dir=\"auto\" maxlength=\"128\" value=\"").Text(q).Raw("\" autofocus></label>")
                .Raw("<button>Find</button></form>");
            // Without a search nothing was loaded, so only the form is shown.
            if (q.Length == 0) return;
            if (found.Count == 0)
            {
                h.Raw("<p>No player's name or device id matches <bdi>").Text(q).Raw("</bdi>.</p>");
                return;
            }
            h.Head("Name", "Device id", "Stage", "Leaderboard", "Last login");
            foreach (var p in found)
            {
                h.Raw("<tr><td>").Link(PlayerUrl(p.DeviceId), p.Name).Raw("</td>").Cell(p.DeviceId).NumberCell(p.Score)
                    .Cell(p.Hidden ? "hidden" : "shown").Cell(Html.When(p.LastLogin)).Raw("</tr>");
            }
            h.EndTable();
        });
    }

    private async Task<IResult> PlayerAsync(HttpContext ctx, string device)
    {
        await _logins.FlushAsync(ctx.RequestAborted);
        // A malformed id is not looked up and gets the same 404 as an id no player has.
        var p = RequestRules.IsDeviceId(device) ? await _ops.PlayerAsync(device, ctx.RequestAborted) : null;
        if (p == null) return Message(ctx, "No such player", "No player has the device id " + device + ".", StatusCodes.Status404NotFound, Operator(ctx));
        var player = p.Player;
        return Page(ctx, "Player " + player.Name, (h, csrf) =>
        {
            h.Raw("<h1>Player <bdi dir=\"auto\">").Text(player.Name).Raw("</bdi></h1><table class=\"facts\"><tbody>");
            Fact(h, "Name", player.Name);
            Fact(h, "Device id", player.DeviceId);
            Fact(h, "Stage", Html.N(player.Score));
            Fact(h, "Coins", Html.N(player.Coin));
            Fact(h, "Gems", Html.N(player.Gem));
            Fact(h, "Leaderboard", p.Hidden ? "hidden" : "shown");
            Fact(h, "Registered", Html.When(p.CreatedAt));
            Fact(h, "Last login", Html.When(p.LastLogin));
            h.Raw("</tbody></table>");

            h.Raw("<h2>Units</h2>");
            // Stored JSON that cannot be read counts as an empty list, so the rest of the page,
            // with its moderation forms, still appears. The items below are read the same way, but
            // their section is left out when empty.
            var units = WireJson.TryRead(player.UnitsJson, WireJson.Context.ListUnitInfoHolder, out var list) ? list : [];
            if (units.Count == 0) h.Raw("<p>None placed.</p>");
            else
            {
                h.Head("Tile", "Unit", "Level");
                foreach (var u in units.OrderBy(u => u.TileIndex))
                    h.Raw("<tr>").NumberCell(u.TileIndex).Cell(u.Type.ToString()).NumberCell(u.Level).Raw("</tr>");
                h.EndTable();
            }
            var items = WireJson.TryRead(player.ItemsJson, WireJson.Context.ListUserItem, out var itemList) ? itemList : [];
            if (items.Count > 0)
            {
                h.Raw("<h2>Items</h2>").Head("Item", "Level");
                foreach (var i in items) h.Raw("<tr>").Cell(i.name).NumberCell(i.level).Raw("</tr>");
                h.EndTable();
            }

            h.Raw("<h2>Purchases</h2>");
            PurchaseTable(h, p.Purchases, showDevice: false);
            h.Raw("<h2>Gift codes redeemed</h2>");
            if (p.Gifts.Count == 0) h.Raw("<p>None.</p>");
            else
            {
                h.Head("Code", "Pays", "Redeemed");
                foreach (var g in p.Gifts)
                {
                    h.Raw("<tr><td>").Link(Root + "/gifts/redemptions?code=" + Html.Url(g.Code), g.Code).Raw("</td>")
                        .Cell(Html.N(g.Amount) + " " + GiftCodes.CurrencyName(g.Currency)).Cell(Html.When(g.At)).Raw("</tr>");
                }
                h.EndTable();
            }

            h.Raw("<h2>Moderation</h2><div class=\"forms\">");
            var action = PlayerUrl(player.DeviceId);
            h.Raw("<form method=\"post\" action=\"").Text(action + "/rename").Raw("\">").Csrf(CsrfField, csrf)
                .Raw("<label>New name <input name=\"name\" dir=\"auto\" required maxlength=\"40\"></label>")
                .Raw("<label>Reason <input name=\"reason\" dir=\"auto\" required maxlength=\"200\"></label>")
                .Raw("<button>Rename</button></form>");
            // Offers the opposite of the present state. The verb becomes the last part of the
            // address, so it must match the /show and /hide routes in Map. As it names a state and
            // does not toggle, sending the form twice asks for the same result.
            var (verb, label) = p.Hidden ? ("show", "Show on the leaderboard") : ("hide", "Hide from the leaderboard");
            h.Raw("<form method=\"post\" action=\"").Text(action + "/" + verb).Raw("\">").Csrf(CsrfField, csrf)
                .Raw("<label>Reason <input name=\"reason\" dir=\"auto\" required maxlength=\"200\"></label>")
                .Raw("<button>").Text(label).Raw("</button></form></div>");

            h.Raw("<h2>Audit</h2>");
            if (p.Audit.Count == 0) h.Raw("<p>No changes by an operator.</p>");
            else
            {
                h.Head("When", "Who", "What", "Why");
                foreach (var a in p.Audit) h.Raw("<tr>").Cell(Html.When(a.At)).Cell(a.Operator).Cell(a.Detail).Cell(a.Reason).Raw("</tr>");
                h.EndTable();
            }
        });
    }

    /// <summary>
    /// Name, reason and device id must all pass before the store is called, so a refused form
    /// changes nothing.
    /// </summary>
    private async Task<IResult> RenameAsync(HttpContext ctx, string device)
    {
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var name = (string?)form["name"];
        if (!RequestRules.IsPlayerName(name))
            return Message(ctx, "Not renamed", "A name is 1 to 20 characters without control characters.", StatusCodes.Status400BadRequest, Operator(ctx));
        if (ReasonOf(form) is not { } note)
            return Message(ctx, "Not renamed", "Give a reason of up to 200 characters.", StatusCodes.Status400BadRequest, Operator(ctx));
        // ReasonOf leaves the operator empty, and the name is filled in from the session, never
        // from the form. A false from the store is answered as an unknown player.
        if (!RequestRules.IsDeviceId(device) || !await _ops.RenameAsync(device, name!, note with { Operator = Operator(ctx)! }, ctx.RequestAborted))
            return Message(ctx, "No such player", "No player has that device id.", StatusCodes.Status404NotFound, Operator(ctx));
        return Results.Redirect(PlayerUrl(device), permanent: false);
    }

    /// <summary>
    /// Serves both the hide and the show route, with hidden as the state to set. As in RenameAsync,
    /// the reason is required and the note gets its operator from the session.
    /// </summary>
    private async Task<IResult> SetHiddenAsync(HttpContext ctx, string device, bool hidden)
    {
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        if (ReasonOf(form) is not { } note)
            return Message(ctx, "Nothing changed", "Give a reason of up to 200 characters.", StatusCodes.Status400BadRequest, Operator(ctx));
        if (!RequestRules.IsDeviceId(device) || !await _ops.SetHiddenAsync(device, hidden, note with { Operator = Operator(ctx)! }, ctx.RequestAborted))
            return Message(ctx, "No such player", "No player has that device id.", StatusCodes.Status404NotFound, Operator(ctx));
        return Results.Redirect(PlayerUrl(device), permanent: false);
    }

    /// <summary>
    /// Returns null when the reason is missing, blank, too long or holds a control character. The
    /// text is trimmed before it is measured, so spaces around a 200-character reason do no harm.
    /// The caller must set Operator on the result, which is empty here.
    /// </summary>
    private ModerationNote? ReasonOf(IFormCollection form)
    {
        var reason = ((string?)form["reason"])?.Trim();
        return IsPlainText(reason, MaxReasonLength) ? new ModerationNote("", reason!, _time.GetUtcNow()) : null;
    }

    private static bool IsPlainText(string? text, int maxLength)
    {
        // The limit is inclusive and counts UTF-16 units: with a limit of 40, 40 letters pass and
        // 41 fail, and an emoji outside the basic plane takes two.
        if (string.IsNullOrWhiteSpace(text) || text.Length > maxLength) return false;
        foreach (var c in text)
        {
            // Tabs and line breaks are control characters too, so accepted text stays on one line.
            if (char.IsControl(c)) return false;
        }
        return true;
    }

    /// <summary>
    /// The id is escaped because it becomes a path segment, where a slash or question mark would
    /// lead to another address.
    /// </summary>
    private static string PlayerUrl(string device) => Root + "/players/" + Html.Url(device);

    private static void Fact(Html h, string name, string value) => h.Raw("<tr><th>").Text(name).Raw("</th>").Cell(value).Raw("</tr>");

    /// <summary>
    /// Shows the two largest units and cuts off the rest without rounding: 26 h 50 min gives "1 d 2
    /// h", and 23 h 59 min gives "23 h 59 min". Hours is what remains after whole days.
    /// </summary>
    private static string Duration(TimeSpan t) =>
        t.TotalDays >= 1
            ? ((int)t.TotalDays).ToString(CultureInfo.InvariantCulture) + " d " + t.Hours.ToString(CultureInfo.InvariantCulture) + " h"
            : ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + " h " + t.Minutes.ToString(CultureInfo.InvariantCulture) + " min";

    /// <summary>A page of the console in its frame: the menu, the operator's name, and a sign-out form.</summary>
    private IResult Page(HttpContext ctx, string title, Action<Html, string?> body, int status = StatusCodes.Status200OK)
    {
        // This call may set the antiforgery cookie that pairs with the returned token, so it has
        // to happen before the response starts. The result built below is sent only after this
        // method returns.
        var csrf = _antiforgery.GetAndStoreTokens(ctx).RequestToken;
        var h = new Html();
        Frame(h, title, Operator(ctx), csrf);
        // The callback runs synchronously, so handlers must have awaited their data beforehand.
        // The page is complete in memory before any of it is sent, so an exception here cannot
        // leave half a page in the browser.
        body(h, csrf);
        h.Raw("</main></body></html>");
        return Results.Content(h.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// A short page for refusals and errors. With who null, as after an ended session, it has no
    /// menu and no sign-out form.
    /// </summary>
    private IResult Message(HttpContext ctx, string title, string text, int status, string? who)
    {
        var h = new Html();
        // The token serves only the sign-out form, which Frame writes when there is a name, so
        // without one no token is made.
        Frame(h, title, who, who == null ? null : _antiforgery.GetAndStoreTokens(ctx).RequestToken);
        h.Raw("<h1>").Text(title).Raw("</h1><p class=\"message\">").Text(text).Raw("</p></main></body></html>");
        return Results.Content(h.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    private IResult SignInPage(HttpContext ctx, string? error, int status)
    {
        var csrf = _antiforgery.GetAndStoreTokens(ctx).RequestToken;
        var h = new Html();
        // The frame gets no name and no token, since nobody is signed in yet; the token made above
        // goes into the sign-in form itself.
        Frame(h, "Sign in", null, null);
        h.Raw("<h1>Sign in</h1>");
        if (error != null) h.Raw("<p class=\"message\">").Text(error).Raw("</p>");
        h.Raw("<form method=\"post\" action=\"").Text(Root + "/signin").Raw("\" class=\"signin\">").Csrf(CsrfField, csrf)
            .Raw("<label>Your name <input name=\"operator\" required maxlength=\"40\" autocomplete=\"username\"></label>")
            .Raw("<label>Password <input name=\"password\" type=\"password\" required autocomplete=\"current-password\"></label>")
            .Raw("<button>Sign in</button></form></main></body></html>");
        return Results.Content(h.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Writes everything up to the opening main tag and leaves main, body and html open, so each
    /// caller must end with the three closing tags. When who is given, csrf must be too, because
    /// the sign-out form is checked for it.
    /// </summary>
    private static void Frame(Html h, string title, string? who, string? csrf)
    {
        h.Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">")
            .Raw("<title>").Text(title).Raw(" · MergeKeep console</title><link rel=\"stylesheet\" href=\"").Text(Root + "/style.css").Raw("\"></head><body><header>")
            .Raw("<span class=\"brand\">MergeKeep console</span>");
        if (who != null)
        {
            h.Raw("<nav>");
            foreach (var (href, text) in Menu) h.Link(href, text, auto: false);
            h.Raw("</nav><form method=\"post\" action=\"").Text(Root + "/signout").Raw("\" class=\"who\">").Csrf(CsrfField, csrf)
                .Raw("<bdi dir=\"auto\">").Text(who).Raw("</bdi> <button>Sign out</button></form>");
        }
        h.Raw("</header><main>");
    }

    /// <summary>
    /// The links appear in this order, and each address must be one of the GET routes that Map puts
    /// in the pages group.
    /// </summary>
    private static readonly (string Href, string Text)[] Menu =
    [
        (Root, "Overview"),
        (Root + "/players", "Players"),
        (Root + "/purchases", "Purchases"),
        (Root + "/gifts", "Gift codes"),
        (Root + "/leaderboard", "Leaderboard"),
    ];
}
