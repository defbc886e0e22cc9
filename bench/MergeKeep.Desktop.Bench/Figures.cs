using System.Globalization;

namespace MergeKeep.Desktop.Bench;

/// <summary>The figures the benchmark's processes read of themselves, and the few statistics and number forms they share.</summary>
internal static class Figures
{
    /// <summary>Resident memory now, by kind of mapping: malloc's heap, other anonymous memory (the managed heap, large native blocks), files.</summary>
    internal static string ResidentParts()
    {
        long heap = 0, anon = 0, file = 0;
        var kind = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    kind = fields.Length < 6 ? 1 : fields[5] == "[heap]" ? 0 : fields[5].StartsWith('/') ? 2 : 1;
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line[4..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                    if (kind == 0) heap += kb;
                    else if (kind == 1) anon += kb;
                    else file += kb;
                }
            }
        }
        catch (IOException) { return "?"; }
        return $"heap:{heap >> 10}/anon:{anon >> 10}/files:{file >> 10}";
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo2 { public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>What malloc holds, in MiB: its arenas, its mapped blocks, and of the arenas what is in use and what is free.</summary>
    internal static string MallocInfo()
    {
        try
        {
            var m = MallInfo();
            return $"arena:{m.Arena >> 20}/mmapped:{m.Hblkhd >> 20}/inuse:{m.Uordblks >> 20}/free:{m.Fordblks >> 20}";
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return "malloc:?";
        }
    }

    /// <summary>The most resident memory the process has had (VmHWM), in MiB.</summary>
    internal static double PeakRssMiB(string status)
    {
        foreach (var line in status.Split('\n'))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    internal static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    internal static int MedianI(int[] v)
    {
        var s = (int[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    internal static long MedianL(long[] v)
    {
        var s = (long[])v.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[s.Length / 2];
    }

    /// <summary>Frame times for the parent to pool, comma-separated.</summary>
    internal static string Times(double[] times) => string.Join(',', times.Select(t => F(t, "0.000")));

    internal static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    internal static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);
}
