/*
 * Checks the console's HTTP answers without a browser: status codes, headers, cookies and raw
 * HTML. Most tests start a ConsoleServer and talk to it through ConsoleClient, which keeps cookies
 * but follows no redirects, so a redirect can be asserted as such; the settings test needs no
 * server at all. In these tests a redirect means either "sign in first" or "form accepted",
 * depending on the request. Limits that depend on time are tested by stepping the server's clock,
 * not by waiting.
 */
using System.Net;
using MergeKeep.Server;
using MergeKeep.Server.Operator;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Console.Tests;

/// <summary>The console's doors over plain HTTP: off without a password, the sign-in, the cookie, the form tokens, the headers, encoding.</summary>
public sealed class ConsoleHttpTests
{
    [Fact]
    public async Task Without_a_password_hash_the_console_is_not_there()
    {
        // With console false the extension is still plugged in, but its Password is null; every
        // path must then answer 404 and not redirect to a sign-in page.
        await using var server = await ConsoleServer.StartAsync(console: false);
        using var client = new ConsoleClient(server);
        foreach (var path in new[] { "admin", "admin/signin", "admin/players" })
            Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync(path)).StatusCode);
    }

    [Theory]
    [InlineData("correct horse battery")]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$1000$AAAA$BBBB")]
    public void A_setting_that_is_not_a_hash_is_refused_without_repeating_it(string setting)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Console:PasswordHash"] = setting }).Build();
        // An empty setting counts as no password and gives null, the state in which the console is
        // off; only a non-empty one that is no hash throws.
        if (setting.Length == 0)
        {
            Assert.Null(OperatorSettings.From(config).Password);
            return;
        }
        var e = Assert.Throws<SettingsException>(() => OperatorSettings.From(config));
        // The setting may be a real password typed in by mistake, so the error must not carry it
        // into a log or onto a screen.
        Assert.DoesNotContain(setting, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_wrong_password_gets_no_session_and_attempts_are_limited_per_minute()
    {
        // The low limit lets the test reach it in a few steps: the three wrong passwords below use
        // it up, and the fourth try meets the refusal.
        await using var server = await ConsoleServer.StartAsync(o => o.SignInsPerMinute = 3);
        using var client = new ConsoleClient(server);
        var first = await client.GetAsync("admin/players");
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.Equal("/admin/signin", first.Headers.Location!.OriginalString);

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync("wrong password")).StatusCode);
        // The added space must count: a password that was trimmed before the comparison would be
        // accepted here.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync(ConsoleServer.Password + " ")).StatusCode);
        Assert.DoesNotContain(client.Cookies.GetCookies(server.Host.Root).Cast<Cookie>(), c => c.Name == ConsoleEndpoints.SessionCookie);
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("admin/players")).StatusCode);
        // The fourth attempt of the minute is refused even with the right password; the next minute it goes.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SignInAsync("wrong again")).StatusCode);
        // SignInAsync loads the sign-in page for a token before it posts, and PageAsync insists on
        // a 200, so the page itself still answers while the post gets 429.
        Assert.Equal((HttpStatusCode)429, (await client.SignInAsync()).StatusCode);
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        var signedIn = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);

        // The raw header is read because its attributes are what is being tested; the client sees
        // it on the redirect itself, as it does not follow it.
        var cookie = signedIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(ConsoleEndpoints.SessionCookie + "=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/admin", cookie, StringComparison.OrdinalIgnoreCase);
        // Plain http is only answered on loopback, the one place a cookie may go without Secure.
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Players", await client.PageAsync("admin/players"), StringComparison.Ordinal);

        // Idle for longer than a session lives: signed out.
        server.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("admin/players")).StatusCode);
    }

    [Fact]
    public async Task Forms_without_their_token_change_nothing()
    {
        await using var server = await ConsoleServer.StartAsync();
        var device = await server.RegisterAsync("Someone", stage: 3);
        using var client = new ConsoleClient(server);
        // Even the sign-in form needs its token, so another site cannot sign a browser in.
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync("admin/signin", null, ("operator", "x"), ("password", ConsoleServer.Password))).StatusCode);
        // The session has to exist before the forged posts; without it they could be turned away
        // for not being signed in, and the test would say nothing about tokens.
        await client.SignInAsync();

        // Each entry has the fields its form expects and lacks only the token, so a 400 cannot be
        // put down to a missing field.
        var forged = new[]
        {
            ("admin/players/" + device + "/hide", new[] { ("reason", "forged") }),
            ("admin/players/" + device + "/rename", new[] { ("name", "Forged"), ("reason", "forged") }),
            ("admin/gifts/add", new[] { ("code", "FORGED"), ("currency", "gem"), ("amount", "999") }),
        };
        foreach (var (path, fields) in forged)
            Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync(path, null, fields)).StatusCode);
        // One check covers two of the forged forms: a hidden player would be missing from the
        // list, and a renamed one would appear as "Forged".
        Assert.Equal(["Someone"], await server.LeaderboardNamesAsync(device));
        Assert.DoesNotContain("FORGED", await client.PageAsync("admin/gifts"), StringComparison.Ordinal);

        // The same forms with their token go through.
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("admin/players/" + device + "/hide", "admin/players/" + device, ("reason", "test"))).StatusCode);
        Assert.Empty(await server.LeaderboardNamesAsync(device));
    }

    [Fact]
    public async Task Every_page_has_the_strict_policy_and_every_value_is_encoded()
    {
        await using var server = await ConsoleServer.StartAsync();
        // This name is markup on purpose: wherever a page prints it without encoding, the search
        // for "<script" below finds it.
        var hostile = await server.RegisterAsync("<script>x</script>", stage: 2);
        var persian = await server.RegisterAsync("بازیکن شماره یک", stage: 5);
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Get, "Login", persian)).Status);
        using var client = new ConsoleClient(server);
        await client.SignInAsync();

        // The list covers stored and echoed values alike: the search text %3Cscript decodes to
        // "<script" and must be encoded as well if the page repeats it.
        foreach (var path in new[] { "admin", "admin/players?q=%3Cscript", "admin/players/" + hostile, "admin/gifts", "admin/purchases?q=" + hostile, "admin/leaderboard", "admin/signin" })
        {
            using var response = await client.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(ConsoleEndpoints.ContentSecurityPolicy, response.Headers.GetValues("Content-Security-Policy").Single());
            Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
            var html = await response.Content.ReadAsStringAsync();
            // This holds only while the pages have no script elements of their own; adding one to
            // any listed page fails the test, as does an inline style attribute in the next check.
            Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("style=", html, StringComparison.Ordinal);
        }
        // Finding the encoded form shows that the name is displayed in full and was not merely
        // dropped or stripped.
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", await client.PageAsync("admin/players/" + hostile), StringComparison.Ordinal);

        // Persian stays readable text in an element that takes its direction from it; the last login is shown.
        var page = await client.PageAsync("admin/players/" + persian);
        Assert.Contains("<td dir=\"auto\">بازیکن شماره یک</td>", page, StringComparison.Ordinal);
        // The clock starts at noon and each of the two registrations moves it by 1 ms, so the
        // login at 12:00:00.002 is shown as 12:00:00.
        Assert.Contains("2026-12-01 12:00:00 UTC", page, StringComparison.Ordinal);
        var board = await client.PageAsync("admin/leaderboard");
        // Stage 5 ranks above stage 2, so the Persian name must come earlier in the HTML than the
        // encoded one.
        Assert.True(board.IndexOf("بازیکن شماره یک", StringComparison.Ordinal) < board.IndexOf("&lt;script&gt;", StringComparison.Ordinal));
    }
}
