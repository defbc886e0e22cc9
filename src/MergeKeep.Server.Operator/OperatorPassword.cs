using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace MergeKeep.Server.Operator;

/// <summary>
/// The console's password as the settings keep it: "pbkdf2-sha256$ITERATIONS$SALT$KEY" (Base64), never
/// the password itself. Checking derives the key again and compares in constant time.
/// </summary>
public sealed class OperatorPassword
{
    public const string Scheme = "pbkdf2-sha256";
    public const int DefaultIterations = 600_000;
    private const int SaltBytes = 16;
    private const int KeyBytes = 32;

    private readonly int _iterations;
    private readonly byte[] _salt;
    private readonly byte[] _key;

    private OperatorPassword(int iterations, byte[] salt, byte[] key)
    {
        _iterations = iterations;
        _salt = salt;
        _key = key;
    }

    /// <summary>The setting's text for a password, with a new random salt.</summary>
    public static string Hash(string password, int iterations = DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, KeyBytes);
        return Scheme + "$" + iterations.ToString(CultureInfo.InvariantCulture) + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(key);
    }

    /// <summary>Reads the setting; throws <see cref="SettingsException"/> (which never repeats the value) when it is not a hash.</summary>
    public static OperatorPassword Parse(string setting)
    {
        var parts = setting.Split('$');
        if (parts.Length == 4 && parts[0] == Scheme
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) && iterations >= 1000)
        {
            try
            {
                var salt = Convert.FromBase64String(parts[2]);
                var key = Convert.FromBase64String(parts[3]);
                if (salt.Length >= 8 && key.Length == KeyBytes) return new OperatorPassword(iterations, salt, key);
            }
            catch (FormatException)
            {
            }
        }
        throw new SettingsException("Console:PasswordHash must be a hash made by the server program's operator-password command " +
            "(pbkdf2-sha256$ITERATIONS$SALT$KEY), not a password");
    }

    public bool Matches(string? password)
    {
        if (password == null) return false;
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), _salt, _iterations, HashAlgorithmName.SHA256, KeyBytes);
        return CryptographicOperations.FixedTimeEquals(key, _key);
    }
}
