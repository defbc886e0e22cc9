using System.Diagnostics;
using System.Globalization;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.StoreCrashProbe;

namespace MergeKeep.Platform.Tests.Storage;

/// <summary>
/// Kills a real process that is writing to the store, at random points, and checks that the store it
/// leaves behind opens cleanly and holds exactly what the process had confirmed.
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private const string TempName = FileKeyValueStore.FileName + ".tmp";
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    private enum Kill
    {
        /// <summary>After a random number of confirmed steps, with the journal never compacted.</summary>
        AfterStepsAppending,

        /// <summary>After a random number of confirmed steps, compacting every few dozen steps.</summary>
        AfterStepsCompacting,

        /// <summary>The moment a compaction starts writing its new file.</summary>
        CompactionStarted,

        /// <summary>The moment a compaction has renamed its new file into place.</summary>
        CompactionRenamed,
    }

    [Fact]
    public async Task Killed_writer_loses_no_confirmed_change()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "MergeKeep.StoreCrashProbe.dll");
        Assert.True(File.Exists(probe), $"the probe should be built next to the tests: {probe}");
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var random = new Random(20250102);
        IReadOnlyDictionary<string, object> before = new Dictionary<string, object>();

        // Every round reopens what the previous kill left, so damage would carry forward.
        for (int round = 0; round < 12; round++)
        {
            var kill = (Kill)(round % 4);
            long threshold = kill == Kill.AfterStepsAppending ? FileKeyValueStore.DefaultCompactionThreshold : 1024;
            int count = round == 0 ? 0 : random.Next(1, 150);
            if (kill >= Kill.CompactionStarted)
                count = random.Next(1, 4);
            int last = await RunAndKill(probe, threshold, kill, count, guard.Token);

            // The probe may have finished the change after the last one it printed, but no further.
            var upToLast = new MemoryKeyValueStore(before);
            for (int step = 0; step <= last; step++)
                ProbeScript.Apply(upToLast, step);
            var oneMore = new MemoryKeyValueStore(upToLast.Snapshot());
            ProbeScript.Apply(oneMore, last + 1);

            var log = new MemoryDebugLog();
            using (FileKeyValueStore store = FileKeyValueStore.Open(_dir.Path, log))
            {
                IReadOnlyDictionary<string, object> found = store.Snapshot();
                bool matches = StoreContents.Same(upToLast.Snapshot(), found) || StoreContents.Same(oneMore.Snapshot(), found);
                Assert.True(matches,
                    $"round {round} ({kill}), last confirmed step {last}: found {StoreContents.Describe(found)}, " +
                    $"expected {StoreContents.Describe(upToLast.Snapshot())} or {StoreContents.Describe(oneMore.Snapshot())}");
                Assert.DoesNotContain(log.Entries, e => e.Level == DebugLogLevel.Error);
                // A kill is never mistaken for damage: the player is told nothing.
                Assert.Equal(StoreNotice.None, store.TakeNotice());
                before = found;
            }
            Assert.Empty(Directory.GetFiles(_dir.Path, FileKeyValueStore.DamagedCopyPrefix + "*"));
        }
    }

    /// <summary>
    /// Starts the probe and kills it after <paramref name="count"/> confirmed steps, or at the
    /// <paramref name="count"/>-th compaction event. Returns the last step it confirmed.
    /// </summary>
    private async Task<int> RunAndKill(string probe, long threshold, Kill kill, int count, CancellationToken cancel)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(_dir.Path);
        start.ArgumentList.Add(threshold.ToString(CultureInfo.InvariantCulture));

        using var watcher = new FileSystemWatcher(_dir.Path);
        using Process process = Process.Start(start)!;
        int stepsBeforeKill = count;
        if (kill >= Kill.CompactionStarted)
        {
            int events = 0;
            void OnEvent(string name)
            {
                if (name == TempName && Interlocked.Increment(ref events) == count)
                    KillQuietly(process);
            }
            if (kill == Kill.CompactionStarted)
                watcher.Created += (_, e) => OnEvent(e.Name ?? "");
            else
                watcher.Renamed += (_, e) => OnEvent(e.OldName ?? "");
            watcher.EnableRaisingEvents = true;
            // A compaction comes every few dozen steps; this is only a backstop.
            stepsBeforeKill = 5000;
        }

        Task<string> errors = process.StandardError.ReadToEndAsync(cancel);
        int last = -1;
        try
        {
            for (int seen = 0; seen < stepsBeforeKill; seen++)
            {
                string? line = await process.StandardOutput.ReadLineAsync(cancel);
                if (line is null)
                    break;
                last = int.Parse(line, CultureInfo.InvariantCulture);
            }
        }
        finally
        {
            KillQuietly(process);
        }

        // Whatever it printed before it died was confirmed too; a line the kill cut short was not.
        string rest = await process.StandardOutput.ReadToEndAsync(cancel);
        string[] lines = rest.Split('\n');
        for (int i = 0; i < lines.Length - 1; i++)
            last = int.Parse(lines[i], CultureInfo.InvariantCulture);
        await process.WaitForExitAsync(cancel);
        watcher.EnableRaisingEvents = false;
        string stderr = await errors;
        Assert.True(stderr.Length == 0, "the probe reported: " + stderr);
        return last;
    }

    private static void KillQuietly(Process process)
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
