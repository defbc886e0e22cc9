using System.Diagnostics;
using MergeKeep.Desktop;

// The desktop program: the game in a window, or a capture run, or the benchmark.
StartupTrace.Mark("main");
WindowsConsole.TakeParents();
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
if (options.Version)
{
    Console.WriteLine(DesktopOptions.VersionLine);
    return 0;
}
NativeHeap.GiveBackLargeBlocks();

// Captures and the benchmark need a display; on a headless machine they bring their own.
if ((options.Capture || options.Bench) && !HasDisplay() && Environment.GetEnvironmentVariable("MERGEKEEP_IN_XVFB") == null)
    return await RerunUnderXvfb(args, options);

try
{
    if (options.BenchBare) return Benchmark.RunBare(options);
    if (options.Bench) return Benchmark.Run(options);
    return new GameWindow(options).Run();
}
catch (MergeKeep.Platform.Storage.StorageUnusableException e)
{
    // A data folder or file the game cannot use: say which and why, and leave it as it is.
    Console.Error.WriteLine(e.Message);
    return MergeKeep.Platform.Storage.StorageUnusableException.ExitCode;
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (InvalidOperationException e) when (e.Message.StartsWith("no window", StringComparison.Ordinal))
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static bool HasDisplay() =>
    !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
    || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

static async Task<int> RerunUnderXvfb(string[] args, DesktopOptions options)
{
    var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    psi.ArgumentList.Add("-a");
    psi.ArgumentList.Add("-s");
    psi.ArgumentList.Add($"-screen 0 {Math.Max(1280, options.Width)}x{Math.Max(720, options.Height)}x24");
    var self = Environment.ProcessPath!;
    psi.ArgumentList.Add(self);
    // Run as "dotnet MergeKeep.Desktop.dll": the same assembly, named beside the program.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(GameWindow).Assembly.GetName().Name + ".dll"));
    foreach (var a in args) psi.ArgumentList.Add(a);
    psi.Environment["MERGEKEEP_IN_XVFB"] = "1";
    try
    {
        using var p = Process.Start(psi)!;
        await p.WaitForExitAsync();
        return p.ExitCode;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        Console.Error.WriteLine("no display and no xvfb-run: run this under a display (or install xvfb)");
        return 1;
    }
}
