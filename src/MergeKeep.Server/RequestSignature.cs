using System.Security.Cryptography;
using System.Text;

namespace MergeKeep.Server;

/// <summary>
/// The game signs every request with HTTP Basic credentials: the user name is the device id, the
/// password the lower-case hex SHA-256 of user name + body + salt. The digest holds no time or nonce,
/// so a captured request can be replayed as it stands; https and single-use codes and tokens are the
/// defence, not this check.
/// </summary>
public sealed class RequestSignature(string salt)
{
    private readonly byte[] _salt = Encoding.UTF8.GetBytes(salt);

    /// <summary>The device id of a correctly signed request, else null.</summary>
    public string? Verify(string? authorization, ReadOnlySpan<byte> body)
    {
        if (authorization == null || !authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return null;
        byte[] decoded;
        try
        {
            decoded = Convert.FromBase64String(authorization[6..].Trim());
        }
        catch (FormatException)
        {
            return null;
        }
        // The game encodes "user:password" as ISO-8859-1.
        var credentials = Encoding.Latin1.GetString(decoded);
        var colon = credentials.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return null;
        var user = credentials[..colon];
        var password = credentials[(colon + 1)..];
        if (!RequestRules.IsDeviceId(user)) return null;

        Span<byte> expected = stackalloc byte[64];
        Digest(user, body, expected);
        Span<byte> given = stackalloc byte[64];
        if (password.Length != 64) return null;
        for (var i = 0; i < 64; i++)
        {
            var c = password[i];
            if (c > 0x7f) return null;
            given[i] = (byte)c;
        }
        return CryptographicOperations.FixedTimeEquals(expected, given) ? user : null;
    }

    /// <summary>The password the game sends for this user and body: lower-case hex, 64 characters.</summary>
    public string Password(string user, ReadOnlySpan<byte> body)
    {
        Span<byte> hex = stackalloc byte[64];
        Digest(user, body, hex);
        return Encoding.ASCII.GetString(hex);
    }

    /// <summary>The whole Authorization header value for this user and body.</summary>
    public string Header(string user, ReadOnlySpan<byte> body) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + Password(user, body)));

    private void Digest(string user, ReadOnlySpan<byte> body, Span<byte> hexOut)
    {
        // One-shot hashing over one buffer: creating an incremental hash object costs more than
        // hashing a whole request of the game.
        var length = Encoding.UTF8.GetByteCount(user) + body.Length + _salt.Length;
        byte[]? rented = null;
        var input = length <= 1024 ? stackalloc byte[length] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(length)).AsSpan(0, length);
        try
        {
            var at = Encoding.UTF8.GetBytes(user, input);
            body.CopyTo(input[at..]);
            _salt.CopyTo(input[(at + body.Length)..]);
            Span<byte> digest = stackalloc byte[32];
            SHA256.HashData(input, digest);
            const string digits = "0123456789abcdef";
            for (var i = 0; i < 32; i++)
            {
                hexOut[2 * i] = (byte)digits[digest[i] >> 4];
                hexOut[2 * i + 1] = (byte)digits[digest[i] & 0xf];
            }
        }
        finally
        {
            if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
