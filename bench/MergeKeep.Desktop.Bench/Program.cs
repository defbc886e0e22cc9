using MergeKeep.Desktop;
using MergeKeep.Desktop.Bench;

// The window benchmark: the parent runs the waves and the bare loops as children of its own and
// prints the table; a child is this program again, told its part by its flags and environment.
BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(BenchOptions.Usage);
    return 0;
}
if (options.StartupTrace != null) StartupDetail.Enable(jit: options.StartupTrace == "jit");
StartupTrace.Mark("main");
NativeHeap.GiveBackLargeBlocks();

if (VirtualDisplay.Needed) return await VirtualDisplay.Rerun(args, options.Width, options.Height);

try
{
    if (options.StartupTrace != null) return GameWindow.RunReported(DesktopOptions.Parse(options.GameArgs));
    if (options.Bare) return BareLoop.Run(options);
    return WindowBenchmark.Run(options);
}
catch (InvalidOperationException e) when (e.Message.StartsWith("no window", StringComparison.Ordinal))
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
