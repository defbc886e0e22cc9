using System.Diagnostics;
using System.Globalization;

namespace MergeKeep.Desktop;

/// <summary>
/// Where the time before the first picture goes, for whoever is making start-up faster: with
/// MERGEKEEP_STARTUP_TRACE set, each step's milliseconds since the process started go to stderr
/// (the benchmark's first-frame figure is the "first frame" line). Off, a mark costs one branch.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "MERGEKEEP_STARTUP_TRACE";

    // "first": only the first frame's line, so measuring costs next to nothing; "jit": every step
    // and every method the JIT compiles; anything else: every step.
    private static readonly string? Setting = Environment.GetEnvironmentVariable(Variable);
    private static readonly bool On = Setting != null && Setting != "first";
    private static readonly JitListener? Jit = Setting == "jit" ? new JitListener() : null;

    /// <summary>Milliseconds since the process started (the kernel's start time, as the benchmark reads it).</summary>
    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    // Until the first frame the lines are kept and printed with its own: the console's first use
    // takes milliseconds of its own, which would land in whatever step came next.
    private static readonly List<string>? Held = On ? new() : null;
    private static readonly Lock HeldLock = new();
    private static bool _flushed;

    /// <summary>The end of the first frame: printed at every setting.</summary>
    public static void First(string step)
    {
        if (Setting == null) return;
        Print(step);
        Flush();
    }

    private static void Flush()
    {
        if (Held == null) return;
        lock (HeldLock)
        {
            _flushed = true;
            foreach (var line in Held) Console.Error.WriteLine(line);
            Held.Clear();
        }
    }

    public static void Mark(string step)
    {
        if (!On) return;
        // A run that ends before its first frame still says how far it got.
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
        Print(step);
    }

    private static bool _exitHooked;

    private static void Print(string step)
    {
        var line = "startup " + SinceStart().ToString("0.0", CultureInfo.InvariantCulture) + " ms " + step
            + " (thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)
            + ", " + System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture) + " methods compiled in "
            + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms so far (" + System.Runtime.JitInfo.GetCompiledMethodCount(true).ToString(CultureInfo.InvariantCulture) + " in " + System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms on this thread), "
            + PageFaults() + " page faults)";
        if (Held != null)
            lock (HeldLock)
                if (!_flushed)
                {
                    Held.Add(line);
                    return;
                }
        Console.Error.WriteLine(line);
    }

    /// <summary>The process's minor page faults so far: on a software-rendered display, fresh texture memory costs mostly these.</summary>
    private static string PageFaults()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            // The fields after the command's closing bracket; minflt is the tenth of the line.
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return rest.Length > 7 ? rest[7] : "?";
        }
        catch (IOException)
        {
            return "?";
        }
    }
}

/// <summary>With MERGEKEEP_STARTUP_TRACE=jit: every method the JIT compiles, as it starts on it.</summary>
internal sealed class JitListener : System.Diagnostics.Tracing.EventListener
{
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventId != 145 || e.Payload == null) return;
        Console.Error.WriteLine("jit " + (e.OSThreadId == Environment.ProcessId ? "main " : "other ") + StartupTrace.SinceStart().ToString("0.0", CultureInfo.InvariantCulture) + " " + e.Payload[4] + "::" + e.Payload[5] + " " + e.Payload[6]);
    }
}
