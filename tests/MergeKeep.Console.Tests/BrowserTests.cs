/*
 * Drives the operator console through Chromium while the same server answers signed game requests,
 * so each change made on one side is checked on the other. Every test starts its own
 * ConsoleServer, registers the players it needs, signs in through Browser and then works the pages
 * by CSS selector. Browser.Submit returns once the answering page has loaded, which lets the
 * assertions read its text straight away. The browser is declared after the server and is
 * therefore disposed first, while the server still runs.
 */
using System.Net;
using OpenQA.Selenium;

namespace MergeKeep.Console.Tests;

/// <summary>The console in a real browser, as an operator uses it, with the game's own requests beside it.</summary>
public sealed class BrowserTests
{
    /// <summary>
    /// Follows one gift code through its life: refused access, sign-in, creation in the console,
    /// redemption by the game, and the redemption seen back in the console.
    /// </summary>
    [BrowserFact]
    public async Task A_wrong_password_gets_nothing_and_a_gift_code_added_in_the_console_is_redeemed_and_seen()
    {
        await using var server = await ConsoleServer.StartAsync();
        var player = await server.RegisterAsync("Sara", stage: 4);
        using var browser = new Browser();

        browser.SignIn(server.Admin, "not the password");
        Assert.Contains("Wrong password.", browser.Text, StringComparison.Ordinal);
        // Asking for an inner page after the failed sign-in shows that no session exists: the
        // browser ends up on the sign-in page again.
        browser.Go(new Uri(server.Admin, "admin/gifts"));
        Assert.EndsWith("/admin/signin", browser.Driver.Url, StringComparison.Ordinal);
        Assert.DoesNotContain(browser.Driver.Manage().Cookies.AllCookies, c => c.Name == "mk_console");

        Assert.EndsWith("/admin", browser.SignIn(server.Admin), StringComparison.Ordinal);
        var session = browser.Driver.Manage().Cookies.GetCookieNamed("mk_console");
        Assert.NotNull(session);
        // HttpOnly keeps page scripts from reading the session, and Strict keeps the browser from
        // sending it along with requests that start on other sites.
        Assert.True(session.IsHttpOnly);
        Assert.Equal("Strict", session.SameSite);
        browser.Go(new Uri(server.Admin, "admin/gifts"));
        browser.Fill("input[name=code]", "NOWRUZ1405");
        browser.Fill("input[name=amount]", "50");
        browser.Find("select[name=currency] option[value=gem]").Click();
        browser.Submit("form.forms button");
        Assert.Contains("NOWRUZ1405 50 gems active", browser.Text, StringComparison.Ordinal);

        // This goes out signed as the player's device and not through the browser, so it proves
        // that the code works in the game's own interface.
        var redeemed = await server.GameAsync(HttpMethod.Post, "User/SetGiftCode", player, "{\"code\":\"NOWRUZ1405\"}");
        Assert.Equal(HttpStatusCode.OK, redeemed.Status);
        Assert.Contains("\"Amount\":50", redeemed.Body, StringComparison.Ordinal);

        // The page was rendered before the redemption, so it must be loaded again to show the new
        // count.
        browser.Driver.Navigate().Refresh();
        var row = browser.Driver.FindElement(By.XPath("//tr[td/a[text()='NOWRUZ1405']]"));
        // Cell 5, counted from 0, is the sixth column; it reads 1 after the single redemption. A
        // column added before it would shift this index.
        Assert.Equal("1", row.FindElements(By.TagName("td"))[5].Text);
        browser.Screenshot("gifts");
        row.FindElement(By.TagName("a")).Click();
        Assert.Contains("Sara " + player, browser.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Hides one player and checks the effect in three places: the player's page with its audit
    /// entry, the game's leaderboard answer and the console's board.
    /// </summary>
    [BrowserFact]
    public async Task A_player_hidden_in_the_console_leaves_the_leaderboard_answer_with_the_audit_on_their_page()
    {
        await using var server = await ConsoleServer.StartAsync();
        var viewer = await server.RegisterAsync("مریم", stage: 8);
        var abusive = await server.RegisterAsync("Bad Name 666", stage: 12);
        await server.RegisterAsync("Bad Luck Ali", stage: 3);
        await server.RegisterAsync("علی رضایی", stage: 5);
        Assert.Equal(HttpStatusCode.OK, (await server.GameAsync(HttpMethod.Get, "Login", abusive)).Status);
        // The order follows the stages, highest first: 12, 8, 5, 3. This is the baseline for the
        // check after the hiding.
        Assert.Equal(["Bad Name 666", "مریم", "علی رضایی", "Bad Luck Ali"], await server.LeaderboardNamesAsync(viewer));
        using var browser = new Browser();
        browser.SignIn(server.Admin);

        browser.Go(new Uri(server.Admin, "admin/players"));
        browser.Fill("input[name=q]", "bad");
        browser.Submit("form.search button");
        // The lower-case "bad" finds both names that begin with "Bad", so the search ignores case
        // and leaves out the two Persian names.
        Assert.Equal(2, browser.Driver.FindElements(By.CssSelector("tbody tr")).Count);
        browser.Screenshot("players");
        browser.Driver.FindElement(By.LinkText("Bad Name 666")).Click();

        Assert.Contains("Leaderboard shown", browser.Text, StringComparison.Ordinal);
        // The form is picked by the end of its action, because the address before it differs with
        // each player.
        browser.Fill("form[action$='/hide'] input[name=reason]", "abusive name, reported twice");
        browser.Submit("form[action$='/hide'] button");
        Assert.Contains("Leaderboard hidden", browser.Text, StringComparison.Ordinal);
        Assert.Contains("ops-anna hidden from the leaderboard at stage 12 abusive name, reported twice", browser.Text, StringComparison.Ordinal);
        // Tall enough to hold the audit at the page's foot.
        browser.Driver.Manage().Window.Size = new System.Drawing.Size(1280, 1250);
        browser.Screenshot("moderation");

        // The others' ranks close up in the game's answer and on the console's own board.
        Assert.Equal(["مریم", "علی رضایی", "Bad Luck Ali"], await server.LeaderboardNamesAsync(viewer));
        browser.Go(new Uri(server.Admin, "admin/leaderboard"));
        // Select is lazy: the cells are read only when the assertion below walks the rows, so the
        // browser must stay on this page until then.
        var ranks = browser.Driver.FindElements(By.CssSelector("tbody tr")).Select(r => r.FindElements(By.TagName("td"))[0].Text + " " + r.FindElements(By.TagName("td"))[1].Text);
        Assert.Equal(["1 مریم", "2 علی رضایی", "3 Bad Luck Ali"], ranks);
        // The computed style shows that the Persian name is laid out from right to left.
        Assert.Equal("rtl", browser.Driver.FindElement(By.LinkText("مریم")).GetCssValue("direction"));
        browser.Screenshot("leaderboard");
    }

    /// <summary>
    /// Removes the token from a real, signed-in form, so that the missing token is the only thing
    /// left for the server to object to.
    /// </summary>
    [BrowserFact]
    public async Task A_form_posted_without_its_token_is_refused()
    {
        await using var server = await ConsoleServer.StartAsync();
        using var browser = new Browser();
        browser.SignIn(server.Admin);
        browser.Go(new Uri(server.Admin, "admin/gifts"));
        browser.Fill("input[name=code]", "NOTOKEN");
        browser.Fill("input[name=amount]", "10");
        // What a form on another site would send: the same fields, no token.
        browser.Driver.ExecuteScript("document.querySelector('form.forms input[name=csrf]').remove();");
        browser.Submit("form.forms button");
        Assert.Contains("Form refused", browser.Text, StringComparison.Ordinal);
        // The refusal page does not list the codes, so the gifts page is opened anew to show that
        // nothing was stored.
        browser.Go(new Uri(server.Admin, "admin/gifts"));
        Assert.DoesNotContain("NOTOKEN", browser.Text, StringComparison.Ordinal);
    }
}
