using System.Diagnostics;
using System.Globalization;

namespace MergeKeep.Desktop;

/// <summary>
/// Where the time before the first picture goes, for whoever is making start-up faster: with
/// MERGEKEEP_STARTUP_TRACE set, each step's milliseconds since the process started and its thread
/// go to stderr ("first": only the first frame's line). The window benchmark's start-up trace adds
/// what the JIT compiled and the page faults to each line (<see cref="Enable"/>). Off, a mark costs
/// one branch.
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "MERGEKEEP_STARTUP_TRACE";

    // "first": only the first frame's line, so measuring costs next to nothing; anything else: every step.
    private static string? _setting = Environment.GetEnvironmentVariable(Variable);
    private static bool _on = _setting != null && _setting != "first";
    private static Func<string>? _detail;

    // Until the first frame the lines are kept and printed with its own: the console's first use
    // takes milliseconds of its own, which would land in whatever step came next.
    private static List<string>? _held = _on ? new() : null;
    private static readonly Lock HeldLock = new();
    private static bool _flushed;
    private static bool _exitHooked;

    /// <summary>
    /// Every step traced from now on, each line with what <paramref name="detail"/> adds (the
    /// benchmark's counts); called before the start it traces.
    /// </summary>
    public static void Enable(Func<string>? detail)
    {
        _setting ??= "1";
        _on = true;
        _held ??= new();
        _detail = detail;
    }

    /// <summary>Milliseconds since the process started (the kernel's start time, as the benchmark reads it).</summary>
    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>The end of the first frame: printed at every setting.</summary>
    public static void First(string step)
    {
        if (_setting == null) return;
        Print(step);
        Flush();
    }

    private static void Flush()
    {
        if (_held == null) return;
        lock (HeldLock)
        {
            _flushed = true;
            foreach (var line in _held) Console.Error.WriteLine(line);
            _held.Clear();
        }
    }

    public static void Mark(string step)
    {
        if (!_on) return;
        // A run that ends before its first frame still says how far it got.
        if (!_exitHooked)
        {
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
        Print(step);
    }

    private static void Print(string step)
    {
        var line = "startup " + SinceStart().ToString("0.0", CultureInfo.InvariantCulture) + " ms " + step
            + " (thread " + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture) + _detail?.Invoke() + ")";
        if (_held != null)
            lock (HeldLock)
                if (!_flushed)
                {
                    _held.Add(line);
                    return;
                }
        Console.Error.WriteLine(line);
    }
}
