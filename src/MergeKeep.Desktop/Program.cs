using MergeKeep.Desktop;

// The desktop program: the game in a window, or a capture run.
StartupTrace.Mark("main");
if (CommandLine.Read(args, DesktopOptions.Parse, static o => o.Help, DesktopOptions.Usage, out var options) is { } exit) return exit;
NativeHeap.GiveBackLargeBlocks();

// Captures need a display; on a headless machine they bring their own.
if (options.Capture && VirtualDisplay.Needed) return await VirtualDisplay.Rerun(args, options.Width, options.Height);

return GameWindow.RunReported(options);
