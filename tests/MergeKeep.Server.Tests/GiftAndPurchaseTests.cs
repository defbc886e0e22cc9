/*
 * Exercises gift codes and store purchases end to end: codes are made and revoked through the
 * operator command, tokens are signed with the test server's store key, and both are redeemed by
 * signed HTTP posts. The Gift helper points the command at the running server's own store and
 * clock, so what it writes is what the next post sees. Most of the work runs on a server shared
 * through the class fixture, so codes, orders and devices are made fresh per test and a moved
 * clock is moved back. Only the test without a store key starts a server of its own, because it
 * needs a different setting.
 */
using System.Net;
using System.Security.Cryptography;
using MergeKeep.Server.Commands;
using MergeKeep.Server.Tests.Support;

namespace MergeKeep.Server.Tests;

/// <summary>Gift codes made with the operator's command, and store tokens, redeemed over HTTP.</summary>
public sealed class GiftAndPurchaseTests(SharedServers servers) : IClassFixture<SharedServers>
{
    [Theory, SqliteStore, PostgresStore]
    public async Task A_code_pays_each_player_once_and_unknown_expired_or_revoked_codes_are_404(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        // Eight random hex digits keep these codes apart from others in the shared store, where
        // adding an existing code fails.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var (coin, gem, soon, gone) = ("WELCOME" + tag, "gems" + tag, "SOON" + tag, "GONE" + tag);
        // The command works on the running server's store, as an operator would use it.
        Assert.Equal(0, await Gift(server, "add", coin, "coin", "500"));
        Assert.Equal(0, await Gift(server, "add", gem, "gem", "50"));
        // The expiry is counted from the server's clock, not the machine's, because the test later
        // moves that clock to reach it.
        Assert.Equal(0, await Gift(server, "add", soon, "coin", "10", "--expires", server.Clock.GetUtcNow().AddHours(1).ToString("O")));
        Assert.Equal(0, await Gift(server, "add", gone, "gem", "5"));
        Assert.Equal(0, await Gift(server, "revoke", gone));

        var a = await server.RegisterAsync();
        var b = await server.RegisterAsync();
        var first = await server.PostAsync("User/SetGiftCode", a, "{\"code\":\"" + coin + "\"}");
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal("{\"Currency\":0,\"Amount\":500}", first.Body);
        // A repeat by the same player answers 201 instead of 200, which tells "already redeemed"
        // apart from "paid now". Player b still gets 200 for the same code, so the limit is per
        // player and not per code.
        Assert.Equal(HttpStatusCode.Created, (await server.PostAsync("User/SetGiftCode", a, "{\"code\":\"" + coin + "\"}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/SetGiftCode", b, "{\"code\":\"" + coin + "\"}")).Status);
        Assert.Equal("{\"Currency\":1,\"Amount\":50}", (await server.PostAsync("User/SetGiftCode", a, "{\"code\":\"" + gem + "\"}")).Body);

        // Codes are matched exactly: the lower-cased code and the one with a leading space are
        // unknown, just like the revoked one. The tag is already lower case, so lowering changes
        // only the WELCOME part.
        foreach (var wrong in new[] { "", "NOPE" + tag, coin.ToLowerInvariant(), " " + coin, gone })
            Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("User/SetGiftCode", a, new { code = wrong })).Status);

        // Player a redeems within the hour. Player b tries after it, since a has already used the
        // code and could not show expiry alone.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("User/SetGiftCode", a, new { code = soon })).Status);
        server.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("User/SetGiftCode", b, new { code = soon })).Status);
        // The server is shared, so the hour is taken back before other tests read the clock.
        server.Clock.Advance(TimeSpan.FromHours(-1));

        var listed = new StringWriter();
        // Called directly because the Gift helper throws the command's output away.
        Assert.Equal(0, await GiftCommand.RunAsync(["list", .. server.StoreArgs()], listed, server.Clock));
        var lines = listed.ToString().Split('\n');
        // The dash stands where an expiry would be, and the 2 counts players a and b; a's repeated
        // post did not raise it. Single also fails the test if the code is listed twice.
        Assert.Matches(coin + @"\s+500 coins\s+active\s+-\s+2", lines.Single(l => l.StartsWith(coin, StringComparison.Ordinal)));
        Assert.Matches(gone + @"\s+5 gems\s+revoked", lines.Single(l => l.StartsWith(gone, StringComparison.Ordinal)));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_gift_command_refuses_bad_input_with_a_message(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var code = "DUP" + Guid.NewGuid().ToString("N")[..8];
        // Exit code 1 is for well-formed requests the store cannot satisfy, here a duplicate code
        // and an unknown one. Malformed arguments, below, exit with 2.
        Assert.Equal(0, await Gift(server, "add", code, "gem", "1"));
        Assert.Equal(1, await Gift(server, "add", code, "gem", "1"));
        Assert.Equal(1, await Gift(server, "revoke", "NOSUCH" + code));

        // Each row pairs arguments with a fragment the error must contain. The values sit just
        // outside the limits: amount 0, 33 characters against 32, 0 days against a minimum of 1,
        // and 99999999999, which does not fit in 32 bits. Code X can be reused because no row gets
        // as far as adding it.
        var usage = new (string[] Args, string Message)[]
        {
            (["add", "X", "diamonds", "5"], "currency"),
            (["add", "X", "coin", "0"], "amount"),
            (["add", "X", "coin", "-5"], "amount"),
            (["add", "X", "coin", "99999999999"], "amount"),
            (["add", new string('C', 33), "coin", "5"], "32 characters"),
            (["add", "X", "coin", "5", "--expires", "yesterday"], "--expires"),
            (["add", "X", "coin", "5", "--expires", "2001-01-01T00:00Z"], "past"),
            (["add", "X", "coin"], "CODE CURRENCY AMOUNT"),
            (["add", "X", "coin", "5", "--colour", "red"], "'--colour'"),
            (["add", "X", "coin", "5", "--days", "2", "--expires", "2030-01-01T00:00Z"], "not both"),
            (["add", "X", "coin", "5", "--days", "0"], "--days must be a whole number from 1 to 36500"),
            (["fly"], "'fly'"),
            ([], "add, list or revoke"),
        };
        foreach (var (args, message) in usage)
        {
            // The message goes to standard error, which is process-wide, so it is captured per row
            // and put back in the finally even when the assertion throws.
            var error = new StringWriter();
            var saved = Console.Error;
            Console.SetError(error);
            try
            {
                Assert.Equal(2, await ServerProgram.RunAsync(["gift", .. args, .. server.StoreArgs()]));
            }
            finally
            {
                Console.SetError(saved);
            }
            Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_token_belongs_to_the_first_player_who_redeems_it_and_every_bad_token_is_403(StoreKind kind)
    {
        var server = await servers.GetAsync(kind);
        var a = await server.RegisterAsync();
        var b = await server.RegisterAsync();
        var order = "order-" + Guid.NewGuid().ToString("N");
        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack3", order, server.Clock.GetUtcNow());

        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", a, new { shopName = "QZ_GemPack3", token })).Status);
        // The same player again, as a retry after a lost answer: still 200.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", a, new { shopName = "QZ_GemPack3", token })).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName = "QZ_GemPack3", token })).Status);
        // The same receipt with its signature's twin (s -> n - s) is still that order, and still taken.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName = "QZ_GemPack3", token = Twin(token) })).Status);

        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // An order nobody has claimed: a 403 below must then come from the token or the shop name,
        // not from another player owning the order.
        var fresh = "order-" + Guid.NewGuid().ToString("N");
        var good = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack1", fresh, server.Clock.GetUtcNow());
        // Each row breaks one thing: the product differs from the signed one, the key is a
        // stranger's, the signature is altered, or a part is missing. The altered row picks BBBB
        // when the fourth character from the end is A and AAAA otherwise, so the text is sure to
        // change.
        var bad = new (string? ShopName, string? Token)[]
        {
            ("QZ_GemPack2", good),
            ("QZ_GemPack1", PurchaseTokens.Sign(stranger, "QZ_GemPack1", fresh, server.Clock.GetUtcNow())),
            ("QZ_GemPack1", good[..^4] + (good[^4] == 'A' ? "BBBB" : "AAAA")),
            ("QZ_GemPack1", "not-a-token"),
            ("QZ_GemPack1", "a.b.c"),
            ("QZ_GemPack1", ""),
            ("QZ_GemPack1", null),
            (null, good),
            ("QZ_GemPack1", good.Split('.')[0]),
        };
        foreach (var (shopName, t) in bad)
            Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, new { shopName, token = t })).Status);
        // Never 400: a body that does not even parse is a purchase that will never verify.
        foreach (var body in new[] { "not json", "{\"shopName\":\"QZ_GemPack1\",\"token\":5}", "" })
            Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", b, body)).Status);
        // None of them claimed the order: its own player still gets it.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("Shop/Purchase", a, new { shopName = "QZ_GemPack1", token = good })).Status);
    }

    [Fact]
    public async Task Without_a_store_key_no_purchase_verifies()
    {
        // The token is signed properly, so the missing public key is the only reason left for the
        // 403.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, s => s.StorePublicKey = null);
        var a = await server.RegisterAsync();
        var token = PurchaseTokens.Sign(server.StoreKey, "QZ_GemPack1", "o-1", server.Clock.GetUtcNow());
        Assert.Equal(HttpStatusCode.Forbidden, (await server.PostAsync("Shop/Purchase", a, new { shopName = "QZ_GemPack1", token })).Status);
    }

    /// <summary>
    /// Turns a CommandFailedException into exit code 1. Another exception is rethrown unwrapped by
    /// GetResult, so an unexpected failure still fails the test instead of passing as a refusal.
    /// </summary>
    private static Task<int> Gift(TestServer server, params string[] args) =>
        GiftCommand.RunAsync([.. args, .. server.StoreArgs()], TextWriter.Null, server.Clock)
            .ContinueWith(t => t.IsFaulted && t.Exception!.InnerException is CommandFailedException ? 1 : t.GetAwaiter().GetResult(),
                TaskScheduler.Default);

    /// <summary>The other valid signature of the same payload: (r, n - s).</summary>
    private static string Twin(string token)
    {
        var parts = token.Split('.');
        var sig = System.Buffers.Text.Base64Url.DecodeFromChars(parts[1]);
        // The order of the P-256 group. The leading 0 matters: BigInteger reads hex whose first
        // digit is 8 or more as negative.
        var n = System.Numerics.BigInteger.Parse("0FFFFFFFF00000000FFFFFFFFFFFFFFFFBCE6FAADA7179E84F3B9CAC2FC632551",
            System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
        // The signature is r then s, 32 big-endian bytes each, so s starts at offset 32.
        var s = new System.Numerics.BigInteger(sig.AsSpan(32), isUnsigned: true, isBigEndian: true);
        var twin = (n - s).ToByteArray(isUnsigned: true, isBigEndian: true);
        var full = new byte[64];
        sig.AsSpan(0, 32).CopyTo(full);
        // ToByteArray drops leading zero bytes, so the number is aligned to the right: 31 bytes go
        // in at offset 33, and byte 32 stays zero.
        twin.CopyTo(full.AsSpan(64 - twin.Length));
        return parts[0] + "." + System.Buffers.Text.Base64Url.EncodeToString(full);
    }
}
