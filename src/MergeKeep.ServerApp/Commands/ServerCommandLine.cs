using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server.Commands;

/// <summary>A flag or word the command does not take; the program prints it and exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The server's command lines (the server program's and the bench program's) on System.CommandLine:
/// every flag checked before anything runs, --help on every command. A refused command line prints
/// what was wrong and exits 2; a bad setting exits 2, work that could not be done 1; never a stack trace.
/// </summary>
public static class ServerCommandLine
{
    public const int Refused = 2;

    /// <summary>Parses and runs; what stopped the command becomes its message and exit code.</summary>
    public static async Task<int> InvokeAsync(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(root);
        var parsed = root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            foreach (var e in parsed.Errors) await error.WriteLineAsync("error: " + e.Message);
            await error.WriteLineAsync("see: " + Path(parsed) + " --help");
            return Refused;
        }
        try
        {
            return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync("error: " + e.Message);
            await error.WriteLineAsync("see: " + Path(parsed) + " --help");
            return Refused;
        }
        catch (SettingsException e)
        {
            await error.WriteLineAsync("error: " + e.Message);
            return Refused;
        }
        catch (CommandFailedException e)
        {
            await error.WriteLineAsync("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>A whole number in its range, or an error naming the flag, the range and what was given.</summary>
    public static Option<int> Whole(string name, string description, int fallback, int min, int max) => new(name)
    {
        Description = description + ", " + Range(min, max),
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = r => Parse(r, name, min, max),
    };

    /// <summary>As <see cref="Whole"/>, null when not given.</summary>
    public static Option<int?> OptionalWhole(string name, string description, int min, int max) => new(name)
    {
        Description = description + ", " + Range(min, max),
        HelpName = "N",
        CustomParser = r => Parse(r, name, min, max),
    };

    /// <summary>One of a few words.</summary>
    public static Option<string?> OneOf(string name, string description, params string[] words)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = string.Join('|', words) };
        option.AcceptOnlyFromAmong(words);
        return option;
    }

    public static Option<string?> Text(string name, string description, string helpName) =>
        new(name) { Description = description, HelpName = helpName };

    /// <summary>The flags that say where a server's store and settings are.</summary>
    public sealed class StoreFlags
    {
        public Option<string?> DataDir { get; } = Text("--data-dir", "the server's data directory (its SQLite file, salt and server.json)", "DIR");

        public Option<string?> SettingsFile { get; } = Text("--settings", "a settings file instead of DIR/server.json", "FILE");

        public void AddTo(Command command)
        {
            ArgumentNullException.ThrowIfNull(command);
            command.Options.Add(DataDir);
            command.Options.Add(SettingsFile);
        }

        /// <summary>
        /// The server's settings: the settings file (--settings, else server.json in the data directory),
        /// then MERGEKEEP_ environment variables, then the flags given. A settings file others can read
        /// while it holds a secret is a warning, for the caller to say.
        /// </summary>
        public ServerSettings Settings(ParseResult result, IDictionary<string, string?> flags, out string? warning)
        {
            ArgumentNullException.ThrowIfNull(result);
            var dataDir = result.GetValue(DataDir) ?? Environment.GetEnvironmentVariable("MERGEKEEP_DataDir") ?? ServerSettings.DefaultDataDirectory();
            dataDir = System.IO.Path.GetFullPath(dataDir);
            var file = result.GetValue(SettingsFile);
            if (file != null && !File.Exists(file)) throw new UsageException("no settings file " + file);
            file ??= System.IO.Path.Combine(dataDir, "server.json");
            var builder = new ConfigurationBuilder();
            if (File.Exists(file)) builder.AddJsonFile(System.IO.Path.GetFullPath(file), optional: false);
            builder.AddEnvironmentVariables("MERGEKEEP_");
            var values = new Dictionary<string, string?>(flags) { ["DataDir"] = dataDir };
            builder.AddInMemoryCollection(values);
            try
            {
                var settings = ServerSettings.From(builder.Build());
                warning = OthersRead(file);
                return settings;
            }
            catch (Exception e) when (e is InvalidDataException or FormatException)
            {
                throw new SettingsException("the settings file " + file + " is not valid JSON: " + e.Message);
            }
        }

        /// <summary>The settings with no flag of their own, for commands that take only these.</summary>
        public ServerSettings Settings(ParseResult result, TextWriter error)
        {
            ArgumentNullException.ThrowIfNull(error);
            var settings = Settings(result, new Dictionary<string, string?>(), out var warning);
            if (warning != null) error.WriteLine("warning: " + warning);
            return settings;
        }
    }

    /// <summary>The settings file may hold the salt and the database password; say so if others can read it.</summary>
    private static string? OthersRead(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return null;
        var mode = File.GetUnixFileMode(file);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) == 0) return null;
        var text = File.ReadAllText(file);
        return text.Contains("\"Salt\"", StringComparison.OrdinalIgnoreCase) || text.Contains("\"ConnectionString\"", StringComparison.OrdinalIgnoreCase)
            ? file + " holds secrets and others may read it: chmod 600 " + file
            : null;
    }

    private static string Range(int min, int max) =>
        max == int.MaxValue ? min.ToString(CultureInfo.InvariantCulture) + " or more"
            : min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);

    private static int Parse(ArgumentResult result, string name, int min, int max)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max) return value;
        result.AddError(name + " must be a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
            " to " + max.ToString(CultureInfo.InvariantCulture) + ", not \"" + text + "\"");
        return 0;
    }

    /// <summary>The program and the commands named on the line, e.g. "MergeKeep.ServerApp gift add".</summary>
    private static string Path(ParseResult parsed) =>
        string.Join(' ', parsed.Tokens.TakeWhile(t => t.Type == TokenType.Command).Select(t => t.Value).Prepend(RootCommand.ExecutableName));
}
