/*
 * Defines the server program's command tree and runs the serve and migrate commands. RunAsync
 * hands the tree to ServerCommandLine.InvokeAsync, which picks the action and turns the exceptions
 * thrown here into messages and exit codes. The actions first build ServerSettings from the store
 * flags; ServeAsync then adds its extensions, starts the host, logs its state and waits for
 * shutdown. The last start-up line must keep the form that ServingUrl matches, or whoever waits
 * for it will not find the address.
 */
using System.CommandLine;
using System.Globalization;
using MergeKeep.Server.Commands;
using Microsoft.Extensions.Logging;

namespace MergeKeep.Server;

/// <summary>The server program: serve (the default) and the operator's gift, migrate and operator-password commands.</summary>
public static class ServerProgram
{
    /// <summary>
    /// The address in the start-up line "serving URL" whatever the log's format puts around it (a
    /// timestamp, a category, JSON), or null for any other line: what a supervisor or a test waits for.
    /// </summary>
    public static string? ServingUrl(string line) =>
        System.Text.RegularExpressions.Regex.Match(line, "serving (https?://[^\\s\"]+)") is { Success: true } m ? m.Groups[1].Value : null;

    public const string SettingsHelp =
        "Settings (server.json in the data directory, or --settings FILE; environment MERGEKEEP_<Key>, " +
        "MERGEKEEP_RateLimit__DeviceRequests for a nested one): Salt, StorePublicKey, ConnectionString " +
        "(PostgreSQL; without it the SQLite file of the data directory), Host, Port, TrustedProxies, " +
        "Redis (the rate-limit windows shared by every instance), RateLimit:DeviceRequests, RateLimit:AddressRequests, RateLimit:WindowSeconds, LogRequests, LogFormat, " +
        "Console:PasswordHash (switches the console at /admin on), Metrics:AllowFrom (who may read /metrics; loopback).";

    public static Task<int> RunAsync(string[] args) => ServerCommandLine.InvokeAsync(Commands(), args, Console.Out, Console.Error);

    /// <summary>The program's commands; a plain start, with or without serve's flags, serves.</summary>
    public static RootCommand Commands()
    {
        var root = new RootCommand("The MergeKeep game server. " + SettingsHelp);
        // The serve flags and action go on the root as well as on the serve command, which is what
        // makes a start without a command serve. Each call creates its own option objects, and its
        // action reads only those.
        AddServe(root);
        var serve = new Command("serve", "Serves the game's API (the default command).");
        AddServe(serve);
        root.Subcommands.Add(serve);
        root.Subcommands.Add(GiftCommand.Command(Console.Out, TimeProvider.System));
        root.Subcommands.Add(Migrate());
        root.Subcommands.Add(OperatorPasswordCommand.Command(Console.In, Console.Out));
        var help = new Command("help", "Shows this help.");
        // Parses --help against a newly built tree, so the text shown is the root's help and not
        // that of the help command.
        help.SetAction(_ => Commands().Parse(["--help"]).Invoke());
        root.Subcommands.Add(help);
        return root;
    }

    private static void AddServe(Command command)
    {
        var store = new ServerCommandLine.StoreFlags();
        store.AddTo(command);
        var host = ServerCommandLine.Text("--host", "the address to listen on (default 127.0.0.1)", "IP");
        var port = ServerCommandLine.Whole("--port", "the port to listen on, 0 for a free one", 5080, 0, 65535);
        command.Options.Add(host);
        command.Options.Add(port);
        command.SetAction(async (r, _) =>
        {
            var flags = new Dictionary<string, string?>();
            // The port option has a default, so GetValue gives a number even when the flag was not
            // typed. Passing that on would override the settings file and the environment: with
            // Port 9000 in server.json and no --port, the server must stay on 9000. Implicit is
            // false only for a typed flag, so an explicit --port 5080 still wins over the file.
            if (r.GetResult(port) is { Implicit: false }) flags["Port"] = r.GetValue(port).ToString(CultureInfo.InvariantCulture);
            // Host has no default value, so null is enough to tell that it was not given.
            if (r.GetValue(host) is { } ip) flags["Host"] = ip;
            // Arguments are evaluated from left to right, so warning is set by Settings before it
            // is passed on. It travels separately because the log it belongs in does not exist
            // until the host has started.
            return await ServeAsync(store.Settings(r, flags, out var warning), warning);
        });
    }

