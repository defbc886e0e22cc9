using MergeKeep.Desktop;
using MergeKeep.Desktop.Bench;

// The window benchmark: the parent runs the waves and the bare loops as children of its own and
// prints the table; a child is this program again, told its part by its flags and environment.
if (CommandLine.Read(args, BenchOptions.Parse, static o => o.Help, BenchOptions.Usage, out var options) is { } exit) return exit;
if (options.StartupTrace != null) StartupDetail.Enable(jit: options.StartupTrace == "jit");
StartupTrace.Mark("main");
NativeHeap.GiveBackLargeBlocks();

if (VirtualDisplay.Needed) return await VirtualDisplay.Rerun(args, options.Width, options.Height);

try
{
    if (options.StartupTrace != null) return GameWindow.RunReported(DesktopOptions.Parse(options.GameArgs));
    if (options.Bare) return BareLoop.Run(options);
    if (options.Board) return BoardBench.Run(options);
    return WindowBenchmark.Run(options);
}
catch (InvalidOperationException e) when (e.Message.StartsWith("no window", StringComparison.Ordinal))
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
