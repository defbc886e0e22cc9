/*
 * Decides whether the packed Linux program starts as fast as a plain build. Run builds the bin/
 * version, unpacks the archive, obtains a display and has FirstFrame start both programs in
 * alternating order, then compares the medians. The answer goes back to ReleaseBuild.Run, where a
 * slower start fails the release; a start that cannot be measured throws instead. VirtualDisplay
 * has to outlive the starts and stops the server if it made one.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.Globalization;
using System.IO.Compression;
using System.Text.RegularExpressions;

namespace MergeKeep.Release;

/// <summary>
/// The published Linux program's first frame beside the bin/ build's (a Release build of the same
/// commit, what `dotnet run -c Release` starts after its build check): starts of each taken in
/// turn on one virtual display, each with a fresh profile, the time from the process's start to
/// the end of its first frame as the start-up trace prints it.
/// </summary>
internal static partial class StartupFigures
{
    /// <summary>
    /// Rounds, each starting both programs, so 14 starts in all. An odd count makes the median a
    /// time that was really measured.
    /// </summary>
    private const int Starts = 7;

    public static bool Run(string repo, string linuxArchive, string work)
    {
        Console.WriteLine();
        var (code, output) = ReleaseBuild.Exec(repo, "dotnet", ["build", "src/MergeKeep.Desktop/MergeKeep.Desktop.csproj", "-c", "Release", "-nologo", "-v:q"]);
        if (code != 0) throw new ReleaseFailedException("the bin/ build failed: " + output);
        // Built without a runtime identifier, so no such folder appears in the path; the framework
        // name must follow the project's.
        var bin = Path.Combine(repo, "src", "MergeKeep.Desktop", "bin", "Release", "net10.0", "MergeKeep.Desktop");
        var unpacked = Path.Combine(work, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var file = File.OpenRead(linuxArchive))
        using (var gzip = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, unpacked, overwriteFiles: true);
        // MergeKeep-1.4.0-linux-x64.tar.gz unpacks to the folder MergeKeep-1.4.0-linux-x64, the
        // name Pack gives it.
        var published = Path.Combine(unpacked, Path.GetFileName(linuxArchive)[..^".tar.gz".Length], "mergekeep");

        // Disposed when Run leaves, also by an exception, so a failed start leaves no Xvfb behind.
        using var display = VirtualDisplay.Start();
        var runs = new Dictionary<string, List<double>> { ["published"] = [], ["bin"] = [] };
        for (var i = 0; i < Starts; i++)
        {
            // Taken in turn, the order flipped each round, so neither always starts on a warm cache.
            var order = i % 2 == 0 ? new[] { "published", "bin" } : ["bin", "published"];
            foreach (var kind in order)
                runs[kind].Add(FirstFrame(kind == "published" ? published : bin, Path.Combine(work, $"profile-{kind}-{i}"), display.Name));
        }
        // Medians, so that one start slowed by something else on the machine does not decide the
        // result.
        var p = Median(runs["published"]);
        var b = Median(runs["bin"]);
        string F(double v) => v.ToString("0", CultureInfo.InvariantCulture);
        Console.WriteLine($"start to first frame   published {F(p)} ms, bin/ build {F(b)} ms ({(p / b).ToString("0.00", CultureInfo.InvariantCulture)}x; medians of {Starts} starts each, in turn, one virtual display)");
        Console.WriteLine($"  every start (ms): published {string.Join(' ', runs["published"].Order().Select(F))}; bin/ build {string.Join(' ', runs["bin"].Order().Select(F))}");
        // A tie is met. With 180 ms against 200 ms the ratio prints as 0.90x; above 1 the target
        // is missed.
        var met = p <= b;
        Console.WriteLine($"target published first frame no slower than the bin/ build's: {(met ? "met" : "MISSED")}");
        return met;
    }

    [GeneratedRegex(@"startup (?<ms>[0-9.]+) ms first frame")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Runs the program for one frame and reads the time from the trace line, which may come on
    /// either stream since Exec merges them. A nonzero exit or a missing line throws, so no false
    /// time enters the medians.
    /// </summary>
    private static double FirstFrame(string program, string profile, string display)
    {
        var env = new Dictionary<string, string> { ["MERGEKEEP_STARTUP_TRACE"] = "first", ["DISPLAY"] = display };
        var (code, output) = ReleaseBuild.Exec(Path.GetDirectoryName(program)!, program, ["--frames", "1", "--mute", "--data-dir", profile], env);
        var m = FirstFrameLine().Match(output);
        if (code != 0 || !m.Success) throw new ReleaseFailedException($"{program} did not show its first frame (exit {code}): {output}");
        return double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sorts a copy. Seven values give the one at index 3; 10, 20, 30, 40 give 25. The list must
    /// not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>The display the starts run on: the one this session has, else an Xvfb of our own, stopped afterwards.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        /// <summary>
        /// Null when the session's own display is used; Dispose then has nothing to stop.
        /// </summary>
        private Process? _server;
        public string Name { get; private init; } = "";

        public static VirtualDisplay Start()
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } own) return new VirtualDisplay { Name = own };
            for (var n = 90; n < 140; n++)
            {
                // A lock file or socket means another X server has this number, so the next is
                // tried.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo("Xvfb", [":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                Process server;
                try
                {
                    server = Process.Start(psi)!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    // Start throws this when Xvfb is not installed; another number would not help,
                    // so the search ends.
                    throw new ReleaseFailedException("no display and no Xvfb for the start-up figures (apt-get install xvfb, or --no-figures)");
                }
                // Both pipes are drained so that the server cannot block on a full one.
                server.BeginErrorReadLine();
                server.BeginOutputReadLine();
                // Waits up to 100 times 50 ms, about 5 s, for the socket that shows the server is
                // listening. If it exits early, the next number is tried.
                for (var wait = 0; wait < 100 && !server.HasExited; wait++)
                {
                    if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay { Name = ":" + n.ToString(CultureInfo.InvariantCulture), _server = server };
                    Thread.Sleep(50);
                }
                if (!server.HasExited) server.Kill();
                server.Dispose();
            }
            throw new ReleaseFailedException("could not start an Xvfb for the start-up figures");
        }

        public void Dispose()
        {
            if (_server == null) return;
            if (!_server.HasExited) _server.Kill();
            // Kill returns before the process is gone, so its end is awaited.
            _server.WaitForExit();
            _server.Dispose();
        }
    }
}
