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

    /// <summary>The end of the first frame: printed at every setting.</summary>
    public static void First(string step)
    {
        if (Setting != null) Print(step);
    }

    public static void Mark(string step)
    {
        if (On) Print(step);
    }

    private static void Print(string step)
    {
        // Read before the console is first touched, which takes a while itself.
        var at = SinceStart();
        Console.Error.WriteLine("startup " + at.ToString("0.0", CultureInfo.InvariantCulture) + " ms " + step
            + " (thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)
            + ", " + System.Runtime.JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture) + " methods compiled in "
            + System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds.ToString("0.0", CultureInfo.InvariantCulture) + " ms so far)");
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
        Console.Error.WriteLine("jit " + StartupTrace.SinceStart().ToString("0.0", CultureInfo.InvariantCulture) + " " + e.Payload[4] + "::" + e.Payload[5] + " " + e.Payload[6]);
    }
}
