using MergeKeep.Platform.Runtime;
using System.Globalization;
using System.Runtime.CompilerServices;
using MergeKeep.Platform.Services;
using Microsoft.Win32.SafeHandles;

[assembly: InternalsVisibleTo("MergeKeep.Platform.Tests")]

namespace MergeKeep.Platform.Storage;

/// <summary>
/// Device storage on disk, in the game's data directory. Every set, delete and batch is appended to the
/// store file as one checksummed record and synced before the call returns, so a change survives a
/// crash or kill at any later moment; a crash during a change loses at most that change. The file is
/// rewritten compactly (to a temporary file, synced, renamed over the old one, the folder synced) once it
/// outgrows its live contents.
///
/// A damaged store file keeps every record that can still be read; a copy of the damaged file is kept
/// beside the store ("store.damaged-*") before it is replaced, and <see cref="TakeNotice"/> tells the
/// player. A store that cannot be opened or read at all (permissions, an I/O error, a folder in its
/// place) is left exactly as it is and <see cref="Open"/> throws <see cref="StorageUnusableException"/>.
/// Only one process may use a data directory at a time.
///
/// Writes never throw for I/O trouble (a full disk, say): the change is kept in memory, the trouble
/// goes to the debug log once, <see cref="WritesFailing"/> turns true, and the next change (or
/// <see cref="RetryPendingWrites"/>, or closing) retries by rewriting the whole file.
/// Single-threaded, like the rest of the game.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "store.kv";
    public const string LockFileName = "store.lock";
    public const string TempFileName = FileName + ".tmp";
    public const string DamagedCopyPrefix = "store.damaged-";
    public const long DefaultCompactionThreshold = 256 * 1024;

    /// <summary>The file is compacted when larger than this many times its live contents (and the threshold).</summary>
    private const int LiveSizeFactor = 4;

    private readonly TypedValueMap _values = new();
    private readonly IDebugLog _log;
    private readonly TimeProvider _time;
    private readonly StoreFileSystem _fs;
    private readonly long _compactionThreshold;
    private readonly string _tempPath;
    private FileStream? _lock;
    private SafeFileHandle? _journal;
    private long _fileLength;
    private long _liveBytes;
    private bool _needsRewrite;
    private bool _loaded;
    private readonly StoreJournal.Encoder _encoder = new();

    // A damaged file's bytes, until a copy of them is safely beside the store; the file itself is not
    // replaced before that.
    private byte[]? _damagedCopy;
    private StoreNotice _recoveryNotice;
    private bool _failingNoticeGiven;

    private FileKeyValueStore(string dataDirectory, IDebugLog log, long compactionThreshold, TimeProvider time, StoreFileSystem fs, FileStream lockFile)
    {
        DataDirectory = dataDirectory;
        FilePath = Path.Combine(dataDirectory, FileName);
        _tempPath = Path.Combine(dataDirectory, TempFileName);
        _log = log;
        _compactionThreshold = compactionThreshold;
        _time = time;
        _fs = fs;
        _lock = lockFile;
    }

    public string DataDirectory { get; }

    public string FilePath { get; }

    public int Count => _values.Count;

    /// <summary>True while some changes live only in memory because the disk would not take them.</summary>
    public bool WritesFailing { get; private set; }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDirectory"/>, which is created if needed.
    /// Throws <see cref="StoreLockedException"/> if another process has it open, and
    /// <see cref="StorageUnusableException"/> if the folder or one of the store's files cannot be used.
    /// </summary>
    public static FileKeyValueStore Open(
        string dataDirectory,
        IDebugLog log,
        long compactionThreshold = DefaultCompactionThreshold,
        TimeProvider? time = null) =>
        Open(dataDirectory, log, compactionThreshold, time, StoreFileSystem.Real);

    internal static FileKeyValueStore Open(
        string dataDirectory,
        IDebugLog log,
        long compactionThreshold,
        TimeProvider? time,
        StoreFileSystem fs)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentOutOfRangeException.ThrowIfNegative(compactionThreshold);

        string dir = Path.GetFullPath(dataDirectory);
        StorageUnusableException.EnsureFolder(dir);
        foreach (string name in (ReadOnlySpan<string>)[FileName, LockFileName, TempFileName])
            StorageUnusableException.ThrowIfFolder(Path.Combine(dir, name));
        FileStream lockFile = AcquireLock(dir);
        var store = new FileKeyValueStore(dir, log, compactionThreshold, time ?? SystemClock.Shared, fs, lockFile);
        try
        {
            store.Load();
        }
        catch
        {
            // Closed without the write-back of Dispose: what is on disk was not read, so it must not
            // be replaced by the empty or partial contents in memory.
            store.Close();
            throw;
        }
        store._loaded = true;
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
        Persist(_encoder.Delete(key));
    }

    /// <summary>All the batch's changes as one record: after a crash the store holds all of them or none.</summary>
    public void Commit(StoreBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        ObjectDisposedException.ThrowIf(_lock is null, this);
        if (batch.Count == 0)
            return;
        // Encoded first: a batch too large to store must change nothing, in memory either.
        ReadOnlySpan<byte> record = _encoder.Batch(batch.Changes);
        foreach (StoreChange change in batch.Changes)
        {
            if (_values.TryGet(change.Key, out StoredValue old))
                _liveBytes -= StoreJournal.SetRecordSize(change.Key, old);
            change.ApplyTo(_values);
            if (!change.Delete)
                _liveBytes += StoreJournal.SetRecordSize(change.Key, change.Value);
        }
        Persist(record);
    }

    public StoreNotice TakeNotice()
    {
        if (_recoveryNotice != StoreNotice.None)
        {
            StoreNotice notice = _recoveryNotice;
            _recoveryNotice = StoreNotice.None;
            return notice;
        }
        if (WritesFailing && !_failingNoticeGiven)
        {
            _failingNoticeGiven = true;
            return StoreNotice.WritesFailing;
        }
        return StoreNotice.None;
    }

    /// <summary>
    /// Tries again to write what only lives in memory; the game calls this now and then while
    /// <see cref="WritesFailing"/> holds. Returns true when everything is on disk.
    /// </summary>
    public bool RetryPendingWrites()
    {
        ObjectDisposedException.ThrowIf(_lock is null, this);
        if (_needsRewrite || _journal is null)
            TryRewrite();
        return !WritesFailing;
    }

    public void Dispose()
    {
        if (_lock is null)
            return;
        if (_loaded && (_needsRewrite || _journal is null))
            TryRewrite();
        if (WritesFailing)
            _log.Error($"Storage: closing while {FilePath} cannot be written; the changes since writing stopped are lost.");
        Close();
    }

    private void Close()
    {
        if (_lock is null)
            return;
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
        ReadOnlySpan<byte> record = _encoder.Set(key, value);
        if (had)
            _liveBytes -= StoreJournal.SetRecordSize(key, old);
        _values.Set(key, value);
        _liveBytes += StoreJournal.SetRecordSize(key, value);
        Persist(record);
    }

    private static bool SameValue(StoredValue a, StoredValue b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            StoredKind.String => string.Equals(a.Text, b.Text, StringComparison.Ordinal),
            StoredKind.Int => a.Int == b.Int,
            // Bit for bit: -0 and 0, or two NaNs, are not the same stored value.
            _ => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
        };

    /// <summary>Makes the change in <paramref name="record"/> durable, or the whole store if appending is unsafe.</summary>
    private void Persist(ReadOnlySpan<byte> record)
    {
        if (_needsRewrite || _journal is null)
        {
            TryRewrite();
            return;
        }
        try
        {
            _fs.Write(_journal, record, _fileLength);
            _fs.Flush(_journal);
            _fileLength += record.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Part of the record may be in the file now, so nothing may be appended after it: only a
            // full rewrite puts the file back in step with memory. Until then the file ends in what
            // reads as a torn tail, and everything before it is intact.
            _needsRewrite = true;
            WriteFailed("writing to " + FilePath, e);
            TryRewrite();
            return;
        }
        WritesWork();
        if (_fileLength > Math.Max(_compactionThreshold, LiveSizeFactor * _liveBytes))
            TryRewrite();
    }

    private void Load()
    {
        ClearTemp();
        if (File.Exists(FilePath))
            ReadStoreFile();
        else
            _needsRewrite = true;

        if (_needsRewrite || _journal is null)
        {
            TryRewrite();
            return;
        }

        _liveBytes = StoreJournal.Header.Length;
        foreach (KeyValuePair<string, StoredValue> pair in _values)
            _liveBytes += StoreJournal.SetRecordSize(pair.Key, pair.Value);
        if (_fileLength > Math.Max(_compactionThreshold, LiveSizeFactor * _liveBytes))
            TryRewrite();
    }

    /// <summary>
    /// Reads the store file into memory. Trouble opening or reading it is not damage: the file is left
    /// alone and the game is told, since moving it aside would throw away progress that may be fine.
    /// </summary>
    private void ReadStoreFile()
    {
        SafeFileHandle file;
        try
        {
            file = _fs.OpenExisting(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StorageUnusableException.FromOpen(FilePath, e);
        }

        byte[] data;
        try
        {
            data = _fs.ReadAll(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            file.Dispose();
            throw new StorageUnusableException(FilePath, "the file cannot be read (" + e.Message + ")", e);
        }

        if (data.Length == 0)
        {
            // Nothing was ever stored in it; no need to keep it.
            _log.Warning($"Storage: {FilePath} was empty; starting a new store.");
            file.Dispose();
            _needsRewrite = true;
            return;
        }

        ReplayResult result = StoreJournal.Replay(data, _values);
        if (result.Status == ReplayStatus.Torn)
            _log.Warning(
                $"Storage: dropped {data.Length - result.ValidLength} bytes at the end of {FilePath} " +
                $"({result.Detail}), left by an interrupted write.");
        switch (result.Status)
        {
            case ReplayStatus.Ok or ReplayStatus.Torn when result.FirstVersion:
                // Records of the first version carry no mark to find them by after damage: the file is
                // written again in the current version (the old one stays until the new one is in place).
                _log.Log($"Storage: {FilePath} is in the first store format; rewriting it in the current one.");
                file.Dispose();
                _needsRewrite = true;
                break;
            case ReplayStatus.Ok:
                _journal = file;
                _fileLength = data.Length;
                break;
            case ReplayStatus.Torn:
                _journal = file;
                _fileLength = result.ValidLength;
                try
                {
                    _fs.SetLength(file, result.ValidLength);
                    _fs.Flush(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The tail is still there, so nothing may be appended after it.
                    _needsRewrite = true;
                    WriteFailed("cutting the torn end off " + FilePath, e);
                }
                break;
            default:
                file.Dispose();
                _damagedCopy = data;
                _needsRewrite = true;
                if (result.GoodRecords > 0)
                {
                    _recoveryNotice = StoreNotice.PartlyRecovered;
                    _log.Error(
                        $"Storage: {FilePath} is damaged ({result.Detail}); kept every readable record ({result.GoodRecords}) " +
                        $"and skipped {result.DamagedBytes} unreadable bytes in {result.DamagedRegions} place(s).");
                }
                else
                {
                    _values.Clear();
                    _recoveryNotice = StoreNotice.NothingRecovered;
                    _log.Error($"Storage: {FilePath} could not be read ({result.Detail}); starting on defaults.");
                }
                break;
        }
    }

    /// <summary>Puts the damaged file's bytes beside the store, complete and synced, under a new name.</summary>
    private void KeepDamagedCopy(byte[] data)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(DataDirectory, DamagedCopyPrefix + stamp);
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = Path.Combine(DataDirectory, DamagedCopyPrefix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture));
        string temp = target + ".tmp";
        try
        {
            using (SafeFileHandle copy = _fs.Create(temp))
            {
                _fs.Write(copy, data, 0);
                _fs.Flush(copy);
            }
            _fs.Move(temp, target, overwrite: false);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        _fs.SyncDirectory(DataDirectory);
        _log.Error($"Storage: kept a copy of the damaged store as {target}.");
    }

    private void TryRewrite()
    {
        try
        {
            Rewrite();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed("rewriting " + FilePath, e);
            TryDelete(_tempPath);
            return;
        }
        WritesWork();
    }

    /// <summary>
    /// Replaces the file with one holding exactly the live contents. The new file is complete and synced
    /// before the rename, and rename is atomic, so a crash leaves either the old file or the new one;
    /// the folder is synced after it so the new name survives a power cut too.
    /// </summary>
    private void Rewrite()
    {
        if (_damagedCopy is not null)
        {
            KeepDamagedCopy(_damagedCopy);
            _damagedCopy = null;
        }
        byte[] image = StoreJournal.EncodeImage(_values);
        using (SafeFileHandle temp = _fs.Create(_tempPath))
        {
            _fs.Write(temp, image, 0);
            _fs.Flush(temp);
        }
        // The old handle points at a file about to be replaced: never append to it again.
        _journal?.Dispose();
        _journal = null;
        _needsRewrite = true;
        _fs.Move(_tempPath, FilePath, overwrite: true);
        _fs.SyncDirectory(DataDirectory);

        _journal = _fs.OpenExisting(FilePath);
        _fileLength = image.Length;
        _liveBytes = image.Length;
        _needsRewrite = false;
    }

    private void WriteFailed(string what, Exception e)
    {
        if (WritesFailing)
            return;
        // Once per spell: on a full disk every change fails the same way, and the log is full too.
        WritesFailing = true;
        _failingNoticeGiven = false;
        _log.Error($"Storage: {what} failed ({e.Message}); changes are kept in memory and written when the disk takes them.");
    }

    private void WritesWork()
    {
        if (!WritesFailing)
            return;
        WritesFailing = false;
        _log.Log($"Storage: writing to {FilePath} works again; everything is stored.");
    }

    /// <summary>
    /// Removes a temporary file a crash may have left, and makes sure one can be made: a read-only
    /// folder would otherwise only show up at the first compaction, as changes that never reach the disk.
    /// </summary>
    private void ClearTemp()
    {
        try
        {
            _fs.Delete(_tempPath);
            using (_fs.Create(_tempPath))
            {
            }
            _fs.Delete(_tempPath);
        }
        catch (IOException e) when (StorageUnusableException.IsDiskFull(e))
        {
            // A full disk is not an unusable folder: the game starts, and writes wait for room.
            TryDelete(_tempPath);
            _log.Warning($"Storage: no room for {_tempPath} ({e.Message}); changes will wait for the disk.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StorageUnusableException.FromOpen(_tempPath, e);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            _fs.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Storage: could not remove {path} ({e.Message}).");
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
        catch (UnauthorizedAccessException e)
        {
            throw StorageUnusableException.FromOpen(path, e);
        }
        catch (IOException e) when (StorageUnusableException.IsLockedByAnother(e))
        {
            throw new StoreLockedException(dir, e);
        }
        catch (IOException e)
        {
            throw StorageUnusableException.FromOpen(path, e);
        }
    }
}
