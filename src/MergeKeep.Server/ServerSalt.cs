using System.Security.Cryptography;

namespace MergeKeep.Server;

/// <summary>
/// The request-signing salt. A server without a configured salt makes one in its data directory, in a
/// file only its owner may read; the value itself is never printed or logged.
/// </summary>
public static class ServerSalt
{
    public const int Length = 9;
    public const string FileName = "salt";

    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The game build holds a salt of exactly nine ASCII characters; anything else cannot match it.</summary>
    public static bool IsValid(string? salt)
    {
        if (salt == null || salt.Length != Length) return false;
        foreach (var c in salt)
        {
            if (c < 0x21 || c > 0x7e) return false;
        }
        return true;
    }

    /// <summary>A new data directory is its owner's alone: it holds the players' data and the salt.</summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (Directory.Exists(path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Reads the salt file of the directory, making it first when there is none.</summary>
    public static (string Salt, bool Created) LoadOrCreate(string dataDirectory)
    {
        var path = PathIn(dataDirectory);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (!IsValid(text)) throw new SettingsException("the salt file " + path + " does not hold 9 ASCII characters");
            return (text, false);
        }
        CreatePrivateDirectory(dataDirectory);
        var chars = new char[Length];
        for (var i = 0; i < Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        var salt = new string(chars);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(salt);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made it a moment ago; theirs is the one.
            return LoadOrCreate(dataDirectory);
        }
        return (salt, true);
    }
}
