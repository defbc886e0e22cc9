using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MergeKeep.Server.Bench;

/// <summary>
/// What one durable commit costs at least on the disk under the data directory: a page rewritten in
/// a file that does not grow and its data flushed (fdatasync), as SQLite's log is at every commit. One
/// commit per upload could not go faster than one of these each.
/// </summary>
internal static class DiskFlush
{
    public static double MedianMicroseconds(string directory, int samples = 300)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "flush-probe");
        const int pages = 256;
        var page = new byte[4096];
        var times = new double[samples];
        using (var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None))
        {
            // The whole file first, flushed once, so no later flush carries a change of its size.
            for (var i = 0; i < pages; i++) file.Write(page);
            file.Flush(flushToDisk: true);
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            for (var i = 0; i < samples; i++)
            {
                file.Position = (long)(i % pages) * page.Length;
                var t = Stopwatch.GetTimestamp();
                file.Write(page);
                file.Flush(flushToDisk: false);
                if (FlushData(fd) != 0) throw new IOException("fdatasync failed: " + Marshal.GetLastPInvokeError());
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
        }
        File.Delete(path);
        Array.Sort(times);
        return times[samples / 2];
    }

    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FlushData(int fd);
}
