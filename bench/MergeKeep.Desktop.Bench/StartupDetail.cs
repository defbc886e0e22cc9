using System.Globalization;

namespace MergeKeep.Desktop.Bench;

/// <summary>
/// The start-up trace's detail: on each step's line, the methods the JIT compiled so far (on all
/// threads and on this one) and the process's page faults; with <c>jit</c>, every method as the
/// JIT starts on it, and on which thread.
/// </summary>
internal static class StartupDetail
{
    private static JitListener? _jit;

    public static void Enable(bool jit)
    {
        if (jit) _jit = new JitListener();
        StartupTrace.Enable(Detail);
    }

    private static string Detail() =>
        ", " + System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture) + " methods compiled in "
        + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms so far (" + System.Runtime.JitInfo.GetCompiledMethodCount(true).ToString(CultureInfo.InvariantCulture) + " in " + System.Runtime.JitInfo.GetCompilationTime(true).TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms on this thread), "
        + PageFaults() + " page faults";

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

    /// <summary>Every method the JIT compiles, as it starts on it.</summary>
    private sealed class JitListener : System.Diagnostics.Tracing.EventListener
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
}
