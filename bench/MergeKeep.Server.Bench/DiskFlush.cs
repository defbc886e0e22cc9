using System.Diagnostics;

namespace MergeKeep.Server.Bench;

/// <summary>
/// What one durable commit costs at least on the disk under the data directory: a page written and
/// flushed (fsync), as SQLite's log is at every commit. One commit per upload could not go faster
/// than one of these each.
/// </summary>
internal static class DiskFlush
{
    public static double MedianMicroseconds(string directory, int samples = 200)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "flush-probe");
        var page = new byte[4096];
        var times = new double[samples];
        using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            for (var i = 0; i < samples; i++)
            {
                var t = Stopwatch.GetTimestamp();
                file.Write(page);
                file.Flush(flushToDisk: true);
                times[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            }
        }
        File.Delete(path);
        Array.Sort(times);
        return times[samples / 2];
    }
}