    private static Command Migrate()
    {
        var store = new ServerCommandLine.StoreFlags();
        var command = new Command("migrate", "Brings the store of the settings to the newest schema, prints the version and exits, serving nothing.");
        store.AddTo(command);
        // Writes to the output of the invocation, which is the writer given to InvokeAsync, so a
        // caller can capture it.
        command.SetAction((r, _) => MigrateAsync(store.Settings(r, Console.Error), r.InvocationConfiguration.Output));
        return command;
    }

    /// <summary>Brings the store of the settings to the newest schema and exits, serving nothing.</summary>
    public static async Task<int> MigrateAsync(string[] args, TextWriter output)
    {
        var store = new ServerCommandLine.StoreFlags();
        var command = new RootCommand();
        store.AddTo(command);
        var parsed = command.Parse(args);
        // This overload only parses and does not invoke, so parse errors have to be checked by
        // hand. Only the first is reported, and it goes to the caller as an exception.
        if (parsed.Errors.Count > 0) throw new UsageException(parsed.Errors[0].Message);
        return await MigrateAsync(store.Settings(parsed, Console.Error), output);
    }

    private static async Task<int> MigrateAsync(ServerSettings settings, TextWriter output)
    {
        int version;
        try
        {
            version = await ServerHost.MigrateAsync(settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or System.Net.Sockets.SocketException)
        {
            // The listed input/output, access, database and socket errors become one message with
            // exit code 1. Other exceptions pass through unchanged.
            throw new CommandFailedException("cannot migrate: " + e.Message);
        }
        // Printed only after the migration has succeeded, so output on this writer means the
        // schema is in place.
        await output.WriteLineAsync(StorageLine(settings));
        await output.WriteLineAsync("schema at version " + version.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// For PostgreSQL only the kind of store is named; the connection string is left out because it
    /// may hold a password.
    /// </summary>
    private static string StorageLine(ServerSettings settings) =>
        settings.PostgresConnectionString != null
            ? "storage: PostgreSQL"
            : "storage: " + Path.Combine(settings.DataDirectory, Storage.SqliteGameStore.FileName);

    private static async Task<int> ServeAsync(ServerSettings settings, string? settingsWarning)
    {
        // The rate-limit opener and the extensions are put on the settings before StartAsync
        // receives them; keep new ones above that call.
        settings.SharedRateLimits = Redis.RedisRateLimits.OpenAsync;
        var operatorSettings = Operator.OperatorSettings.From(settings.Configuration);
        settings.Extensions.Add(new Operator.OperatorExtension(operatorSettings));
        settings.Extensions.Add(new ApiDocumentExtension());
        // Declared outside the try so that only the start is covered. An error while the server
        // runs is then not reported as "cannot start".
        ServerHost host;
        try
        {
            host = await ServerHost.StartAsync(settings);
        }
        catch (Exception e) when (e is IOException or System.Data.Common.DbException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            throw new CommandFailedException("cannot start: " + e.Message);
        }
        // Disposes the host when the block is left, also when logging or waiting throws.
        await using (host)
        {
            var log = host.StartupLog;
            // The text is passed as a value and not as the template, so braces in a file path are
            // not read as placeholders.
            if (settingsWarning != null) log.LogWarning("{Warning}", settingsWarning);
            log.LogInformation("{Storage}", StorageLine(settings));
            if (host.SaltNote != null) log.LogInformation("{SaltNote}", host.SaltNote);
            if (settings.StorePublicKey == null) log.LogWarning("no StorePublicKey set: every purchase is refused (403)");
            if (settings.Host != "127.0.0.1" && settings.Host != "::1")
                log.LogWarning("listening beyond loopback: put https in front of this server, its signatures can be replayed");
            if (operatorSettings.Password != null)
                log.LogInformation("operator console at {Url} (plain http from loopback only)", new Uri(host.Root, "admin"));
            else
                log.LogInformation("operator console off (set Console:PasswordHash to switch it on)");
            if (operatorSettings.MetricsAllowFrom.Count > 0) log.LogInformation("metrics at {Url}", new Uri(host.Root, "metrics"));
            // Last: the line a supervisor (or a test) waits for.
            log.LogInformation("serving {Url}", host.BaseUrl);
            // Holds the block open until shutdown; returning earlier would dispose the running
            // host.
            await host.WaitForShutdownAsync();
        }
        return 0;
    }
}

/// <summary>A command that could not do its work (a store it cannot reach, a code that exists); exit code 1.</summary>
public sealed class CommandFailedException(string message) : Exception(message);
