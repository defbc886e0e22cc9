/*
 * Splits an argument list into flags and plain words, and builds the server's settings from them.
 * The constructor does the parsing and fills the flag dictionary and Words; the other members only
 * read what it stored. Number ranges are therefore checked when Int is called, not while parsing.
 * Settings layers its sources so that a later one wins, and reports a bad flag as UsageException
 * but unreadable JSON as SettingsException.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server.Commands;

/// <summary>A flag or word the command does not take; the program prints it with the usage and exits 2.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// "--name value" flags and plain words, in any order. Every command says which flags it takes, so a
/// misspelt flag is an error, not something silently ignored.
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string> _flags = new(StringComparer.Ordinal);

    /// <summary>
    /// Both collections hold names without the leading dashes. A flag given twice keeps its last
    /// value.
    /// </summary>
    public CommandLine(IEnumerable<string> args, IReadOnlyCollection<string> valueFlags, IReadOnlyCollection<string>? switches = null)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var name = a[2..];
                // Only the first equals sign splits, so "--name=a=b" gives the name "name" and the
                // value "a=b".
                var eq = name.IndexOf('=', StringComparison.Ordinal);
                string? inline = null;
                if (eq >= 0)
                {
                    inline = name[(eq + 1)..];
                    name = name[..eq];
                }
                // A switch written with "=value" does not match here and goes on to the valueFlags
                // check, which refuses it unless the name is listed there too.
                if (switches != null && switches.Contains(name) && inline == null)
                {
                    _flags[name] = "true";
                    continue;
                }
                if (!valueFlags.Contains(name)) throw new UsageException("unknown flag --" + name);
                if (inline == null)
                {
                    if (i + 1 >= list.Count) throw new UsageException("--" + name + " needs a value");
                    // Advancing i consumes the value, so the loop does not read it again as a
                    // word. It is taken as it stands, even if it begins with dashes.
                    inline = list[++i];
                }
                _flags[name] = inline;
            }
            else
            {
                Words.Add(a);
            }
        }
    }

    public List<string> Words { get; } = [];

    public string? this[string flag] => _flags.GetValueOrDefault(flag);

    public bool Has(string flag) => _flags.ContainsKey(flag);

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned unchecked, so it may lie outside them.
    /// </summary>
    public int Int(string flag, int fallback, int min, int max)
    {
        var text = this[flag];
        if (text == null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new UsageException("--" + flag + " must be a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
                " to " + max.ToString(CultureInfo.InvariantCulture) + ", not \"" + text + "\"");
        return value;
    }

    /// <summary>
    /// The server's settings: the settings file (--settings, else server.json in the data directory),
    /// then MERGEKEEP_ environment variables, then these flags.
    /// </summary>
    public ServerSettings Settings(IDictionary<string, string?>? overrides = null)
    {
        // The data directory is settled before any configuration is built, because the default
        // settings file is looked up inside it.
        var dataDir = this["data-dir"] ?? Environment.GetEnvironmentVariable("MERGEKEEP_DataDir") ?? ServerSettings.DefaultDataDirectory();
        dataDir = Path.GetFullPath(dataDir);
        var file = this["settings"];
        if (file != null && !File.Exists(file)) throw new UsageException("no settings file " + file);
        file ??= Path.Combine(dataDir, "server.json");
        var builder = new ConfigurationBuilder();
        // A missing default file is simply skipped; a missing file named by --settings was refused
        // above.
        if (File.Exists(file)) builder.AddJsonFile(Path.GetFullPath(file), optional: false);
        builder.AddEnvironmentVariables("MERGEKEEP_");
        // DataDir is set even when no flag gave it, so a value in the settings file cannot differ
        // from the directory already used to find that file.
        var flags = new Dictionary<string, string?> { ["DataDir"] = dataDir };
        // The flag is known to be present, so the fallback 0 is not used; the call is there for
        // the range check.
        if (this["port"] != null) flags["Port"] = Int("port", 0, 0, 65535).ToString(CultureInfo.InvariantCulture);
        if (this["host"] != null) flags["Host"] = this["host"];
        if (overrides != null)
        {
            foreach (var pair in overrides) flags[pair.Key] = pair.Value;
        }
        builder.AddInMemoryCollection(flags);
        try
        {
            var settings = ServerSettings.From(builder.Build());
            // Runs after the settings have loaded, so a file that fails to load gives only the
            // error.
            WarnIfOthersRead(file);
            return settings;
        }
        catch (InvalidDataException e)
        {
            throw new SettingsException("the settings file " + file + " is not valid JSON: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new SettingsException("the settings file " + file + " is not valid JSON: " + e.Message);
        }
    }

    /// <summary>The settings file may hold the salt and the database password; say so if others can read it.</summary>
    private static void WarnIfOthersRead(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        var mode = File.GetUnixFileMode(file);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) == 0) return;
        var text = File.ReadAllText(file);
        if (text.Contains("\"Salt\"", StringComparison.OrdinalIgnoreCase) || text.Contains("\"ConnectionString\"", StringComparison.OrdinalIgnoreCase))
            Console.Error.WriteLine("warning: " + file + " holds secrets and others may read it: chmod 600 " + file);
    }
}
