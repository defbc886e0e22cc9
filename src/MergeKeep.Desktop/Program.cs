using MergeKeep.Desktop;

// The desktop program: the game in a window, or a capture run.
StartupTrace.Mark("main");
WindowsConsole.TakeParents();
if (CommandLine.Read(args, DesktopOptions.Parse, static o => o.Help, DesktopOptions.Usage, out var options) is { } exit) return exit;
if (options.Version)
{
    Console.WriteLine(DesktopOptions.VersionLine);
    return 0;
}
NativeHeap.GiveBackLargeBlocks();

// Captures need a display; on a headless machine they bring their own.
if (options.Capture && VirtualDisplay.Needed) return await VirtualDisplay.Rerun(args, options.Width, options.Height);

return GameWindow.RunReported(options);
