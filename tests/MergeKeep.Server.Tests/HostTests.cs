/*
 * Tests how the server starts, refuses to start and migrates, all inside the test process. Some
 * tests call ServerHost.StartAsync with settings built in code and look at the host or the
 * exception; others go through ServerProgram with command-line arguments and look at the exit code
 * and standard error. Tests that need a data directory use a random one under the temp folder and
 * delete it themselves. Standard error belongs to the whole process, so whoever redirects it puts
 * the saved writer back in a finally.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using MergeKeep.Server.Storage;
using MergeKeep.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace MergeKeep.Server.Tests;

/// <summary>The in-process host and the program's settings: salt, ports, bad flags.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task Without_a_salt_the_host_makes_one_only_its_owner_reads_and_keeps_it_across_restarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        // Salt is left unset to force the host to make one. Port 0 lets the system choose a free
        // port, which is why the URL is matched with a pattern.
        var settings = new ServerSettings { DataDirectory = dir, Port = 0, LogRequests = false, LoggerProvider = new CaptureLogs() };
        string firstUrl;
        await using (var host = await ServerHost.StartAsync(settings))
        {
            firstUrl = host.BaseUrl;
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/api/info/$", firstUrl);
            Assert.Contains("made a new salt in " + ServerSalt.PathIn(dir), host.SaltNote, StringComparison.Ordinal);
        }
        var salt = File.ReadAllText(ServerSalt.PathIn(dir));
        Assert.True(ServerSalt.IsValid(salt));
        // Mode 0600: nobody but the owner may read or write the salt. Windows has no Unix file
        // modes, so the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ServerSalt.PathIn(dir)));
        Assert.DoesNotContain(salt, firstUrl, StringComparison.Ordinal);

        // Stopped cleanly: the same directory opens again, with the same salt and the same players.
        await using (var again = await ServerHost.StartAsync(settings))
        {
            // The note now says "read" instead of "made", which shows the second start took the
            // other path, and the file is unchanged. A new salt here would break clients that sign
            // with the old one.
            Assert.Equal("salt read from " + ServerSalt.PathIn(dir), again.SaltNote);
            Assert.Equal(salt, File.ReadAllText(ServerSalt.PathIn(dir)));
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task A_port_already_taken_is_thrown_to_the_caller_and_logs_no_stack_trace()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        // The system picks the port, and it can be read only after Start. The listener stays open
        // until the test ends, so the host is sure to find the port taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var logs = new CaptureLogs();
        var settings = new ServerSettings { DataDirectory = dir, Port = port, Salt = "Salt-9chr", LogRequests = false, LoggerProvider = logs };
        var e = await Assert.ThrowsAnyAsync<IOException>(() => ServerHost.StartAsync(settings));
        Assert.Contains("address already in use", e.Message, StringComparison.OrdinalIgnoreCase);
        // Lines of a .NET stack trace start with three spaces and "at".
        Assert.DoesNotContain(logs.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task Settings_the_server_cannot_run_with_are_refused_with_a_message_that_holds_no_secret()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        var cases = new (Action<ServerSettings> Set, string Message)[]
        {
            (s => s.Salt = "short", "9 printable ASCII"),
            (s => s.Salt = "nine\u00e9char", "9 printable ASCII"),
            (s => s.StorePublicKey = "bm90IGEga2V5", "StorePublicKey"),
            (s => s.Host = "everywhere", "Host"),
            (s => { s.Salt = null; s.PostgresConnectionString = "Host=127.0.0.1;Password=hunter2"; }, "Salt too"),
            (s => s.PostgresConnectionString = "Hots=nowhere;Password=hunter2", "ConnectionString"),
        };
        foreach (var (set, message) in cases)
        {
            var settings = new ServerSettings { DataDirectory = dir, Port = 0, Salt = "Salt-9chr", LoggerProvider = new CaptureLogs() };
            set(settings);
            // ThrowsAsync wants exactly this type, so a raw parser or driver exception that
            // slipped through would fail the test.
            var e = await Assert.ThrowsAsync<SettingsException>(() => ServerHost.StartAsync(settings));
            Assert.Contains(message, e.Message, StringComparison.Ordinal);
            // Two of the cases carry this password in their connection string; the message must
            // not repeat it.
            Assert.DoesNotContain("hunter2", e.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Bad_flags_and_settings_exit_2_with_a_message()
    {
        // 70000 lies above the highest port, 65535. The migrate rows show that flags belong to a
        // command: --port is good for serve but refused by migrate.
        var cases = new (string[] Args, string Message)[]
        {
            (["--bogus"], "Unrecognized command or argument '--bogus'"),
            (["serve", "--port", "70000"], "--port must be a whole number from 0 to 65535, not \"70000\""),
            (["serve", "--port"], "Required argument missing for option: '--port'"),
            (["serve", "extra"], "'extra'"),
            (["teleport"], "'teleport'"),
            (["serve", "--settings", "/nonexistent/server.json"], "no settings file"),
            (["migrate", "--port", "1"], "'--port'"),
            (["migrate", "now"], "'now'"),
        };
        foreach (var (args, message) in cases)
        {
            var (exit, error) = await ProgramAsync(args);
            Assert.Equal(2, exit);
            Assert.Contains(message, error, StringComparison.Ordinal);
        }
    }

    /// <summary>The server program's exit code and what it wrote to standard error.</summary>
    private static async Task<(int Exit, string Error)> ProgramAsync(params string[] args)
    {
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            // The tuple is evaluated from left to right, so the text is read only after the
            // program has finished writing.
            return (await ServerProgram.RunAsync(args), error.ToString());
        }
        finally
        {
            Console.SetError(saved);
        }
    }

    /// <summary>
    /// Runs the migration twice on an empty store and compares the reported version with the rows
    /// really recorded, then tries a data directory that cannot be opened.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task Migrate_makes_the_newest_schema_once_and_exits_and_a_store_it_cannot_open_is_exit_1(StoreKind kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        List<string> args = ["--data-dir", dir];
        string? connection = null;
        Func<Task>? drop = null;
        if (kind == StoreKind.Postgres)
        {
            (connection, drop) = await Postgres.NewSchemaAsync();
            // The connection string reaches the program through a settings file, placed beside the
            // data directory and not in it, so it needs its own delete below.
            var file = dir + "-settings.json";
            await File.WriteAllTextAsync(file, JsonSerializer.Serialize(new { ConnectionString = connection }));
            args.AddRange(["--settings", file]);
        }
        try
        {
            var first = new StringWriter();
            Assert.Equal(0, await ServerProgram.MigrateAsync([.. args], first));
            // If the output has no version, the group is empty and int.Parse throws, which fails
            // the test too.
            var version = int.Parse(Regex.Match(first.ToString(), @"schema at version (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(version >= 1, first.ToString());
            // One row per migration, numbered from 1 without gaps: at version 3 the table must
            // hold 3 rows.
            Assert.Equal(version, await AppliedMigrationsAsync(dir, connection));

            var again = new StringWriter();
            Assert.Equal(0, await ServerProgram.MigrateAsync([.. args], again));
            // The second run reports the same and adds no row, so migrating an up-to-date store
            // changes nothing.
            Assert.Equal(first.ToString(), again.ToString());
            Assert.Equal(version, await AppliedMigrationsAsync(dir, connection));
        }
        finally
        {
            // Runs after a failed assertion as well. With SQLite there is no schema to drop and no
            // settings file, and File.Delete ignores a missing file.
            if (drop != null) await drop();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            File.Delete(dir + "-settings.json");
        }

        // The last case is about the directory that holds the SQLite file, so the PostgreSQL run
        // ends here.
        if (kind != StoreKind.Sqlite) return;
        // A data directory that is a file: the message says so, and the exit code is 1.
        var blocked = dir + "-file";
        await File.WriteAllTextAsync(blocked, "");
        var (exit, error) = await ProgramAsync("migrate", "--data-dir", blocked);
        File.Delete(blocked);
        Assert.Equal(1, exit);
        Assert.Contains("cannot migrate", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Asks the database directly instead of trusting the command's output. A null connection
    /// string means the SQLite file in dir. COUNT comes back as a 64-bit number in both drivers,
    /// hence the conversion.
    /// </summary>
    private static async Task<int> AppliedMigrationsAsync(string dir, string? postgres)
    {
        const string count = "SELECT COUNT(*) FROM schema_migrations";
        if (postgres != null)
        {
            await using var pg = new NpgsqlConnection(postgres);
            await pg.OpenAsync();
            await using var command = new NpgsqlCommand(count, pg);
            return Convert.ToInt32(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var path = Path.Combine(dir, SqliteGameStore.FileName);
        // Pooling would keep the file open after the connection is disposed, which on Windows
        // would stop the directory from being deleted.
        await using var sqlite = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        await sqlite.OpenAsync();
        await using var query = sqlite.CreateCommand();
        query.CommandText = count;
        return Convert.ToInt32(await query.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_damaged_settings_file_is_a_message_not_a_stack_trace()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergekeep-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "server.json");
        // The JSON breaks off after the property name. No --settings flag is passed below, so the
        // program has to find server.json in the data directory by itself.
        await File.WriteAllTextAsync(file, "{ \"Salt\": ");
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(2, await ServerProgram.RunAsync(["serve", "--data-dir", dir]));
            // This time the JSON is valid but the value has the wrong type, which needs a
            // different message.
            await File.WriteAllTextAsync(file, "{ \"Port\": \"eighty\" }");
            Assert.Equal(2, await ServerProgram.RunAsync(["serve", "--data-dir", dir]));
        }
        finally
        {
            Console.SetError(saved);
            Directory.Delete(dir, recursive: true);
        }
        // One writer collected both runs, so both messages are looked for in the same text.
        Assert.Contains("not valid JSON", error.ToString(), StringComparison.Ordinal);
        Assert.Contains("Port must be a whole number", error.ToString(), StringComparison.Ordinal);
    }
}
