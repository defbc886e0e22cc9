using MergeKeep.Server.Commands;

namespace MergeKeep.Server;

/// <summary>The server program: serve (the default) and the operator's gift and migrate commands.</summary>
public static class ServerProgram
{
    public const string Usage =
        """
        usage: MergeKeep.ServerApp [serve] [--data-dir DIR] [--settings FILE] [--host IP] [--port N]
               MergeKeep.ServerApp gift add CODE coin|gem AMOUNT [--expires 2027-01-31T00:00Z | --days N] [--data-dir DIR]
               MergeKeep.ServerApp gift list [--data-dir DIR]
               MergeKeep.ServerApp gift revoke CODE [--data-dir DIR]
               MergeKeep.ServerApp migrate [--data-dir DIR] [--settings FILE]
               MergeKeep.ServerApp operator-password    (reads a password on standard input, prints Console:PasswordHash)

        Settings (server.json in the data directory, or --settings FILE; environment MERGEKEEP_<Key>,
        MERGEKEEP_RateLimit__DeviceRequests for a nested one): Salt, StorePublicKey, ConnectionString
        (PostgreSQL; without it the SQLite file of the data directory), Host, Port, TrustedProxies,
        RateLimit:DeviceRequests, RateLimit:AddressRequests, RateLimit:WindowSeconds, LogRequests, LogFormat,
        Console:PasswordHash (switches the console at /admin on), Metrics:AllowFrom (who may read /metrics; loopback).
        """;

    public static Task<int> RunAsync(string[] args)
    {
        var command = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "serve";
        var rest = command == "serve" && (args.Length == 0 || args[0] != "serve") ? args : args[1..];
        return ExitCodeAsync(Usage, async () => command switch
        {
            "serve" => await ServeAsync(rest),
            "gift" => await GiftCommand.RunAsync(rest, Console.Out),
            "migrate" => await MigrateAsync(rest, Console.Out),
            "operator-password" => await OperatorPasswordCommand.RunAsync(rest, Console.In, Console.Out),
            "help" => Help(Usage),
            _ => throw new UsageException("unknown command \"" + command + "\""),
        });
    }

    /// <summary>
    /// Runs a command and turns what stopped it into a message and an exit code: 2 for a bad flag
    /// (with the usage) or a bad setting, 1 for work it could not do; never a stack trace.
    /// </summary>
    public static async Task<int> ExitCodeAsync(string usage, Func<Task<int>> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        try
        {
            return await command();
        }
        catch (UsageException e)
        {
            await Console.Error.WriteLineAsync("error: " + e.Message);
            await Console.Error.WriteLineAsync(usage);
            return 2;
        }
        catch (SettingsException e)
        {
            await Console.Error.WriteLineAsync("error: " + e.Message);
            return 2;
        }
        catch (CommandFailedException e)
        {
            await Console.Error.WriteLineAsync("error: " + e.Message);
            return 1;
        }
    }

    public static int Help(string usage)
    {
        Console.WriteLine(usage);
        return 0;
    }

    /// <summary>Brings the store of the settings to the newest schema and exits, serving nothing.</summary>
    public static async Task<int> MigrateAsync(string[] args, TextWriter output)
    {
        var line = new CommandLine(args, ["data-dir", "settings"]);
        if (line.Words.Count > 0) throw new UsageException("migrate takes no word \"" + line.Words[0] + "\"");
        var settings = line.Settings();
        int version;
        try
        {
            version = await ServerHost.MigrateAsync(settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            throw new CommandFailedException("cannot migrate: " + e.Message);
        }
        await output.WriteLineAsync(StorageLine(settings));
        await output.WriteLineAsync("schema at version " + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static string StorageLine(ServerSettings settings) =>
        settings.PostgresConnectionString != null
            ? "storage: PostgreSQL"
            : "storage: " + Path.Combine(settings.DataDirectory, Storage.SqliteGameStore.FileName);

    private static async Task<int> ServeAsync(string[] args)
    {
        var line = new CommandLine(args, ["data-dir", "settings", "host", "port"]);
        if (line.Words.Count > 0) throw new UsageException("serve takes no word \"" + line.Words[0] + "\"");
        var settings = line.Settings();
        var operatorSettings = Operator.OperatorSettings.From(settings.Configuration);
        settings.Extensions.Add(new Operator.OperatorExtension(operatorSettings));
        ServerHost host;
        try
        {
            host = await ServerHost.StartAsync(settings);
        }
        catch (IOException e)
        {
            throw new CommandFailedException("cannot start: " + e.Message);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            throw new CommandFailedException("cannot start: " + e.Message);
        }
        await using (host)
        {
            Console.WriteLine(StorageLine(settings));
            if (host.SaltNote != null) Console.WriteLine(host.SaltNote);
            if (settings.StorePublicKey == null) Console.WriteLine("no StorePublicKey set: every purchase is refused (403)");
            if (settings.Host != "127.0.0.1" && settings.Host != "::1")
                Console.WriteLine("listening beyond loopback: put https in front of this server, its signatures can be replayed");
            Console.WriteLine("serving " + host.BaseUrl);
            Console.WriteLine(operatorSettings.Password != null
                ? "operator console at " + new Uri(host.Root, "admin") + " (plain http from loopback only)"
                : "operator console off (set Console:PasswordHash to switch it on)");
            if (operatorSettings.MetricsAllowFrom.Count > 0) Console.WriteLine("metrics at " + new Uri(host.Root, "metrics"));
            await Console.Out.FlushAsync();
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}

/// <summary>A command that could not do its work (a store it cannot reach, a code that exists); exit code 1.</summary>
public sealed class CommandFailedException(string message) : Exception(message);
