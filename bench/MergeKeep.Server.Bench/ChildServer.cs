using System.Diagnostics;

using MergeKeep.Server.Commands;

namespace MergeKeep.Server.Bench;

/// <summary>
/// A server process of this same program (its "serve", which is the server program's), started by the
/// load command so that two processes can share one database exactly as two instances behind a load
/// balancer would.
/// </summary>
internal sealed class ChildServer : IAsyncDisposable
{
    private readonly Process _process;

    private ChildServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>The processor time the server process has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public static async Task<ChildServer> StartAsync(string dataDir, IReadOnlyDictionary<string, string> environment)
    {
        var exe = Environment.ProcessPath ?? throw new CommandFailedException("cannot find this program to start a server");
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Run as "dotnet MergeKeep.Server.Bench.dll": the same assembly, named beside the program.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(ChildServer).Assembly.GetName().Name + ".dll"));
        foreach (var a in new[] { "serve", "--data-dir", dataDir, "--port", "0" }) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi) ?? throw new CommandFailedException("could not start a server process");
        _ = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ServerProgram.ServingUrl(line) is { } serving)
                {
                    _ = process.StandardOutput.ReadToEndAsync();
                    return new ChildServer(process, serving);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill();
        throw new CommandFailedException("a server process did not start (exit code " +
            (process.HasExited ? process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none") + ")");
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill();
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
