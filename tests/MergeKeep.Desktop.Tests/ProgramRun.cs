using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace MergeKeep.Desktop.Tests;

/// <summary>
/// Runs a program to its end under a limit on the work it does, not on the clock: it may use so
/// much processor time, its children's included, and it is stopped once it has used none for a
/// while (hung on something that never comes). A busy machine slows a run without bringing either
/// nearer, so the limits hold under load; a wall-clock cap far beyond any run stays as a last
/// resort. The program runs in a process group of its own and a stopped run ends all of that
/// group, whatever it started. <see cref="InWindow"/> gives a program an X server of its own,
/// which ends with the run however the run ends.
/// </summary>
internal static class ProgramRun
{
    /// <summary>A run that uses no processor time for this long is taken as hung.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(90);

    /// <summary>No run of these tests comes near this, on however busy a machine.</summary>
    public static readonly TimeSpan WallCap = TimeSpan.FromMinutes(30);

    public static Task<(int Code, string Out, string Err)> Run(string file, IEnumerable<string> args, TimeSpan processorTime,
        IReadOnlyDictionary<string, string>? environment = null) =>
        Run(file, args, new RunLimit(processorTime, StallLimit, WallCap), environment, []);

    /// <summary>
    /// <c>dotnet</c> with these arguments as a user without privileges: root reads and writes past
    /// any permission, so as root the program runs as nobody, at home in <paramref name="home"/>.
    /// </summary>
    public static Task<(int Code, string Out, string Err)> Unprivileged(string home, IReadOnlyList<string> args, TimeSpan processorTime)
    {
        if (Environment.UserName != "root") return Run("dotnet", args, processorTime);
        return Run("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", .. args], processorTime,
            new Dictionary<string, string> { ["HOME"] = home, ["DOTNET_CLI_HOME"] = home });
    }

    /// <summary>The program on an X server of its own (a screen of 1280x720 unless told), ended with it.</summary>
    public static Task<(int Code, string Out, string Err)> InWindow(IReadOnlyList<string> command, TimeSpan processorTime,
        IReadOnlyDictionary<string, string>? environment = null, string screen = "1280x720x24") =>
        InWindow(command, new RunLimit(processorTime, StallLimit, WallCap), environment, screen);

    public static async Task<(int Code, string Out, string Err)> InWindow(IReadOnlyList<string> command, RunLimit limit,
        IReadOnlyDictionary<string, string>? environment = null, string screen = "1280x720x24")
    {
        await using var x = await XServer.Start(screen);
        var env = new Dictionary<string, string>(environment ?? new Dictionary<string, string>()) { ["DISPLAY"] = x.Display };
        // The X server's own work counts as the run's: a run whose game waits on it is not stalled.
        return await Run(command[0], command.Skip(1), limit, env, [x.Group]);
    }

    public static async Task<(int Code, string Out, string Err)> Run(string file, IEnumerable<string> args, RunLimit limit,
        IReadOnlyDictionary<string, string>? environment, IReadOnlyList<int> alsoWatched)
    {
        using var p = StartInGroup(file, args, environment);
        var group = p.Id;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        string? stopped;
        try
        {
            stopped = await Watch(p, [group, .. alsoWatched], limit);
        }
        finally
        {
            // Stopped or not, nothing the program started outlives the run (nor holds its output open).
            KillGroup(group, Signal.Kill);
            await p.WaitForExitAsync();
        }
        if (stopped != null)
            throw new TimeoutException($"{file} {string.Join(' ', p.StartInfo.ArgumentList.Skip(1))} was stopped with all it started: it {stopped}; it wrote: {await stdout}{await stderr}");
        return (p.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// Started through setsid, which makes the program (its process, not a fork) the leader of a
    /// session and process group of its own: the group's id is the program's.
    /// </summary>
    private static Process StartInGroup(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo("setsid") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(file);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
    }

    /// <summary>Null once the program has ended; else why it was stopped.</summary>
    private static async Task<string?> Watch(Process p, int[] groups, RunLimit limit)
    {
        var clock = Stopwatch.StartNew();
        var exited = p.WaitForExitAsync();
        while (true)
        {
            if (await Task.WhenAny(exited, Task.Delay(500)) == exited) return null;
            if (limit.Observe(clock.Elapsed, ProcessorTime(groups)) is { } verdict) return verdict;
        }
    }

    /// <summary>The processor time every process of these groups has used, with their children ended so far.</summary>
    public static TimeSpan ProcessorTime(IReadOnlyCollection<int> groups)
    {
        long ticks = 0;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (name.Length == 0 || !char.IsAsciiDigit(name[0])) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            // "pid (name) state ppid pgrp session tty tpgid flags minflt cminflt majflt cmajflt utime stime cutime cstime ..."
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (f.Length < 15 || !groups.Contains(int.Parse(f[2], CultureInfo.InvariantCulture))) continue;
            for (var i = 11; i <= 14; i++) ticks += long.Parse(f[i], CultureInfo.InvariantCulture);
        }
        return TimeSpan.FromSeconds(ticks / (double)TicksPerSecond);
    }

    private static readonly long TicksPerSecond = Math.Max(1, SysConf(ClockTicks));

    public enum Signal { Terminate = 15, Kill = 9 }

    /// <summary>Sends a signal to every process of a group; a group already empty is no error.</summary>
    public static void KillGroup(int group, Signal signal) => _ = Kill(-group, (int)signal);

    private const int ClockTicks = 2;

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SysConf(int name);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// A virtual X server of the run's own: it says which display it took once it is ready for
    /// clients (-displayfd), so nothing waits on a guess; it ends, with its process group, when
    /// disposed.
    /// </summary>
    internal sealed class XServer : IAsyncDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _errors;

        private XServer(Process process, string display)
        {
            _process = process;
            _errors = process.StandardError.ReadToEndAsync();
            Display = display;
        }

        public string Display { get; }
        public int Group => _process.Id;

        /// <summary>
        /// Takes a display of its own, a number well above where xvfb-run -a looks (from 99 up) and
        /// without another server's lock file. A server told -displayfd makes no lock file itself;
        /// the display's socket is what keeps a second one off it (that one fails, and the next
        /// number is tried).
        /// </summary>
        public static async Task<XServer> Start(string screen)
        {
            var problems = new List<string>();
            var first = Random.Shared.Next(FirstDisplay, FirstDisplay + Displays);
            for (var i = 0; i < 64; i++)
            {
                var number = FirstDisplay + (first - FirstDisplay + i) % Displays;
                if (File.Exists($"/tmp/.X{number}-lock")) continue;
                var display = ":" + number.ToString(CultureInfo.InvariantCulture);
                var p = StartInGroup("Xvfb", [display, "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp"], null);
                string? ready;
                try
                {
                    // The display's number, written once the server takes clients; nothing if it could not start.
                    ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(5));
                }
                catch (TimeoutException)
                {
                    ready = null;
                }
                if (ready?.Trim() == number.ToString(CultureInfo.InvariantCulture)) return new XServer(p, display);
                KillGroup(p.Id, Signal.Kill);
                await p.WaitForExitAsync();
                problems.Add(display + ": " + await p.StandardError.ReadToEndAsync());
                p.Dispose();
            }
            throw new InvalidOperationException("no virtual X server would start: " + string.Join("\n", problems));
        }

        private const int FirstDisplay = 500;
        private const int Displays = 500;

        public async ValueTask DisposeAsync()
        {
            KillGroup(Group, Signal.Terminate);
            var exited = _process.WaitForExitAsync();
            // An X server that does not end when asked is ended outright.
            if (await Task.WhenAny(exited, Task.Delay(TimeSpan.FromSeconds(20))) != exited) KillGroup(Group, Signal.Kill);
            await _process.WaitForExitAsync();
            _ = await _errors;
            _process.Dispose();
        }
    }
}

/// <summary>
/// When a run is stopped, from what it has used: past its processor time, no processor time at
/// all for the stall limit, or past the wall-clock cap. Fed the run's clock and processor time.
/// </summary>
internal sealed class RunLimit(TimeSpan processorTime, TimeSpan stall, TimeSpan wallCap)
{
    private TimeSpan _lastUsed = TimeSpan.MinValue;
    private TimeSpan _usedAt;

    /// <summary>Null while the run may go on; else what it did wrong, to end "it ...".</summary>
    public string? Observe(TimeSpan wall, TimeSpan used)
    {
        if (used > processorTime) return string.Create(CultureInfo.InvariantCulture, $"used {used.TotalSeconds:0.#} s of processor time, more than its {processorTime.TotalSeconds:0.#} s");
        if (used != _lastUsed)
        {
            _lastUsed = used;
            _usedAt = wall;
        }
        else if (wall - _usedAt >= stall)
        {
            return string.Create(CultureInfo.InvariantCulture, $"used no processor time for {(wall - _usedAt).TotalSeconds:0.#} s");
        }
        if (wall >= wallCap) return string.Create(CultureInfo.InvariantCulture, $"ran {wall.TotalMinutes:0.#} minutes");
        return null;
    }
}
