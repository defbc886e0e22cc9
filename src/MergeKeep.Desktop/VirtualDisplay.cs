using System.Diagnostics;
using System.Reflection;

namespace MergeKeep.Desktop;

/// <summary>
/// A program that needs a window (a capture, the window benchmark) on a machine without a display
/// runs itself again under xvfb-run, which brings a virtual one.
/// </summary>
internal static class VirtualDisplay
{
    /// <summary>Set in the program run under xvfb-run, so it does not wrap itself twice.</summary>
    public const string InsideVariable = "MERGEKEEP_IN_XVFB";

    /// <summary>No display to open a window on, and not already run under a virtual one.</summary>
    public static bool Needed => !HasDisplay() && Environment.GetEnvironmentVariable(InsideVariable) == null;

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs this program with the same arguments under xvfb-run, on a screen of at least the window's size; its exit code.</summary>
    public static async Task<int> Rerun(string[] args, int width, int height)
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add($"-screen 0 {Math.Max(1280, width)}x{Math.Max(720, height)}x24");
        foreach (var a in ThisProgram()) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[InsideVariable] = "1";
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

    /// <summary>
    /// The command that starts this program again: its executable, or the dotnet host and the
    /// program's assembly. The assembly is found in the program's folder, not from its own file
    /// name, which a single-file program's assemblies do not have.
    /// </summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own file is not known");
        if (Path.GetFileNameWithoutExtension(self) != "dotnet") return [self];
        var name = Assembly.GetEntryAssembly()?.GetName().Name ?? typeof(VirtualDisplay).Assembly.GetName().Name;
        return [self, Path.Combine(AppContext.BaseDirectory, name + ".dll")];
    }
}
