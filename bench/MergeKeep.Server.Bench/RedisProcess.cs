/*
 * Runs a private redis-server as a child process and hands out a client connected to it.
 * StartAsync launches the process on a port from FreePort and retries until the connection
 * succeeds, and only then builds the instance, so a caller never gets one that is still starting.
 * The instance owns both process and client until DisposeAsync. StopAsync ends the process for a
 * failed start as well as for disposal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using MergeKeep.Server.Commands;
using StackExchange.Redis;

namespace MergeKeep.Server.Bench;

/// <summary>A redis-server of the benchmark's own on a free loopback port, saving nothing, and a client connected to it.</summary>
internal sealed class RedisProcess : IAsyncDisposable
{
    private const string RedisPath = "/usr/bin/redis-server";

    private readonly Process _process;

    private RedisProcess(Process process, string configuration, ConnectionMultiplexer client)
    {
        _process = process;
        Configuration = configuration;
        Client = client;
    }

    /// <summary>host:port, as the server's Redis setting takes it.</summary>
    public string Configuration { get; }

    public ConnectionMultiplexer Client { get; }

    public static async Task<RedisProcess> StartAsync(string dir)
    {
        if (!File.Exists(RedisPath)) throw new CommandFailedException("redis-server is not installed: apt-get install redis-server");
        var port = FreePort();
        var psi = new ProcessStartInfo(RedisPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", dir })
            psi.ArgumentList.Add(a);
        var redis = Process.Start(psi) ?? throw new CommandFailedException("could not start redis-server");
        // Both redirected pipes must be drained, or a full one would block redis-server on its
        // next write.
        _ = redis.StandardOutput.ReadToEndAsync();
        _ = redis.StandardError.ReadToEndAsync();
        var configuration = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        try
        {
            // abortConnect=true makes a failed connection throw instead of returning a
            // disconnected client. Attempts 0 to 49 are each followed by a 100 ms pause; the 51st
            // failure slips past the filter to the outer catch.
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    var client = await ConnectionMultiplexer.ConnectAsync(configuration + ",abortConnect=true,connectTimeout=1000");
                    return new RedisProcess(redis, configuration, client);
                }
                catch (RedisConnectionException) when (attempt < 50)
                {
                    await Task.Delay(100);
                }
            }
        }
        catch
        {
            // No instance exists yet for a caller to dispose, so the child would outlive a failed
            // start if it were not stopped here.
            await StopAsync(redis);
            throw;
        }
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is read before the using closes the listener
        // and frees the port for redis-server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first, so it does not see its server vanish and try to reconnect.
        await Client.DisposeAsync();
        await StopAsync(_process);
    }

    private static async Task StopAsync(Process process)
    {
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
