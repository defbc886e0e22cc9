using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace MergeKeep.Protocol;

/// <summary>
/// Every request is signed with HTTP Basic credentials: the user name is the device id (empty for the
/// connection test), the password the lower-case hex SHA-256 of user name + body + salt, joined with
/// nothing between. The game makes the header, the server checks it; both go through the one digest
/// here. The digest holds no time or nonce, so a captured request can be replayed as it stands; https
/// and single-use codes and tokens are the defence, not this check.
/// </summary>
public sealed class RequestSignature(string salt)
{
    public const string Scheme = "Basic ";

    private const int HexLength = 64;

    private readonly byte[] _salt = Encoding.UTF8.GetBytes(salt);

    /// <summary>The lower-case hexadecimal SHA-256 of the UTF-8 bytes of the text.</summary>
    public static string ComputeSha256Hash(string rawData)
    {
        var bytes = Encoding.UTF8.GetBytes(rawData ?? "");
        Span<byte> hex = stackalloc byte[HexLength];
        HexDigest(bytes, hex);
        return Encoding.ASCII.GetString(hex);
    }

    /// <summary>The Authorization header value: "Basic " and the Base64 of the ISO-8859-1 bytes of "user:password".</summary>
    public static string Authenticate(string userName, string password) =>
        Scheme + Convert.ToBase64String(Encoding.Latin1.GetBytes(userName + ":" + password));

    /// <summary>The header for this user and the body's exact bytes.</summary>
    public string Header(string userName, ReadOnlySpan<byte> body) => Authenticate(userName, Password(userName, body));

    /// <summary>The password for this user and the body's exact bytes: lower-case hex, 64 characters.</summary>
    public string Password(string userName, ReadOnlySpan<byte> body)
    {
        Span<byte> hex = stackalloc byte[HexLength];
        Digest(userName, body, hex);
        return Encoding.ASCII.GetString(hex);
    }

    /// <summary>
    /// The user name of a correctly signed request, else null. The password is compared in constant
    /// time; only its length (always 64 for a real one) is looked at first.
    /// </summary>
    public string? Verify(string? authorization, ReadOnlySpan<byte> body)
    {
        if (authorization == null || !authorization.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        // Decoded on the stack: of the credentials only the user name becomes a string.
        var encoded = authorization.AsSpan(Scheme.Length).Trim();
        if (encoded.Length > MaxCredentialsBase64) return null;
        Span<byte> decoded = stackalloc byte[encoded.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(encoded, decoded, out var length)) return null;
        var credentials = decoded[..length];
        var colon = credentials.IndexOf((byte)':');
        if (colon < 0) return null;
        // ISO-8859-1: each byte is the character of its value, so the password's characters are its bytes.
        var given = credentials[(colon + 1)..];
        if (given.Length != HexLength) return null;

        var user = Encoding.Latin1.GetString(credentials[..colon]);
        Span<byte> expected = stackalloc byte[HexLength];
        Digest(user, body, expected);
        var ascii = true;
        foreach (var b in given) ascii &= b <= 0x7f;
        return CryptographicOperations.FixedTimeEquals(expected, given) && ascii ? user : null;
    }

    // Credentials longer than this are no signature of this game's: a user name of a few hundred
    // characters, the colon and the 64 of the password.
    private const int MaxCredentialsBase64 = 4096;

    private void Digest(string userName, ReadOnlySpan<byte> body, Span<byte> hexOut)
    {
        // One buffer, hashed at once: an incremental hash object costs more than a whole request.
        var length = Encoding.UTF8.GetByteCount(userName) + body.Length + _salt.Length;
        byte[]? rented = null;
        var input = length <= 1024 ? stackalloc byte[length] : (rented = ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            var at = Encoding.UTF8.GetBytes(userName, input);
            body.CopyTo(input[at..]);
            _salt.CopyTo(input[(at + body.Length)..]);
            HexDigest(input, hexOut);
        }
        finally
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static void HexDigest(ReadOnlySpan<byte> input, Span<byte> hexOut)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(input, digest);
        const string digits = "0123456789abcdef";
        for (var i = 0; i < digest.Length; i++)
        {
            hexOut[2 * i] = (byte)digits[digest[i] >> 4];
            hexOut[2 * i + 1] = (byte)digits[digest[i] & 0xf];
        }
    }
}
