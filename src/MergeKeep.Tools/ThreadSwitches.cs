using Microsoft.Win32.SafeHandles;

namespace MergeKeep.Tools;

/// <summary>
/// How often the system took the CPU away from this thread (Linux: nonvoluntary context switches of
/// /proc/thread-self), read without allocating: a frame in which it happened measured the machine's
/// other work as much as the game's, so the benchmark can tell such frames from the game's own slow ones.
/// </summary>
internal sealed class ThreadSwitches : IDisposable
{
    private static readonly byte[] Key = "nonvoluntary_ctxt_switches:"u8.ToArray();
    private readonly SafeFileHandle? _status;
    private readonly byte[] _buffer = new byte[4096];

    public ThreadSwitches()
    {
        try { _status = File.OpenHandle("/proc/thread-self/status"); }
        catch (IOException) { _status = null; }
        catch (UnauthorizedAccessException) { _status = null; }
    }

    public bool Available => _status != null;

    /// <summary>The count so far, or 0 where the system does not say.</summary>
    public long Count()
    {
        if (_status == null) return 0;
        var n = RandomAccess.Read(_status, _buffer, 0);
        var text = _buffer.AsSpan(0, n);
        var at = text.IndexOf(Key);
        if (at < 0) return 0;
        long v = 0;
        foreach (var b in text[(at + Key.Length)..])
        {
            if (b is (byte)' ' or (byte)'\t') continue;
            if (b is < (byte)'0' or > (byte)'9') break;
            v = v * 10 + (b - '0');
        }
        return v;
    }

    public void Dispose() => _status?.Dispose();
}
