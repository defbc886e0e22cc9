namespace MergeKeep.Platform.Services;

/// <summary>
/// The installation's device id: a random id (32 lowercase hex digits) made on the first run and kept
/// in "device-id" in the data directory, so the server sees the same player on every run. A hand-written
/// id (letters, digits, '-' or '_', up to 128 characters) is kept as it is, which lets a developer pin one.
/// </summary>
public sealed class FileDeviceInfo : IDeviceInfo
{
    public const string FileName = "device-id";
    private const int MaxLength = 128;

    public FileDeviceInfo(string dataDirectory, IDebugLog log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string dir = Path.GetFullPath(dataDirectory);
        Storage.StorageUnusableException.EnsureFolder(dir);
        string path = Path.Combine(dir, FileName);
        // Without a lasting id the server would meet a new player on every start.
        Storage.StorageUnusableException.ThrowIfFolder(path);
        DeviceUniqueIdentifier = LoadOrCreate(path, log);
    }

    public string DeviceUniqueIdentifier { get; }

    private static string LoadOrCreate(string path, IDebugLog log)
    {
        bool replace = false;
        if (File.Exists(path))
        {
            try
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsValid(stored))
                    return stored;
                log.Warning($"Device id: {path} holds no usable id; making a new one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Device id: could not read {path} ({e.Message}); making a new one.");
            }
            replace = true;
        }

        string id = Guid.NewGuid().ToString("N");
        string temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(System.Text.Encoding.ASCII.GetBytes(id + "\n"));
                file.Flush(flushToDisk: true);
            }
            // Without overwrite, a second process racing us on first start keeps the id that won.
            File.Move(temp, path, overwrite: replace);
            _ = Storage.DirectorySync.Sync(Path.GetDirectoryName(path)!);
            return id;
        }
        catch (IOException) when (!replace && File.Exists(path))
        {
            TryDelete(temp);
            string winner = File.ReadAllText(path).Trim();
            return IsValid(winner) ? winner : id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Error($"Device id: could not save {path} ({e.Message}); this run uses an id that will not last.");
            return id;
        }
    }

    private static bool IsValid(string id)
    {
        if (id.Length == 0 || id.Length > MaxLength)
            return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
