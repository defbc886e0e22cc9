using System.Globalization;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.StoreCrashProbe;

// Usage: MergeKeep.StoreCrashProbe <data-dir> <compaction-threshold-bytes>
// Applies the probe script step after step and prints each step number once its change has returned,
// until it is killed (or runs out of steps, as a guard against a test that forgot it).
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: MergeKeep.StoreCrashProbe <data-dir> <compaction-threshold-bytes>");
    return 2;
}

long threshold = long.Parse(args[1], CultureInfo.InvariantCulture);
using FileKeyValueStore store = FileKeyValueStore.Open(args[0], new ConsoleDebugLog(), threshold);
TextWriter output = Console.Out;
for (int step = 0; step < 1_000_000; step++)
{
    ProbeScript.Apply(store, step);
    output.WriteLine(step.ToString(CultureInfo.InvariantCulture));
    output.Flush();
}
return 0;
