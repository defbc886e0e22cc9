/*
 * Exercises a simulated store, which keeps a signing key in a folder and sells packs as signed
 * tokens, and the in-game sheet that sells through it. The key tests open the store over a
 * prepared or already used folder, then look at the key file and the log. The sheet test drives a
 * game: a purchase opens the sheet, a tap picks the outcome, and the next Step brings it to a
 * callback. The folder and the log belong to one test, as xUnit makes a new instance of the class
 * for each, and carry state between openings within it.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text.Json;
using MergeKeep.Game;
using MergeKeep.Game.Data;
using MergeKeep.Platform.Runtime;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Services.Billing;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// File.GetUnixFileMode and File.SetUnixFileMode are not supported on Windows. The attribute
/// informs the platform analyser only; it does not make xUnit skip the tests there.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreSheetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mergekeep-store-").FullName;
    private readonly MemoryDebugLog _log = new();

    public void Dispose()
    {
        // A file still held open costs a leftover temporary folder, not a failed test. Exceptions
        // that are not an IOException still surface.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    private SimulatedStore Open() => SimulatedStore.Open(_dir, _log, TimeProvider.System);

    private string KeyFile => Path.Combine(_dir, SimulatedStore.KeyFileName);

    [Fact]
    public void The_signing_key_is_made_once_readable_by_its_owner_only_and_the_same_key_comes_back()
    {
        string first;
        // The first store is disposed before the next one opens, so the key can come back only
        // through the folder.
        using (var store = Open()) first = store.PublicKey;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.DoesNotContain("PRIVATE", first, StringComparison.Ordinal);

        // Opened by others too: narrowed back to the owner, with a warning.
        File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (var again = Open()) Assert.Equal(first, again.PublicKey);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        Assert.Contains(_log.Entries, e => e.Level == DebugLogLevel.Warning && e.Message.Contains("owner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_key_file_is_set_aside_and_a_new_key_made()
    {
        File.WriteAllText(KeyFile, "not a key");
        using var store = Open();
        Assert.NotEmpty(store.PublicKey);
        // The unreadable file is kept under a new name whose ending varies, hence the wildcard.
        // Single also fails if it was set aside twice.
        Assert.Single(Directory.GetFiles(_dir, SimulatedStore.KeyFileName + ".damaged-*"));
    }

    [Fact]
    public void A_folder_where_the_key_file_belongs_is_named_as_the_problem_and_left_as_it_is()
    {
        var inside = Path.Combine(KeyFile, "notes.txt");
        // The folder takes the key file's exact path, so opening meets a directory where it
        // expects a file.
        Directory.CreateDirectory(KeyFile);
        File.WriteAllText(inside, "mine");

        // The exception must come out of opening itself, so there is no store to dispose here.
        var e = Assert.Throws<MergeKeep.Platform.Storage.StorageUnusableException>(Open);

        Assert.Equal(KeyFile, e.Path);
        Assert.Equal("cannot use " + KeyFile + ": it is a folder, but the game keeps a file there; move it away or remove it", e.Message);
        Assert.Equal("mine", File.ReadAllText(inside));
    }

    [Fact]
    public void A_token_is_the_signed_receipt_the_server_checks_with_the_public_key_alone()
    {
        using var store = Open();
        var token = store.Sell("QZ_GemPack3");
        // The token is payload, dot, signature, both parts in Base64Url. That alphabet has no dot,
        // so the first one found is the separator.
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        var payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
        var signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        using var publicKey = ECDsa.Create();
        publicKey.ImportSubjectPublicKeyInfo(Convert.FromBase64String(store.PublicKey), out _);
        // The signature is the two ECDSA numbers side by side at fixed width, not a DER sequence.
        // Signer and verifier must name the same format, or a genuine token is refused.
        Assert.True(publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // JsonDocument reads from this same array, not from a copy, so the fields are checked
        // before a byte of the payload is changed.
        using var doc = JsonDocument.Parse(payload);
        Assert.Equal("QZ_GemPack3", doc.RootElement.GetProperty("sku").GetString());
        Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("orderId").GetString()));
        Assert.True(doc.RootElement.GetProperty("time").GetInt64() > 0);

        // A changed payload no longer verifies.
        payload[^2] ^= 1;
        Assert.False(publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        // Consume and IsUnconsumed know a purchase by its token alone, so two sales of one pack
        // need two different tokens.
        Assert.NotEqual(token, store.Sell("QZ_GemPack3"));
    }

    [Fact]
    public void The_sheet_shows_the_pack_and_its_price_pays_with_a_token_it_can_consume_once_and_cancels_as_a_failure()
    {
        using var store = Open();
        var game = GameHost.ForTests().ToBattle();
        var sheet = new StoreSheet(store, new ScriptedApplication(), "https://example.invalid/rate", _log);
        var backgrounds = new List<bool>();
        // Opening adds true and closing adds false. The list is never cleared, so the later check
        // sees the whole sequence.
        sheet.GameGoesToBackground = backgrounds.Add;
        sheet.SetProductList(GemPacks.Skus);
        (string Sku, string Token)? bought = null;
        string? failed = null;
        sheet.SetPurchaseSucceededCallback((sku, token) => bought = (sku, token));
        sheet.SetPurchaseFailedCallback(text => failed = text);

        // The sheet is handed no runtime of its own, so the game's is made current before Purchase
        // builds objects that game.Named must find.
        game.Runtime.MakeCurrent();
        sheet.Purchase("QZ_GemPack2");
        Assert.True(sheet.IsOpen);
        Assert.Equal([true], backgrounds);
        var root = game.Named(StoreSheet.RootName);
        // The texts use Persian digits and separators: this pack is 120 gems for 4,900 toman.
        Assert.Equal("۱۲۰ الماس", root.FindDeep("Title")!.GetComponent<UIText>()!.Text);
        Assert.Equal("۴٬۹۰۰ تومان", root.FindDeep("Price")!.GetComponent<UIText>()!.Text);

        game.Tap(StoreSheet.PayButtonName);
        // Reported on the next frame, not inside the tap.
        Assert.Null(bought);
        // The tap only settles the choice. This frame calls the success callback, closes the sheet
        // and reports the return from the background.
        game.Step();
        Assert.Equal("QZ_GemPack2", bought!.Value.Sku);
        Assert.False(sheet.IsOpen);
        Assert.Equal([true, false], backgrounds);
        // Paying leaves the token unconsumed; the game has to consume it in a separate call.
        Assert.True(store.IsUnconsumed(bought.Value.Token));
        sheet.Consume(bought.Value.Token);
        Assert.False(store.IsUnconsumed(bought.Value.Token));

        // The same sheet serves again after a completed sale; no new instance or callbacks are
        // needed.
        sheet.Purchase("QZ_GemPack5");
        game.Tap(StoreSheet.CancelButtonName);
        game.Step();
        Assert.Equal("cancelled", failed);

        // A sheet whose scene goes under it reports a failure rather than nothing.
        failed = null;
        sheet.Purchase("QZ_GemPack1");
        // Stands for a scene change that takes the sheet's objects away without a tap on either
        // button.
        Component.Destroy(game.Named(StoreSheet.RootName));
        game.Step();
        Assert.Equal("closed", failed);
        Assert.False(sheet.IsOpen);

        failed = null;
        // This name is not in the list given to SetProductList. The wording of the failure is left
        // open, but one must arrive and no sheet may stay up.
        sheet.Purchase("NotOurs");
        game.Step();
        Assert.NotNull(failed);
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void Installing_registers_the_sheet_as_the_bridge_and_names_a_store_key_setting_that_is_not_the_stores()
    {
        var services = new PlatformServices { Log = _log, Application = new ScriptedApplication() };
        using var store = StoreSheet.Install(services, _dir, "https://example.invalid/rate");
        Assert.IsType<StoreSheet>(services.Get<IBillingBridge>());
        Assert.DoesNotContain(_log.Entries, e => e.Level == DebugLogLevel.Warning);

        // The same folder yields the same key, so passing that store's public key as the setting
        // matches and stays silent.
        using var same = StoreSheet.Install(services, _dir, "https://example.invalid/rate", store.PublicKey);
        Assert.DoesNotContain(_log.Entries, e => e.Level == DebugLogLevel.Warning);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // This underscore is a real variable, not a discard, so the store is disposed at the end
        // of the test. The log held no warning until now, so the one found below comes from this
        // call.
        using var _ = StoreSheet.Install(services, _dir, "https://example.invalid/rate", Convert.ToBase64String(other.ExportSubjectPublicKeyInfo()));
        Assert.Contains(_log.Entries, e => e.Level == DebugLogLevel.Warning && e.Message.Contains("store-key", StringComparison.Ordinal));
    }

    [Fact]
    public void Product_details_are_the_store_json_of_the_listed_packs_that_the_game_reads_back()
    {
        // The unknown name is dropped without an error, and the two known packs keep the order
        // they were asked for.
        var json = SimulatedStore.DetailsJson(["QZ_GemPack1", "unknown", "QZ_GemPack6"]);
        var list = JsonSerializer.Deserialize<List<BazarInfo>>(json, PlayerJson.Options)!;
        Assert.Equal(["QZ_GemPack1", "QZ_GemPack6"], list.Select(b => b.productId));
        Assert.Equal("۲٬۹۰۰ تومان", list[0].price);
        Assert.Contains("\"price\":\"۲٬۹۰۰ تومان\"", json, StringComparison.Ordinal);
    }
}
