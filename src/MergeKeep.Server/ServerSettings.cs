using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace MergeKeep.Server;

/// <summary>
/// How one server runs. Read from a settings file, the environment (MERGEKEEP_ prefix, "__" between
/// section and key) and the command line, later sources winning; or filled in by a host program.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>Where the SQLite file, the generated salt and the settings file live.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>The request-signing salt shared with the game build. Null: read or make one in the data directory.</summary>
    public string? Salt { get; set; }

    /// <summary>The store's ECDSA P-256 public key (PEM, or Base64 of its SubjectPublicKeyInfo). Null: no purchase verifies.</summary>
    public string? StorePublicKey { get; set; }

    /// <summary>A PostgreSQL connection string; null keeps the SQLite file in the data directory.</summary>
    public string? PostgresConnectionString { get; set; }

    public string Host { get; set; } = "127.0.0.1";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; } = 5080;

    public RateLimitSettings RateLimit { get; set; } = new();

    /// <summary>One log line per request; benchmarks turn it off to measure the server, not the console.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>"text" (key=value) or "json".</summary>
    public string LogFormat { get; set; } = "text";

    /// <summary>Proxies whose X-Forwarded-For is believed (a load balancer on another host); loopback always is.</summary>
    public List<System.Net.IPAddress> TrustedProxies { get; } = [];

    /// <summary>Where log lines go instead of the console (a host program's own log, or a test's capture).</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; set; }

    /// <summary>The clock of rate windows, code expiry and record times; tests step their own.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Parts the host program plugs in (the server program's console and metrics).</summary>
    public List<IServerExtension> Extensions { get; } = [];

    /// <summary>The configuration these settings were read from, for the extensions' own keys; null when filled in by code.</summary>
    public IConfiguration? Configuration { get; private set; }

    public const int MaxBodyBytes = 64 * 1024;

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "mergekeep-server");
    }

    /// <summary>Fills the settings from configuration; throws <see cref="SettingsException"/> on a bad value.</summary>
    public static ServerSettings From(IConfiguration config)
    {
        var s = new ServerSettings { Configuration = config };
        if (config["DataDir"] is { Length: > 0 } dir) s.DataDirectory = Path.GetFullPath(dir);
        s.Salt = NullIfEmpty(config["Salt"]);
        s.StorePublicKey = NullIfEmpty(config["StorePublicKey"]);
        s.PostgresConnectionString = NullIfEmpty(config["ConnectionString"]);
        if (config["Host"] is { Length: > 0 } host) s.Host = host;
        s.Port = Int(config, "Port", s.Port, 0, 65535);
        s.RateLimit.DeviceRequests = Int(config, "RateLimit:DeviceRequests", s.RateLimit.DeviceRequests, 1, int.MaxValue);
        s.RateLimit.AddressRequests = Int(config, "RateLimit:AddressRequests", s.RateLimit.AddressRequests, 1, int.MaxValue);
        s.RateLimit.WindowSeconds = Int(config, "RateLimit:WindowSeconds", s.RateLimit.WindowSeconds, 1, 86400);
        if (config["TrustedProxies"] is { Length: > 0 } proxies)
        {
            foreach (var part in proxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!System.Net.IPAddress.TryParse(part, out var ip))
                    throw new SettingsException("TrustedProxies must be IP addresses separated by commas, not \"" + part + "\"");
                s.TrustedProxies.Add(ip);
            }
        }
        if (config["LogRequests"] is { Length: > 0 } log)
        {
            if (!bool.TryParse(log, out var on)) throw new SettingsException("LogRequests must be true or false, not \"" + log + "\"");
            s.LogRequests = on;
        }
        if (config["LogFormat"] is { Length: > 0 } format)
        {
            if (format != "text" && format != "json") throw new SettingsException("LogFormat must be text or json, not \"" + format + "\"");
            s.LogFormat = format;
        }
        return s;
    }

    private static string? NullIfEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;

    private static int Int(IConfiguration config, string key, int fallback, int min, int max)
    {
        var text = config[key];
        if (string.IsNullOrEmpty(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new SettingsException(key + " must be a whole number from " + min.ToString(CultureInfo.InvariantCulture) +
                " to " + max.ToString(CultureInfo.InvariantCulture) + ", not \"" + text + "\"");
        return value;
    }
}

/// <summary>
/// Requests per window. The defaults leave room for the game's own bursts (a login and five uploads
/// right after start-up, five at quit, two leaderboard calls per opening of the panel) many times over,
/// and per address for many players behind one carrier's NAT.
/// </summary>
public sealed class RateLimitSettings
{
    public int DeviceRequests { get; set; } = 120;

    public int AddressRequests { get; set; } = 3000;

    public int WindowSeconds { get; set; } = 60;
}

/// <summary>A setting the server cannot run with; its message says which and why, never a secret's value.</summary>
public sealed class SettingsException(string message) : Exception(message);
