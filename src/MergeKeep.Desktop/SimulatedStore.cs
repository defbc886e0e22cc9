using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;

namespace MergeKeep.Desktop;

/// <summary>
/// The store that the desktop program plays for itself: it knows the gem packs and their prices,
/// and makes a signed purchase token for each purchase, as the real store does. A token is Base64url
/// of a JSON payload (sku, orderId, time) and Base64url of its ECDSA P-256 / SHA-256 signature,
/// joined by a dot: exactly what the game server verifies with the public key. The private key lives
/// in a file of the data directory that only its owner may read; the game and the server see only
/// the public key. A store inside the player's own program shows the purchase flow, not security:
/// whoever owns the profile owns the key.
/// </summary>
internal sealed class SimulatedStore : IDisposable
{
    public const string KeyFileName = "store-signing-key.pem";

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly ECDsa _key;
    private readonly TimeProvider _time;
    private readonly HashSet<string> _unconsumed = new(StringComparer.Ordinal);

    /// <summary>A product on sale: its price text is the store's own, in Persian digits.</summary>
    public sealed record Product(string Sku, string Title, string Description, string Price);

    public static readonly IReadOnlyList<Product> Catalogue =
    [
        new("QZ_GemPack1", "۶۰ الماس", "بستهٔ کوچک الماس", "۲٬۹۰۰ تومان"),
        new("QZ_GemPack2", "۱۲۰ الماس", "بستهٔ الماس", "۴٬۹۰۰ تومان"),
        new("QZ_GemPack3", "۲۵۰ الماس", "بستهٔ بزرگ الماس", "۹٬۹۰۰ تومان"),
        new("QZ_GemPack4", "۵۳۰ الماس", "صندوق الماس", "۱۹٬۹۰۰ تومان"),
        new("QZ_GemPack5", "۱۵۰۰ الماس", "گنجینهٔ الماس", "۴۹٬۹۰۰ تومان"),
        new("QZ_GemPack6", "۳۱۰۰ الماس", "گنجینهٔ بزرگ الماس", "۹۹٬۰۰۰ تومان"),
    ];

    private SimulatedStore(ECDsa key, TimeProvider time)
    {
        _key = key;
        _time = time;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key as the server's and the bridge's setting take it: Base64 of the SubjectPublicKeyInfo.</summary>
    public string PublicKey { get; }

    public string KeyFile { get; private set; } = "";

    /// <summary>
    /// Opens the store of a data directory: its key file, made on first use readable by the owner only.
    /// A key file others can read is narrowed to the owner; one that does not hold a P-256 key is set
    /// aside under another name and a new key is made, so the store never starts on a key it cannot use.
    /// A key file that cannot be used (a folder in its place, no permission) throws
    /// <see cref="StorageUnusableException"/> naming it and the problem, as the rest of the profile does.
    /// </summary>
    public static SimulatedStore Open(string dataDirectory, IDebugLog log, TimeProvider time)
    {
        var path = Path.Combine(dataDirectory, KeyFileName);
        StorageUnusableException.ThrowIfFolder(path);
        ECDsa key;
        try
        {
            key = TryLoad(path, log) ?? Create(path, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && e is not StorageUnusableException)
        {
            throw StorageUnusableException.FromOpen(path, e);
        }
        return new SimulatedStore(key, time) { KeyFile = path };
    }

    private static ECDsa? TryLoad(string path, IDebugLog log)
    {
        if (!File.Exists(path)) return null;
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0)
            {
                File.SetUnixFileMode(path, OwnerOnly);
                log.Warning("the simulated store's key file could be read by others; it is now the owner's only: " + path);
            }
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.ExportParameters(false).Curve.Oid?.Value == ECCurve.NamedCurves.nistP256.Oid.Value) return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
        }
        key.Dispose();
        var aside = path + ".damaged-" + Path.GetFileNameWithoutExtension(Path.GetRandomFileName());
        File.Move(path, aside);
        log.Warning("the simulated store's key file holds no usable key; kept as " + aside + ", a new key is made");
        return null;
    }

    private static ECDsa Create(string path, IDebugLog log)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var file = new FileStream(path, options))
        using (var writer = new StreamWriter(file, new UTF8Encoding(false)))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        log.Log("the simulated store made its signing key: " + path);
        return key;
    }

    public static Product? Find(string sku)
    {
        foreach (var p in Catalogue)
            if (p.Sku == sku) return p;
        return null;
    }

    /// <summary>A paid purchase: a new order, signed; it stays unconsumed until <see cref="Consume"/>.</summary>
    public string Sell(string sku)
    {
        var orderId = "SIM." + Guid.NewGuid().ToString("N");
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(sku, orderId, _time.GetUtcNow().ToUnixTimeSeconds()));
        var signature = _key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        var token = Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
        _unconsumed.Add(token);
        return token;
    }

    /// <summary>True when the token was an unconsumed purchase of this store; consuming twice does nothing.</summary>
    public bool Consume(string token) => _unconsumed.Remove(token);

    public bool IsUnconsumed(string token) => _unconsumed.Contains(token);

    /// <summary>The listed products' details as the store's JSON array of BazarInfo.</summary>
    public static string DetailsJson(IEnumerable<string> skus)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var sku in skus)
            {
                var p = Find(sku);
                if (p == null) continue;
                w.WriteStartObject();
                w.WriteString("description", p.Description);
                w.WriteString("price", p.Price);
                w.WriteString("productId", p.Sku);
                w.WriteString("title", p.Title);
                w.WriteString("type", "inapp");
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose() => _key.Dispose();

    // Lower-case names are the token's own format, shared with the server.
#pragma warning disable IDE1006
    private sealed record Payload(string sku, string orderId, long time);
#pragma warning restore IDE1006
}
