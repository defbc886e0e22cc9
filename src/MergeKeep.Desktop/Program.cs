using MergeKeep.Desktop;

// The desktop program: the game in a window, or a capture run.
StartupTrace.Mark("main");
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
NativeHeap.GiveBackLargeBlocks();

// Captures need a display; on a headless machine they bring their own.
if (options.Capture && VirtualDisplay.Needed) return await VirtualDisplay.Rerun(args, options.Width, options.Height);

return GameWindow.RunReported(options);
