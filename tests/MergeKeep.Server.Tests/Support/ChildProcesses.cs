/*
 * Runs redis-server and the server program as child processes for tests. Both classes work alike:
 * StartAsync launches the program with its output redirected, ChildOutput reads that output until
 * a line shows it is ready, and only then does the caller get an object. That object owns the
 * process, and disposing it kills the process and waits for its end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace MergeKeep.Server.Tests.Support;

/// <summary>
/// A redis-server of the test's own on a free loopback port, nothing saved. Where none is installed
/// the test is skipped and says so, except under CI=true, where it runs and fails.
/// </summary>
public sealed class RedisServer : IAsyncDisposable
{
    public const string Binary = "/usr/bin/redis-server";

    private readonly Process _process;

    private RedisServer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }

    public string Configuration => "127.0.0.1:" + Port;

    /// <summary>
    /// Null means the binary exists and StartAsync can be called; otherwise this is the reason to
    /// print.
    /// </summary>
    public static string? Missing =>
        File.Exists(Binary) ? null : "Redis tests skipped: no " + Binary + " (apt-get install redis-server; .ci/run does)";

    public static async Task<RedisServer> StartAsync()
    {
        var port = FreePort();
        var psi = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The empty argument after --save turns snapshots off. ArgumentList passes it on as an
        // argument of its own, with no quoting needed.
        foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        // Standard error is drained without being awaited, because a child blocks once a
        // redirected pipe is full and nobody reads it.
        _ = process.StandardError.ReadToEndAsync();
        await ChildOutput.WaitForLineAsync(process, l => l.Contains("Ready to accept connections", StringComparison.Ordinal), "redis-server");
        return new RedisServer(process, port);
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener is closed on return, so the number
    /// is free but not reserved, and should be used soon.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync() => await ChildOutput.StopAsync(_process);
}

/// <summary>A server program of its own process ("serve" of MergeKeep.ServerApp), on the given settings.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<ServerProcess> StartAsync(string dataDir, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --port 0 the server picks its own port, so its address is known only from the line
        // it logs. The program's dll must lie beside the test assembly.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "MergeKeep.ServerApp.dll"), "serve", "--data-dir", dataDir, "--port", "0" })
            psi.ArgumentList.Add(a);
        // Environment starts as a copy of this process's variables, so these are added to it or
        // replace entries of the same name.
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        var process = Process.Start(psi)!;
        _ = process.StandardError.ReadToEndAsync();
        // The start-up line, as the server's log writes it: "… serving http://…/api/info/".
        var line = await ChildOutput.WaitForLineAsync(process, l => ServerProgram.ServingUrl(l) != null, "the server program");
        // WaitForLineAsync stopped reading at the start-up line. Later output must still be
        // drained, or the server would block on a full pipe.
        _ = process.StandardOutput.ReadToEndAsync();
        return new ServerProcess(process, ServerProgram.ServingUrl(line)!);
    }

    public async ValueTask DisposeAsync() => await ChildOutput.StopAsync(_process);
}

internal static class ChildOutput
{
    /// <summary>
    /// Returns the first matching line and drops those before it. If the output ends, as when the
    /// program exits early, or 60 seconds pass, the process is stopped and an exception names it.
    /// </summary>
    public static async Task<string> WaitForLineAsync(Process process, Func<string, bool> match, string what)
    {
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            while (await process.StandardOutput.ReadLineAsync(give.Token) is { } line)
            {
                if (match(line)) return line;
            }
        }
        catch (OperationCanceledException)
        {
        }
        // The caller has no object to dispose yet, so the process must be stopped here.
        await StopAsync(process);
        throw new InvalidOperationException(what + " did not start");
    }

    public static async Task StopAsync(Process process)
    {
        // Killing the whole tree takes any children along. Waiting for the exit afterwards means
        // ports and files are released when this returns.
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
