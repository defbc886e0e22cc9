using System.Globalization;
using MergeKeep.Platform.Services;
using MergeKeep.Platform.Storage;
using MergeKeep.StoreCrashProbe;

// Usage: MergeKeep.StoreCrashProbe <data-dir> <compaction-threshold-bytes>
// Applies the probe script step after step and prints each step number once its change has returned,
// until it is killed (or runs out of steps, as a guard against a test that forgot it).
//
// Usage: MergeKeep.StoreCrashProbe open <data-dir>...
// Opens each data folder the way the game does (folder, debug log, store, analytics, device id, one
// write) and
// prints one line per folder: "ok", or "unusable", the path and the message the player would see.
// The permission tests run this as an unprivileged user.
if (args.Length >= 2 && args[0] == "open")
{
    foreach (string dir in args[1..])
        Console.WriteLine(OpenLikeTheGame(dir));
    return 0;
}

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: MergeKeep.StoreCrashProbe <data-dir> <compaction-threshold-bytes> | open <data-dir>...");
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

static string OpenLikeTheGame(string dir)
{
    try
    {
        string resolved = DataDirectory.Resolve(dir);
        using var log = new FileDebugLog(resolved);
        using FileKeyValueStore store = FileKeyValueStore.Open(resolved, log);
        using var analytics = new JsonLinesAnalytics(resolved, log);
        _ = new FileDeviceInfo(resolved, log);
        store.SetInt("opened", store.GetInt("opened") + 1);
        return store.WritesFailing ? "writes failing" : "ok";
    }
    catch (StorageUnusableException e)
    {
        return "unusable\t" + e.Path + "\t" + e.Message;
    }
    catch (Exception e)
    {
        return "crash\t" + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ");
    }
}
