using System.Diagnostics;

namespace MergeKeep.Desktop.Tests;

/// <summary>Runs a program to its end, with a time limit that ends it and everything it started.</summary>
internal static class ProgramRun
{
    public static async Task<(int Code, string Out, string Err)> Run(string file, IEnumerable<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // xvfb-run starts the X server and the game as its children: a hung run must not leave
            // them behind holding a display and the profile's lock after the tests have given up.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException($"{file} {string.Join(' ', psi.ArgumentList)} did not end within {limit.TotalSeconds} s and was stopped with all it started; it wrote: {await stdout}{await stderr}");
        }
        return (p.ExitCode, await stdout, await stderr);
    }
}
