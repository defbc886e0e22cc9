using System.Globalization;
using System.Runtime.CompilerServices;
using MergeKeep.Platform.Services;
using Microsoft.Win32.SafeHandles;

[assembly: InternalsVisibleTo("MergeKeep.Platform.Tests")]

namespace MergeKeep.Platform.Storage;

/// <summary>
/// Device storage on disk, in the game's data directory. Every set and delete is appended to the
/// store file and synced before the call returns, so a change survives a crash or kill at any later
/// moment; a crash during a change loses at most that change. The file is rewritten compactly (to a
/// temporary file, synced, then renamed over the old one) once it outgrows its live contents.
///
/// A store file that cannot be read is moved aside (kept for a developer to look at) and the game
/// starts on defaults instead of failing. Only one process may use a data directory at a time.
///
/// Writes never throw for I/O trouble (a full disk, say): the change is kept in memory, the error goes
/// to the debug log, and the next change retries by rewriting the whole file.
/// Single-threaded, like the rest of the game.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "store.kv";
    public const string LockFileName = "store.lock";
    public const long DefaultCompactionThreshold = 256 * 1024;

    /// <summary>The file is compacted when larger than this many times its live contents (and the threshold).</summary>
    private const int LiveSizeFactor = 4;

    private readonly TypedValueMap _values = new();
    private readonly IDebugLog _log;
    private readonly TimeProvider _time;
    private readonly long _compactionThreshold;
    private readonly string _tempPath;
    private FileStream? _lock;
    private SafeFileHandle? _journal;
    private long _fileLength;
    private long _liveBytes;
    private bool _needsRewrite;
    private byte[] _scratch = new byte[256];

    private FileKeyValueStore(string dataDirectory, IDebugLog log, long compactionThreshold, TimeProvider time, FileStream lockFile)
    {
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        _tempPath = FilePath + ".tmp";
        _log = log;
        _compactionThreshold = compactionThreshold;
        _time = time;
        _lock = lockFile;
    }

    /// <summary>Writes one record at an offset; tests swap it to simulate a failing disk.</summary>
    internal delegate void RecordWriter(SafeFileHandle file, ReadOnlySpan<byte> bytes, long offset);

    internal RecordWriter WriteRecord { get; set; } = RandomAccess.Write;

    public string DataDirectory { get; }

    public string FilePath { get; }

    public int Count => _values.Count;

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDirectory"/>, which is created if needed.
    /// Throws <see cref="StoreLockedException"/> if another process has it open, and
    /// <see cref="IOException"/> if the directory cannot be written at all.
    /// </summary>
    public static FileKeyValueStore Open(
        string dataDirectory,
        IDebugLog log,
        long compactionThreshold = DefaultCompactionThreshold,
        TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegative(compactionThreshold);

        string dir = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(dir);
        FileStream lockFile = AcquireLock(dir);
        var store = new FileKeyValueStore(dir, log, compactionThreshold, time ?? TimeProvider.System, lockFile);
        try
        {
            store.Load();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    /// <summary>A copy of the contents: each value boxed as the string, int or float it was written as.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => _values.Snapshot();

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);

    public bool HasKey(string key) => _values.HasKey(key);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.OfString(value));
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, StoredValue.OfFloat(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_lock is null, this);
        if (!_values.Remove(key, out StoredValue old))
            return;
        _liveBytes -= StoreJournal.SetRecordSize(key, old);
        int length = StoreJournal.EncodeDelete(ref _scratch, key);
        Persist(length);
    }

    public void Dispose()
    {
        if (_lock is null)
            return;
        if (_needsRewrite)
            TryRewrite();
        _journal?.Dispose();
        _journal = null;
        // The lock file itself stays: deleting it would let two later processes lock different files.
        _lock.Dispose();
        _lock = null;
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_lock is null, this);
        var had = _values.TryGet(key, out StoredValue old);
        // The same value again (a slider held still, a setter called twice) is already on disk.
        if (had && SameValue(old, value)) return;
        int length = StoreJournal.EncodeSet(ref _scratch, key, value);
        if (had)
            _liveBytes -= StoreJournal.SetRecordSize(key, old);
        _values.Set(key, value);
        _liveBytes += length;
        Persist(length);
    }

    private static bool SameValue(StoredValue a, StoredValue b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            StoredKind.String => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
            StoredKind.Int => a.Int == b.Int,
            // Bit for bit: -0 and 0, or two NaNs, are not the same stored value.
            _ => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        };

    /// <summary>Makes the change in <see cref="_scratch"/> durable, or the whole store if appending is unsafe.</summary>
    private void Persist(int recordLength)
    {
        if (_needsRewrite || _journal is null)
        {
            TryRewrite();
            return;
        }
        try
        {
            WriteRecord(_journal, _scratch.AsSpan(0, recordLength), _fileLength);
            RandomAccess.FlushToDisk(_journal);
            _fileLength += recordLength;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Part of the record may be in the file now, so nothing may be appended after it: only a
            // full rewrite puts the file back in step with memory.
            _log.Error($"Storage: writing to {FilePath} failed ({e.Message}); rewriting the store.");
            _needsRewrite = true;
            TryRewrite();
            return;
        }
        if (_fileLength > Math.Max(_compactionThreshold, LiveSizeFactor * _liveBytes))
            TryRewrite();
    }

    private void Load()
    {
        DeleteStaleTemp();
        string? unreadable = null;
        if (File.Exists(FilePath))
        {
            byte[]? data = null;
            try
            {
                data = File.ReadAllBytes(FilePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                unreadable = e.Message;
            }

            if (data is { Length: 0 })
            {
                // Nothing was ever stored in it; no need to keep it.
                _log.Warning($"Storage: {FilePath} was empty; starting a new store.");
            }
            else if (data is not null)
            {
                ReplayResult result = StoreJournal.Replay(data, _values);
                switch (result.Status)
                {
                    case ReplayStatus.Ok:
                        OpenJournal(data.Length);
                        break;
                    case ReplayStatus.Torn:
                        _log.Warning(
                            $"Storage: dropped {data.Length - result.ValidLength} bytes at the end of {FilePath} " +
                            $"({result.Detail}), left by an interrupted write.");
                        OpenJournal(result.ValidLength);
                        RandomAccess.SetLength(_journal!, result.ValidLength);
                        RandomAccess.FlushToDisk(_journal!);
                        break;
                    default:
                        _values.Clear();
                        unreadable = result.Detail;
                        break;
                }
            }
        }

        if (unreadable is not null)
            MoveAside(unreadable);

        if (_journal is null)
        {
            Rewrite();
            return;
        }

        _liveBytes = StoreJournal.Header.Length;
        foreach (KeyValuePair<string, StoredValue> pair in _values)
            _liveBytes += StoreJournal.SetRecordSize(pair.Key, pair.Value);
        if (_fileLength > Math.Max(_compactionThreshold, LiveSizeFactor * _liveBytes))
            TryRewrite();
    }

    private void MoveAside(string reason)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(DataDirectory, "store.corrupt-" + stamp);
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(DataDirectory, "store.corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        File.Move(FilePath, target);
        _log.Error($"Storage: {FilePath} could not be read ({reason}); moved it to {target} and started on defaults.");
    }

    private void OpenJournal(long length)
    {
        _journal = File.OpenHandle(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        _fileLength = length;
    }

    private void TryRewrite()
    {
        try
        {
            Rewrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Storage: rewriting {FilePath} failed ({e.Message}); the latest changes live only in memory for now.");
            DeleteStaleTemp();
        }
    }

    /// <summary>
    /// Replaces the file with one holding exactly the live contents. The new file is complete and synced
    /// before the rename, and rename is atomic, so a crash leaves either the old file or the new one.
    /// .NET cannot open a directory to sync it; the rename reaches the disk with the filesystem's next
    /// journal commit, which the sync of the next change forces on journalling filesystems.
    /// </summary>
    private void Rewrite()
    {
        byte[] image = StoreJournal.EncodeImage(_values);
        using (SafeFileHandle temp = File.OpenHandle(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            RandomAccess.Write(temp, image, 0);
            RandomAccess.FlushToDisk(temp);
        }
        File.Move(_tempPath, FilePath, overwrite: true);

        // The old handle now points at a file no one will read: never append to it again.
        _journal?.Dispose();
        _journal = null;
        _needsRewrite = true;
        OpenJournal(image.Length);
        _liveBytes = image.Length;
        _needsRewrite = false;
    }

    private void DeleteStaleTemp()
    {
        try
        {
            File.Delete(_tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Storage: could not remove {_tempPath} ({e.Message}).");
        }
    }

    private static FileStream AcquireLock(string dir)
    {
        string path = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock that the OS drops when the process dies.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new StoreLockedException(dir, e);
        }
    }
}
