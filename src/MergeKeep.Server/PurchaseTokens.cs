using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace MergeKeep.Server;

/// <summary>
/// A purchase token is the store's signed receipt: Base64url of a JSON payload (sku, orderId, time)
/// and Base64url of its ECDSA P-256 / SHA-256 signature, joined by a dot. The server holds only the
/// public key, so it can check receipts but never make one.
/// </summary>
public static partial class PurchaseTokens
{
    public const int MaxTokenLength = 4096;

    /// <summary>What a token says once its signature holds.</summary>
    public sealed record Receipt(string Sku, string OrderId, DateTimeOffset Time);

    /// <summary>Makes a token with the store's private key: for the store side, the tests and the load run.</summary>
    public static string Sign(ECDsa storeKey, string sku, string orderId, DateTimeOffset time)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Payload(sku, orderId, time.ToUnixTimeSeconds()), PayloadJson.Default.Payload);
        var signature = storeKey.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>Loads the public key setting: PEM, or Base64 of the SubjectPublicKeyInfo; P-256 only.</summary>
    public static ECDsa LoadPublicKey(string setting)
    {
        var key = ECDsa.Create();
        try
        {
            if (setting.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(setting);
            else key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(setting.Trim()), out _);
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new SettingsException("StorePublicKey is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new SettingsException("StorePublicKey is not an ECDSA P-256 public key (PEM or Base64 SubjectPublicKeyInfo)");
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The receipt of a token whose signature holds, else null; never throws on any input.</summary>
    public static Receipt? Verify(ECDsa? publicKey, string? token)
    {
        if (publicKey == null || string.IsNullOrEmpty(token) || token.Length > MaxTokenLength) return null;
        var dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == token.Length - 1) return null;
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            signature = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return null;
        }
        if (signature.Length != 64) return null;
        if (!publicKey.VerifyData(payload, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            return null;
        try
        {
            var p = JsonSerializer.Deserialize(payload, PayloadJson.Default.Payload);
            if (p == null || string.IsNullOrEmpty(p.sku) || string.IsNullOrEmpty(p.orderId) || p.orderId.Length > 256) return null;
            return new Receipt(p.sku, p.orderId, DateTimeOffset.FromUnixTimeSeconds(p.time));
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    // Lower-case names are the token's own format.
#pragma warning disable IDE1006
    private sealed record Payload(string sku, string orderId, long time);
#pragma warning restore IDE1006

    // The token's JSON made at build time, so a trimmed program reads and writes it alike.
    [System.Text.Json.Serialization.JsonSerializable(typeof(Payload))]
    private sealed partial class PayloadJson : System.Text.Json.Serialization.JsonSerializerContext;
}
